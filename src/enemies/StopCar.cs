using System.Numerics;
using Blueline.Mission;

namespace Blueline.Enemies;

/// <summary>
/// Halts an AI-driven vehicle the first time this object comes within <see cref="Dis"/> of its
/// <see cref="target"/>. A car freezes where it is (kinematic body, controller and AI driver off). A
/// car on a ramp's slope or in the air goes on until it is on level ground. A
/// helicopter also hovers in place, turns to face the target and from then on fires its gun every
/// <see cref="FireInterval"/> seconds, the first time at once. With neither kind set it only marks itself
/// stopped.
/// </summary>
public sealed class StopCar : Component
{
    public SceneObject? target;
    public float Dis = 20f;
    /// <summary>The vehicle to stop (rigid body, vehicle controller, AI driver).</summary>
    public SceneObject? Player;
    public bool isStop;
    public bool IsCar;
    public bool isHelicopter;
    /// <summary>The helicopter gun's muzzle flash.</summary>
    public SceneObject? flush;
    public float FireInterval = 2f;
    /// <summary>Follow the officer: the target is whichever of him and his vehicle is in play.</summary>
    public bool TargetsOfficer;

    /// <summary>Told at every shot of the helicopter gun.</summary>
    public event Action<StopCar>? Fired;

    protected override void Update()
    {
        if (TargetsOfficer) target = Officer() ?? target;
        if (isStop || !target.IsAlive() || !target!.ActiveInHierarchy) return;
        if (Vector3.Distance(Transform.Position, target.Transform.Position) >= Dis) return;
        // A car on a ramp or in the air cannot stop dead: it halts once it is back on level ground
        // (frozen on a ramp's slope it would be a wall the police could not get past).
        if (IsCar && Player != null && !OnLevelGround(Player)) return;
        Stop();
    }

    /// <summary>Upright within <see cref="LevelTilt"/> with a wheel on the ground (cars without wheels count as on it).</summary>
    static bool OnLevelGround(SceneObject car)
    {
        if (car.Transform.Up.Y < LevelTilt) return false;
        return car.GetComponent<VehicleController>() is not { } c || c.Wheels.Count == 0 || c.GroundedWheels > 0;
    }

    /// <summary>The cosine of the steepest tilt a car still stops dead at (about 18 degrees: a hillside, not a ramp).</summary>
    public const float LevelTilt = 0.95f;

    void Stop()
    {
        isStop = true;
        Log.Info($"StopCar_Stopped_{Owner.Name}");
        if (IsCar) Freeze(Player);
        else if (isHelicopter)
        {
            Freeze(Player);
            if (Player != null && target != null)
            {
                // it turns on the spot: level, so the nose does not dip at a target below
                var look = target.Transform.Position;
                look.Y = Player.Transform.Position.Y;
                if (Vector3.DistanceSquared(look, Player.Transform.Position) > 1e-4f) Player.Transform.LookAt(look);
            }
            InvokeRepeating(ShootGunHelicopter, 0f, FireInterval);
        }
    }

    /// <summary>Shows the gun's flash (one shot).</summary>
    public void ShootGunHelicopter()
    {
        if (flush != null)
        {
            flush.SetActive(false);
            flush.SetActive(true);
        }
        Fired?.Invoke(this);
    }

    static void Freeze(SceneObject? vehicle)
    {
        if (vehicle == null) return;
        var rb = vehicle.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        if (vehicle.GetComponent<VehicleController>() is { } c) c.Enabled = false;
        if (vehicle.GetComponent<AiDriver>() is { } ai) ai.Enabled = false;
        if (vehicle.GetComponent<HelicopterFlight>() is { } f) f.Held = true;
    }

    static SceneObject? Officer()
    {
        var lm = LevelManager.Instance;
        if (lm == null) return null;
        if (lm.PlayerMain is { ActiveInHierarchy: true } p) return p;
        return lm.CurrentBike is { } bike && bike.IsAlive() && bike.ActiveInHierarchy ? bike : null;
    }
}
