using System.Numerics;

namespace Blueline.Platform.Nav;

/// <summary>
/// Moves its object over the walkable ground toward a destination: speed, stopping distance, remaining
/// distance, stop and resume. This first cut walks a straight line on the ground height of the scene's
/// <see cref="NavWorld"/>; path following over the walkable graph sits behind the same members.
/// </summary>
public class NavAgent : Component
{
    public float Speed = 3.5f;
    public float StoppingDistance;
    /// <summary>Turning speed in degrees a second.</summary>
    public float AngularSpeed = 360f;
    /// <summary>Held in place while set; the destination is kept.</summary>
    public bool IsStopped;
    public NavArea Area = NavArea.Walk;

    Vector3 _destination;
    bool _hasPath;
    NavWorld? _world;

    protected override void Start() => _world = Engine.Current.Scenes.FindFirst<NavWorld>();

    public Vector3 Destination => _destination;
    public bool HasPath => _hasPath;
    public Vector3 Velocity { get; protected set; }

    /// <summary>Distance left along the path (straight line in this cut); 0 with no destination.</summary>
    public virtual float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var d = _destination - Transform.Position;
            d.Y = 0;
            return d.Length();
        }
    }

    public virtual bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasPath = true;
        return true;
    }

    public virtual void ResetPath() { _hasPath = false; Velocity = Vector3.Zero; }

    /// <summary>Moves the agent at once, dropping its path.</summary>
    public virtual void Warp(Vector3 position) { Transform.Position = position; ResetPath(); }

    /// <summary>A random point within <paramref name="radius"/> of <paramref name="origin"/> on the ground.</summary>
    public static Vector3 RandomNavSphere(Vector3 origin, float radius, Random random, NavWorld? world = null)
    {
        double a = random.NextDouble() * Math.PI * 2, r = Math.Sqrt(random.NextDouble()) * radius;
        var p = origin + new Vector3((float)(Math.Cos(a) * r), 0, (float)(Math.Sin(a) * r));
        if (world != null) p.Y = world.GroundHeight(p.X, p.Z);
        return p;
    }

    protected override void Update()
    {
        if (!_hasPath || IsStopped) { Velocity = Vector3.Zero; return; }
        float dt = Engine.Current.Clock.DeltaTime;
        var pos = Transform.Position;
        var to = _destination - pos;
        to.Y = 0;
        float dist = to.Length();
        if (dist <= MathF.Max(StoppingDistance, 0.01f)) { Velocity = Vector3.Zero; return; }
        var dir = to / dist;
        float step = MathF.Min(Speed * dt, dist - StoppingDistance);
        pos += dir * MathF.Max(step, 0f);
        if (_world != null) pos.Y = _world.GroundHeight(pos.X, pos.Z);
        Transform.Position = pos;
        Velocity = dir * Speed;
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dir.X, dir.Z), 0, 0);
    }
}
