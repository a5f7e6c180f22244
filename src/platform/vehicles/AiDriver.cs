using System.Numerics;

namespace Blueline.Platform.Vehicles;

/// <summary>
/// Drives a <see cref="VehicleController"/> along a route of points (looping or to its end) or after a
/// moving target: it steers for a point a little ahead on the route, slows before bends by how sharp
/// they are, brakes for bodies in front of it and rolls to a stop at the end of an open route. When it
/// makes no headway for <see cref="StuckSeconds"/> while it wants to move (its nose against a wall, a
/// wheel on a kerb), it backs off with the wheels turned the other way, pulls away
/// straight, keeps to that side of its way for a moment, and goes on. Switching the driver off leaves the vehicle braking;
/// <see cref="Frozen"/> also makes its body kinematic, so nothing moves it.
/// </summary>
public sealed class AiDriver : Component
{
    /// <summary>The route; the driver starts at the point nearest to where the vehicle is.</summary>
    public Vector3[] Route = [];
    public bool Loop = true;
    /// <summary>Chase this instead of following the route (while set).</summary>
    public Transform? Target;
    /// <summary>Speed on straights, m/s.</summary>
    public float CruiseSpeed = 16f;
    /// <summary>Speed through a right-angle bend, m/s.</summary>
    public float CornerSpeed = 7f;
    /// <summary>Keep exactly to the cruise speed where the road allows (an escorted bus), rather than hurrying.</summary>
    public bool Steady;
    /// <summary>How far ahead it looks for bodies in the way, beyond its stopping distance.</summary>
    public float LookAheadMargin = 6f;
    public int ObstacleMask = LayerMask.DefaultRaycastLayers;
    /// <summary>Within this of the last point of an open route it stops.</summary>
    public float ArriveDistance = 6f;
    /// <summary>
    /// Seconds without a metre of headway, while it wants to move, before it backs off (0: never); while a
    /// body in front holds it back (a stalled car, one waiting for it), <see cref="BlockedSeconds"/>.
    /// </summary>
    public float StuckSeconds = 2f, BlockedSeconds = 5f;
    /// <summary>When stuck: metres to back off, and again to pull away straight, each in at most <see cref="RecoverSeconds"/>.</summary>
    public float BackOffDistance = 4f, RecoverSeconds = 3f;

    /// <summary>
    /// Passes a slower body it is held up behind for <see cref="PassAfter"/> seconds: it aims <see cref="PassOffset"/> metres beside its way, on the side away from the body, and
    /// keeps to that until the body has not been in front of it for <see cref="PassSeconds"/>.
    /// </summary>
    public bool Overtakes;
    public float PassAfter = 1f, PassOffset = 3.5f, PassSeconds = 1.5f;

    /// <summary>
    /// The braking it counts on before a bend, m/s², and how hard it brakes per m/s it is over the speed it wants:
    /// a careful driver counts on less than the brakes can give and brakes firmly, so it is down to the bend's speed when it gets there.
    /// </summary>
    public float BendDeceleration = 4f, BrakeGain = 0.25f;

    /// <summary>
    /// Steers round a wall ahead on its way (a fixed collider whose face stands upright: a rock, a wall,
    /// a post) rather than driving into it: within <see cref="WallLookAhead"/> metres it aims
    /// <see cref="WallOffset"/> metres to the freer side for <see cref="WallDetourSeconds"/>. A slope it can drive up is not a wall.
    /// </summary>
    public bool AvoidsWalls;
    public float WallLookAhead = 12f, WallDetourSeconds = 1.2f, WallOffset = 4.5f;
    static readonly float[] WallProbeOffsets = [1.5f, 3f];

    VehicleController? _c;
    Rigidbody? _passing, _lastBlocker;
    float _passSide, _passLeft, _detourLeft, _wallSide, _wallLeft;
    int _segment = -1;
    float _blockedFor;
    // stuck: where headway is measured from, for how long there has been none, the backing-off and pulling-away left
    Vector3 _headwayFrom;
    float _noHeadway, _backing, _pulling, _sinceRecovery = float.MaxValue;
    int _side = 1, _tries;

