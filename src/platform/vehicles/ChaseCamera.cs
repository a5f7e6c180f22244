using System.Numerics;

namespace Blueline.Platform.Vehicles;

/// <summary>
/// The driving camera: follows a <see cref="VehicleController"/> from behind and above, swinging round
/// after it with a little lag, looking further ahead the faster it goes, and pulled in front of walls that
/// would come between it and the vehicle. It follows the vehicle's drawn pose (blended between physics
/// steps), so it does not shake when drawing and physics run at different rates. A second view sits low over
/// the front of the roof; <see cref="NextView"/> switches.
/// </summary>
public sealed class ChaseCamera : Component
{
    public VehicleController? Target { get; private set; }
    /// <summary>0: chase, 1: over the roof.</summary>
    public int View { get; private set; }
    public const int ViewCount = 2;

    public float Distance = 8f, Height = 3f;
    /// <summary>Metres of look-ahead per m/s of speed, and the most.</summary>
    public float LookAhead = 0.12f, MaxLookAhead = 6f;
    /// <summary>How quickly the camera swings round behind the vehicle.</summary>
    public float YawSharpness = 4f;
    public float Clearance = 0.4f;
    public int ObstacleMask = LayerMask.DefaultRaycastLayers;

    /// <summary>Turn of the chase view round the vehicle (mouse look), radians; 0 is straight behind.</summary>
    public float OrbitYaw;
    /// <summary>Tilt of the chase view above its usual height, radians (negative: lower).</summary>
    public float OrbitPitch;
    public const float MaxOrbitYaw = 2.6f, MinOrbitPitch = -0.15f, MaxOrbitPitch = 0.8f;

    /// <summary>Turns the chase view by a look movement (radians); it is kept within its limits.</summary>
    public void Orbit(float yaw, float pitch)
    {
        OrbitYaw = Math.Clamp(OrbitYaw + yaw, -MaxOrbitYaw, MaxOrbitYaw);
        OrbitPitch = Math.Clamp(OrbitPitch + pitch, MinOrbitPitch, MaxOrbitPitch);
    }

    /// <summary>Eases the look turn back to straight behind (by the share <paramref name="k"/> of what is left).</summary>
    public void EaseOrbitBack(float k)
    {
        OrbitYaw -= OrbitYaw * k;
        OrbitPitch -= OrbitPitch * k;
    }

    float _yaw;
    bool _placed;
    Vector3 _look;
    float _pull = 1f;

    /// <summary>Follows <paramref name="target"/>, placed behind it at once; the distances follow its size.</summary>
    public void SetTarget(VehicleController? target)
    {
        Target = target;
        _placed = false;
        if (target == null) return;
        var box = target.Owner.GetComponent<BoxCollider>();
        if (box != null)
        {
            Distance = 3.2f + box.Size.Z * 1.05f;
            Height = 1.2f + box.Center.Y + box.Size.Y * 0.7f;
        }
    }

    public void NextView() { View = (View + 1) % ViewCount; _placed = false; }

    /// <summary>Shows view <paramref name="view"/> (0: chase, 1: over the roof).</summary>
    public void SetView(int view)
    {
        view = Math.Clamp(view, 0, ViewCount - 1);
        if (view == View) return;
        View = view;
        _placed = false;
    }

    protected override void LateUpdate()
    {
        var c = Target;
        if (!c.IsAlive() || !c!.Owner.ActiveInHierarchy) return;
        var (pos, rot) = c.DrawnPose;
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var box = c.Owner.GetComponent<BoxCollider>();
        float bodyTop = box != null ? box.Center.Y + box.Size.Y / 2 : 1.5f;
        float bodyLen = box != null ? box.Size.Z : 4.5f;

        if (View == 1)
        {
            // low over the front of the roof, looking down the road
            var eye = pos + up * (bodyTop + 0.35f) + fwd * (bodyLen * 0.12f);
            Transform.Position = eye;
            Transform.LookAt(eye + fwd * 20f - up * 1.5f, up);
            return;
        }

        float dt = Time.deltaTime;
        var flat = fwd with { Y = 0 };
        // rolling backwards turns the camera round slowly; hanging nose-down it keeps the last heading
        float yawNow = flat.LengthSquared() > 1e-4f ? MathF.Atan2(-flat.X, -flat.Z) : _yaw;
        var vel = c.Body?.Velocity ?? Vector3.Zero;
        float speed = new Vector2(vel.X, vel.Z).Length();
        if (!_placed) { _yaw = yawNow; _pull = 1f; }
        else
        {
            float d = Wrap(yawNow - _yaw);
            _yaw = Wrap(_yaw + d * (1f - MathF.Exp(-YawSharpness * dt)));
        }
        var behind = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));   // behind = opposite of forward
        float ahead = MathF.Min(MaxLookAhead, MathF.Max(0, c.ForwardSpeed) * LookAhead);
        var lookTarget = pos + Vector3.UnitY * (bodyTop + 0.4f) - behind * ahead * MathF.Max(0f, MathF.Cos(OrbitYaw));
        // the look turn swings the camera round the vehicle and up over it
        float orbit = _yaw + OrbitYaw;
        var back = new Vector3(MathF.Sin(orbit), 0, MathF.Cos(orbit)) * MathF.Cos(OrbitPitch);
        _look = _placed ? Vector3.Lerp(_look, lookTarget, 1f - MathF.Exp(-10f * dt)) : lookTarget;
        float dist = Distance + MathF.Min(2.5f, speed * 0.04f);
        var pivot = pos + Vector3.UnitY * (bodyTop + 0.3f);
        var wanted = pos + back * dist + Vector3.UnitY * (Height + MathF.Sin(OrbitPitch) * dist);

        // walls between the vehicle and the camera pull it in; it eases back out once clear
        float pull = 1f;
        var ray = wanted - pivot;
        float len = ray.Length();
        var physics = PhysicsWorld.Current;
        if (physics != null && len > 0.01f && physics.SphereCastIgnoring(pivot, 0.3f, ray / len, out var hit, len, ObstacleMask, c.Body))
            pull = Math.Clamp((hit.Distance - Clearance) / len, 0.1f, 1f);
        _pull = pull < _pull || !_placed ? pull : _pull + (pull - _pull) * (1f - MathF.Exp(-3f * dt));
        var eyePos = pivot + ray * _pull;
        Transform.Position = eyePos;
        Transform.LookAt(_look);
        _placed = true;
    }

    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}
