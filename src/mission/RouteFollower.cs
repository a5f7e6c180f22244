using System.Numerics;

namespace Blueline.Mission;

/// <summary>
/// Drives its vehicle to a target along the roads of the shown world (its navigation graph), at a steady
/// speed, re-planning every second and heading straight for the target over the last stretch. It stands in
/// for an AI driver at the wheel of the player's vehicle (scripted runs and the play-through checks).
/// </summary>
public sealed class AutoDriver : Component, IVehicleDriver
{
    public Func<Transform?>? Target;
    /// <summary>Metres per second.</summary>
    public float Speed = 12f;
    /// <summary>Within this distance of the target it leaves the road and heads straight for it.</summary>
    public float DirectDistance = 25f;
    readonly List<Vector3> _path = new();
    Transform? _planned;
    Vector3 _plannedGoal;

    public float Travelled { get; private set; }

    // It places the car itself: the vehicle's body stays out of the simulation while it drives.
    protected override void OnEnable()
    {
        if (Owner.GetComponent<VehicleController>() is { } c) c.Frozen = true;
    }

    protected override void OnDisable()
    {
        if (Owner.GetComponent<VehicleController>() is { } c) c.Frozen = false;
    }

    protected override void FixedUpdate()
    {
        var target = Target?.Invoke();
        if (target == null || !target.Owner.IsAlive()) { _path.Clear(); _planned = null; return; }
        var world = Engine.Current.Scenes.FindFirst<NavWorld>();
        var pos = Transform.Position;
        var goal = target.Position;
        // A new plan for a new target, or when the target has moved on (a fleeing suspect); not otherwise,
        // so the car never dithers between two road points.
        if (target != _planned || Vector3.Distance(Flat(goal), Flat(_plannedGoal)) > 15f)
        {
            _planned = target;
            _plannedGoal = goal;
            _path.Clear();
            if (world?.Nav.FindPath(pos, goal, NavArea.Drive) is List<Vector3> p) _path.AddRange(p);
            // The first road point may lie behind: start from the second when the car is already nearer to it.
            if (_path.Count > 1 && Vector3.Distance(Flat(pos), Flat(_path[1])) < Vector3.Distance(Flat(_path[0]), Flat(_path[1]))) _path.RemoveAt(0);
            // The last road point may lie beyond the target.
            if (_path.Count > 1 && Vector3.Distance(Flat(goal), Flat(_path[^2])) < Vector3.Distance(Flat(_path[^1]), Flat(_path[^2]))) _path.RemoveAt(_path.Count - 1);
        }
        float step = Speed * Time.fixedDeltaTime;
        while (step > 1e-4f)
        {
            Vector3 to;
            if (Vector3.Distance(Flat(pos), Flat(goal)) < DirectDistance || _path.Count == 0) { _path.Clear(); to = goal; }
            else to = _path[0];
            var flat = new Vector3(to.X - pos.X, 0, to.Z - pos.Z);
            float d = flat.Length();
            if (d < 0.05f) { if (_path.Count > 0) { _path.RemoveAt(0); continue; } break; }
            var dir = flat / d;
            float go = MathF.Min(d, step);
            pos += dir * go;
            step -= go;
            Travelled += go;
            Transform.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
            if (go >= d && _path.Count > 0) _path.RemoveAt(0);
        }
        if (world != null) pos.Y = world.GroundHeight(pos.X, pos.Z);
        Transform.Position = pos;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