    public VehicleController? Controller => _c.IsAlive() ? _c : _c = Owner.GetComponent<VehicleController>();
    /// <summary>Index of the route segment it is on (from point i to point i + 1).</summary>
    public int Segment => _segment;
    /// <summary>Laps completed of a looping route.</summary>
    public int Laps { get; private set; }
    public bool Arrived { get; private set; }
    /// <summary>True while something in front makes it brake.</summary>
    public bool Blocked { get; private set; }
    /// <summary>The body in front it brakes for (while <see cref="Blocked"/>).</summary>
    public Rigidbody? BlockedBy { get; private set; }
    /// <summary>True while it backs off or pulls away after getting stuck.</summary>
    public bool Recovering => _backing > 0 || _pulling > 0;
    /// <summary>How many times it has got stuck and backed off.</summary>
    public int Recoveries { get; private set; }

    /// <summary>Frozen: kinematic body, no driving. Unfrozen: back to the simulation, driving on.</summary>
    public bool Frozen
    {
        get => Controller?.Frozen ?? false;
        set { if (Controller is { } c) c.Frozen = value; }
    }

    /// <summary>
    /// A new route. One that starts where the vehicle is (a re-planned way from here) is taken up from its
    /// first segment, and a backing-off under way goes on; otherwise it starts at the nearest segment.
    /// </summary>
    public void SetRoute(IReadOnlyList<Vector3> route, bool loop)
    {
        Route = route.ToArray();
        Loop = loop;
        bool fromHere = Route.Length >= 2 && Vector3.Distance(Flat(Route[0]), Flat(Transform.Position)) < StartsHereDistance;
        _segment = fromHere ? 0 : -1;
        Laps = 0;
        Arrived = false;
        if (!fromHere) { _backing = _pulling = _detourLeft = 0; _noHeadway = 0; _headwayFrom = Transform.Position; }
    }

    /// <summary>A route whose first point is this close to the vehicle starts where it is.</summary>
    public const float StartsHereDistance = 4f;

    protected override void OnEnable()
    {
        if (Controller is { } c) c.AiDriven = true;
        _backing = _pulling = _detourLeft = 0; _noHeadway = 0; _headwayFrom = Transform.Position;
    }

    protected override void OnDisable()
    {
        if (Controller is not { } c) return;
        c.AiDriven = false;
        c.Throttle = 0; c.Steer = 0; c.Brake = 1f;
    }

    int SegmentCount => Loop ? Route.Length : Route.Length - 1;
    Vector3 Point(int i) => Route[((i % Route.Length) + Route.Length) % Route.Length];

