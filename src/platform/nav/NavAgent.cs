using System.Numerics;

namespace Blueline.Platform.Nav;

/// <summary>
/// Moves its object over the walkable ground toward a destination: speed, stopping distance, remaining
/// distance, stop and resume. On a world with a walkable area (<see cref="NavWorld.Walkable"/>) it follows a
/// path round walls, buildings and water, and never leaves the free cells; without one it walks a straight
/// line. Its feet stay on the world's ground height. The object turns (at <see cref="AngularSpeed"/>) so that
/// its +Z side, the front of the figures, leads.
/// A changed destination asks for a new path; the same destination given again every frame costs nothing.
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
    /// <summary>The world walked on; found when the agent starts (the first active one) unless set before.</summary>
    public NavWorld? World;

    Vector3 _destination;
    bool _hasPath, _needsPath;
    readonly List<Vector3> _corners = new();
    int _corner;

    protected override void Start() => World ??= Engine.Current.Scenes.FindFirst<NavWorld>();

    public Vector3 Destination => _destination;
    public bool HasPath => _hasPath;
    /// <summary>True while a new path waits for its search (at most a frame or two).</summary>
    public bool PathPending => _hasPath && _needsPath;
    public Vector3 Velocity { get; protected set; }
    /// <summary>The turning points still ahead (heights are the ground's), for tests and debugging views.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;
    public int NextCorner => _corner;

    NavGrid? Grid => World?.Walkable;

    /// <summary>Distance left along the path; 0 with no destination.</summary>
    public virtual float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var p = Transform.Position;
            if (_needsPath || _corners.Count == 0) return Flat(_destination - p);
            float d = 0;
            for (int i = _corner; i < _corners.Count; i++) { d += Flat(_corners[i] - p); p = _corners[i]; }
            return d;
        }
    }

    static float Flat(Vector3 v) { v.Y = 0; return v.Length(); }

    public virtual bool SetDestination(Vector3 target)
    {
        if (_hasPath && Flat(target - _destination) < 0.05f) return true;
        _destination = target;
        _hasPath = true;
        _needsPath = true;
        _corners.Clear();
        _corner = 0;
        return true;
    }

    public virtual void ResetPath() { _hasPath = false; _needsPath = false; _corners.Clear(); _corner = 0; Velocity = Vector3.Zero; }

    /// <summary>Moves the agent at once, dropping its path.</summary>
    public virtual void Warp(Vector3 position) { Transform.Position = position; ResetPath(); }

    /// <summary>The rotation about +Y that turns an object's +Z side along <paramref name="direction"/> (flat).</summary>
    public static Quaternion Facing(Vector3 direction) => Quaternion.CreateFromYawPitchRoll(MathF.Atan2(direction.X, direction.Z), 0, 0);

    /// <summary>
    /// A random point within <paramref name="radius"/> of <paramref name="origin"/> on the walkable ground: the
    /// origin moved by a random point of the ball of that radius, then the nearest walkable point within the
    /// radius that can be walked to from the origin. On a world without a walkable area, a point of the disc on
    /// the ground; with one and nothing reachable there, the origin itself.
    /// </summary>
    public static Vector3 RandomNavSphere(Vector3 origin, float radius, Random random, NavWorld? world = null)
    {
        var grid = world?.Walkable;
        if (grid == null)
        {
            double a = random.NextDouble() * Math.PI * 2, r = Math.Sqrt(random.NextDouble()) * radius;
            var p = origin + new Vector3((float)(Math.Cos(a) * r), 0, (float)(Math.Sin(a) * r));
            if (world != null) p.Y = world.GroundHeight(p.X, p.Z);
            return p;
        }
        float ox = origin.X, oz = origin.Z;
        if (!grid.NearestFree(ref ox, ref oz, radius)) return origin;
        int region = grid.RegionOf(ox, oz);
        var s = origin + InsideUnitSphere(random) * radius;
        float x = s.X, z = s.Z;
        if (!grid.NearestFree(ref x, ref z, radius, region)) { x = ox; z = oz; }
        return new Vector3(x, world!.GroundHeight(x, z), z);
    }

    /// <summary>A uniformly random point of the unit ball.</summary>
    public static Vector3 InsideUnitSphere(Random random)
    {
        while (true)
        {
            var v = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    protected override void Update()
    {
        if (!_hasPath || IsStopped) { Velocity = Vector3.Zero; return; }
        var grid = Grid;
        if (_needsPath)
        {
            if (grid != null)
            {
                if (!grid.TryBeginSearch(Engine.Current.Clock.FrameCount)) { Velocity = Vector3.Zero; return; }
                if (!grid.FindPath(Transform.Position, _destination, _corners)) _corners.Clear();
            }
            else { _corners.Clear(); _corners.Add(_destination); }
            _corner = 0;
            _needsPath = false;
        }
        float dt = Engine.Current.Clock.DeltaTime;
        var pos = Transform.Position;
        float budget = Speed * dt;
        var heading = Vector3.Zero;
        while (budget > 0f && _corner < _corners.Count)
        {
            bool last = _corner == _corners.Count - 1;
            var to = _corners[_corner] - pos;
            to.Y = 0;
            float dist = to.Length();
            float stop = last ? MathF.Max(StoppingDistance, 0.01f) : 0f;
            if (dist <= stop + 1e-4f)
            {
                if (last) break;
                _corner++;
                continue;
            }
            var dir = to / dist;
            heading = dir;
            float step = MathF.Min(budget, dist - stop);
            pos += dir * step;
            budget -= step;
            if (step >= dist - stop - 1e-4f && !last) _corner++;
        }
        if (World != null) pos.Y = World.GroundHeight(pos.X, pos.Z);
        bool moved = heading != Vector3.Zero;
        Velocity = moved ? heading * Speed : Vector3.Zero;
        if (!moved) return;
        Transform.Position = pos;
        var want = Facing(heading);
        float maxTurn = AngularSpeed * dt * (MathF.PI / 180f);
        var cur = Transform.Rotation;
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(cur, want)), 0f, 1f));
        Transform.Rotation = angle <= maxTurn || angle < 1e-4f ? want : Quaternion.Slerp(cur, want, maxTurn / angle);
    }
}