    protected override void FixedUpdate()
    {
        var c = Controller;
        if (c == null || c.Frozen) return;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        float speed = c.ForwardSpeed;

        Vector3 aim;
        float wanted;
        if (Target.IsAlive())
        {
            aim = Target!.Position;
            float dist = Vector3.Distance(Flat(aim), Flat(pos));
            wanted = MathF.Min(CruiseSpeed, 3f + dist * 0.6f);
        }
        else
        {
            if (Route.Length < 2 || Arrived) { Stop(c); return; }
            if (_segment < 0) _segment = NearestSegment(pos);
            AdvanceSegment(pos);
            if (Arrived) { Stop(c); return; }
            float lookAhead = 5f + MathF.Abs(speed) * 0.45f;
            aim = PointAhead(pos, lookAhead);
            wanted = SpeedFor(pos);
        }

        // passing a slow body: aim beside the route, on the side away from it
        if (_passing != null)
        {
            if (!_passing.IsAlive() || (_passLeft -= Time.fixedDeltaTime) <= 0) _passing = null;
            else aim += Transform.Right * (_passSide * PassOffset);
        }
        // a wall ahead on the way: round it on the freer side
        else if (_wallLeft > 0)
        {
            _wallLeft -= Time.fixedDeltaTime;
            aim += Transform.Right * (_wallSide * WallOffset);
        }
        // after backing off: round what stopped it, on the side the nose was swung to
        else if (_detourLeft > 0 && _backing <= 0 && _pulling <= 0)
        {
            _detourLeft -= Time.fixedDeltaTime;
            aim += Transform.Right * (_side * BackOffDistance);
        }

        // steer for the aim point
        var local = Transform.InverseTransformDirection(aim - pos);
        float angle = MathF.Atan2(local.X, -local.Z) * 180f / MathF.PI;
        float lockAngle = MathF.Max(1f, c.SteerLock(MathF.Abs(speed)));
        c.Steer = Math.Clamp(angle / lockAngle, -1f, 1f);
        // sharply off the heading: slow right down to make the turn
        if (MathF.Abs(angle) > 45f) wanted = MathF.Min(wanted, CornerSpeed * 0.6f);

        // bodies ahead
        float stopping = speed * speed / (2f * 6f);
        float wantedFree = wanted;
        Blocked = false;
        BlockedBy = null;
        var physics = PhysicsWorld.Current;
        if (physics != null && speed > -0.5f)
        {
            var from = pos + Vector3.UnitY * 0.9f + fwd * 1.5f;
            var dir = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -c.Steer * 0.25f));
            if (physics.Raycast(from, dir, out var hit, stopping + LookAheadMargin, ObstacleMask, c.Body) && hit.Rigidbody is { } body)
            {
                if (body == _passing) _passLeft = PassSeconds;
                // the one it chases is closed in on (its speed falls off near it), not waited behind
                else if (Target.IsAlive() && body.Owner == Target!.Owner) { }
                else
                {
                    Blocked = true;
                    BlockedBy = body;
                    wanted = MathF.Min(wanted, MathF.Max(0f, (hit.Distance - 4f) * 0.8f));
                }
            }
        }
        if (AvoidsWalls && physics != null && speed > 0.5f && _wallLeft <= 0 && _backing <= 0 && _pulling <= 0) WatchForWalls(physics, c, pos, fwd, angle);
        var blocker = BlockedBy;
        _blockedFor = blocker != null && blocker == _lastBlocker ? _blockedFor + Time.fixedDeltaTime : 0;
        _lastBlocker = blocker;
        // held up behind the same body for a while, wanting to go faster than it, and it is not the one chased: pass it
        if (Overtakes && blocker != null && _blockedFor > PassAfter && wantedFree > 2f && blocker.Velocity.Length() < wantedFree - 1f)
        {
            float side = Transform.InverseTransformPoint(blocker.Owner.Transform.Position).X;
            _passSide = side > 0.3f ? -1f : 1f;
            _passing = blocker;
            _passLeft = PassSeconds;
            _blockedFor = 0;
        }
        if (Recover(c, pos, wantedFree, angle)) return;

        float err = wanted - speed;
        if (err > 0.3f) { c.Throttle = Math.Clamp(err * (Steady ? 0.25f : 0.5f), 0.1f, 1f); c.Brake = 0; }
        else if (err < -0.8f) { c.Throttle = 0; c.Brake = Math.Clamp(-err * BrakeGain, 0.1f, 1f); }
        else { c.Throttle = 0.05f; c.Brake = 0; }
        c.Handbrake = false;
    }

    /// <summary>
    /// Watches the headway while it wants to move (a body in front holding it back gives it longer); when stuck, it backs
    /// off <see cref="BackOffDistance"/> with the wheels turned away from the side it means to go round by
    /// (the side of its aim; after two tries close together, the other side), then pulls away straight as
    /// far; for <see cref="RecoverSeconds"/> after that it aims <see cref="BackOffDistance"/> to that side of its way.
    /// True while it backs off or pulls away.
    /// </summary>
    bool Recover(VehicleController c, Vector3 pos, float wanted, float aimAngle)
    {
        float dt = Time.fixedDeltaTime;
        _sinceRecovery += dt;
        if (_backing > 0)
        {
            _backing -= dt;
            if (_backing <= 0 || Vector3.Distance(Flat(pos), Flat(_headwayFrom)) > BackOffDistance)
            {
                _backing = 0;
                _pulling = RecoverSeconds;
                _headwayFrom = pos;
            }
            // reversing with the wheels turned one way swings the nose the other way
            c.Throttle = -1f; c.Steer = -_side; c.Brake = 0; c.Handbrake = false;
            return true;
        }
        if (_pulling > 0)
        {
            _pulling -= dt;
            if (Vector3.Distance(Flat(pos), Flat(_headwayFrom)) > BackOffDistance) _pulling = 0;
            if (_pulling <= 0) { _headwayFrom = pos; _noHeadway = 0; _sinceRecovery = 0; _detourLeft = RecoverSeconds; }
            c.Throttle = 0.6f; c.Steer = 0; c.Brake = 0; c.Handbrake = false;
            return true;
        }
        if (StuckSeconds <= 0 || wanted < 1f || Vector3.Distance(pos, _headwayFrom) > 1f)
        {
            _headwayFrom = pos; _noHeadway = 0;
            return false;
        }
        _noHeadway += dt;
        if (_noHeadway < (Blocked ? BlockedSeconds : StuckSeconds)) return false;
        _noHeadway = 0;
        Recoveries++;
        // stuck again soon after the last try: the same side once more, then the other side
        if (_sinceRecovery < BlockedSeconds + 3f) { _tries++; if (_tries % 2 == 0) _side = -_side; }
        else { _tries = 0; _side = MathF.Abs(aimAngle) > 5f ? MathF.Sign(aimAngle) : 1; }
        _backing = RecoverSeconds;
        return false;
    }

    /// <summary>
    /// A wall straight ahead on the way (the aim within 25° of the nose), nearer than <see cref="WallLookAhead"/>:
    /// the side to pass it on is the one whose probes (parallel to the nose, <see cref="WallProbeOffsets"/> out) run farther before they meet anything.
    /// </summary>
    void WatchForWalls(PhysicsWorld physics, VehicleController c, Vector3 pos, Vector3 fwd, float aimAngle)
    {
        if (MathF.Abs(aimAngle) > 25f) return;
        var from = pos + Vector3.UnitY * 0.9f + fwd * 1.5f;
        if (!physics.Raycast(from, fwd, out var hit, WallLookAhead, ObstacleMask, c.Body) || hit.Rigidbody != null || MathF.Abs(hit.Normal.Y) > 0.6f)
        {
            WatchForEdges(physics, c, pos, fwd);
            return;
        }
        var across = Transform.Right;
        across.Y = 0;
        if (across.LengthSquared() < 1e-4f) return;
        across = Vector3.Normalize(across);
        // how far probes parallel to the nose run, one and two car widths out on that side
        float Free(float side)
        {
            float sum = 0;
            foreach (float k in WallProbeOffsets)
                sum += physics.Raycast(from + across * (side * k), fwd, out var h, WallLookAhead + 4f, ObstacleMask, c.Body) ? h.Distance : WallLookAhead + 4f;
            return sum;
        }
        float right = Free(1f), left = Free(-1f);
        // level: the side the way bends to
        _wallSide = MathF.Abs(right - left) > 0.5f ? (right > left ? 1f : -1f) : (aimAngle >= 0 ? 1f : -1f);
        _wallLeft = WallDetourSeconds;
    }

    /// <summary>
    /// Something fixed that rises under one side of the car only (the edge of a jump ramp beside its way, a
    /// rock at the verge): a probe low down at each front corner, and when one meets it within
    /// <see cref="EdgeLookAhead"/> while the other runs on <see cref="EdgeMargin"/> farther, it passes on the free side
    /// rather than running a wheel up it and hanging there. The same rise under both sides (a hill, a ramp taken
    /// square on) is driven over.
    /// </summary>
    void WatchForEdges(PhysicsWorld physics, VehicleController c, Vector3 pos, Vector3 fwd)
    {
        var side = Transform.Right;
        side.Y = 0;
        if (side.LengthSquared() < 1e-4f) return;
        side = Vector3.Normalize(side) * EdgeHalfWidth;
        var from = pos + Vector3.UnitY * EdgeProbeHeight + fwd * 1.5f;
        float Reach(Vector3 origin) =>
            physics.Raycast(origin, fwd, out var h, EdgeLookAhead + EdgeMargin, ObstacleMask, c.Body) && h.Rigidbody == null ? h.Distance : EdgeLookAhead + EdgeMargin;
        float right = Reach(from + side), left = Reach(from - side);
        if (MathF.Min(right, left) >= EdgeLookAhead || MathF.Abs(right - left) < EdgeMargin) return;
        _wallSide = right > left ? 1f : -1f;
        _wallLeft = WallDetourSeconds;
    }

    /// <summary>The corner probes: how far out from the middle and how high above the vehicle's base they run, how far they look and by how much one must run farther than the other.</summary>
    public float EdgeHalfWidth = 1f, EdgeProbeHeight = 0.4f, EdgeLookAhead = 9f, EdgeMargin = 3f;

    static void Stop(VehicleController c) { c.Throttle = 0; c.Steer = 0; c.Brake = 1f; }

    static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    int NearestSegment(Vector3 pos)
    {
        int best = 0; float bestD = float.MaxValue;
        for (int i = 0; i < SegmentCount; i++)
        {
            float d = DistanceToSegment(pos, Point(i), Point(i + 1), out _);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    void AdvanceSegment(Vector3 pos)
    {
        // move on while past the end of the current segment
        for (int guard = 0; guard < 4; guard++)
        {
            var a = Point(_segment); var b = Point(_segment + 1);
            float here = DistanceToSegment(pos, a, b, out float t);
            if (!Loop && _segment + 1 >= Route.Length - 1)
            {
                if (Vector3.Distance(Flat(pos), Flat(b)) < ArriveDistance) Arrived = true;
                return;
            }
            // not past its end, and not nearer the next one (a short segment passed beside its end, a corner cut)
            if (t < 1f && DistanceToSegment(pos, b, Point(_segment + 2), out _) >= here) return;
            _segment++;
            if (Loop && _segment >= Route.Length) { _segment -= Route.Length; Laps++; }
        }
    }

    /// <summary>The route point <paramref name="distance"/> metres ahead of the vehicle's place on the route.</summary>
    Vector3 PointAhead(Vector3 pos, float distance)
    {
        var a = Point(_segment); var b = Point(_segment + 1);
        DistanceToSegment(pos, a, b, out float t);
        var p = Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
        int seg = _segment;
        float left = distance;
        for (int guard = 0; guard < Route.Length + 1; guard++)
        {
            var end = Point(seg + 1);
            float len = Vector3.Distance(p, end);
            if (len >= left) return p + (end - p) / MathF.Max(len, 1e-4f) * left;
            left -= len;
            p = end;
            seg++;
            if (!Loop && seg >= Route.Length - 1) return Point(Route.Length - 1);
        }
        return p;
    }

    /// <summary>The speed to be at now: the cruise speed, lower before bends in the next stretch.</summary>
    float SpeedFor(Vector3 pos)
    {
        float wanted = CruiseSpeed;
        float ahead = 0;
        var p = pos;
        int seg = _segment;
        for (int k = 0; k < 6; k++)
        {
            var a = Point(seg); var b = Point(seg + 1);
            ahead += Vector3.Distance(p, b);
            p = b;
            if (!Loop && seg + 2 >= Route.Length)
            {
                // the end of an open route: arrive at a standstill
                wanted = MathF.Min(wanted, MathF.Sqrt(2f * 3f * MathF.Max(0, ahead - ArriveDistance * 0.5f)));
                break;
            }
            var c = Point(seg + 2);
            var d1 = Flat(b - a); var d2 = Flat(c - b);
            if (d1.LengthSquared() > 1e-4f && d2.LengthSquared() > 1e-4f)
            {
                float cos = Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2));
                float turn = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
                if (turn > 20f)
                {
                    float bend = CruiseSpeed + (CornerSpeed - CruiseSpeed) * Math.Clamp((turn - 20f) / 70f, 0f, 1.3f);
                    bend = MathF.Max(3f, bend);
                    // the speed that can still brake down to the bend's speed in the distance left
                    float can = MathF.Sqrt(bend * bend + 2f * BendDeceleration * ahead);
                    wanted = MathF.Min(wanted, can);
                }
            }
            if (ahead > 80f) break;
            seg++;
        }
        return wanted;
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = Flat(b - a); var ap = Flat(p - a);
        float len2 = ab.LengthSquared();
        t = len2 > 1e-6f ? Vector3.Dot(ap, ab) / len2 : 0f;
        var closest = a + (b - a) * Math.Clamp(t, 0f, 1f);
        return Vector3.Distance(Flat(p), Flat(closest));
    }
}
