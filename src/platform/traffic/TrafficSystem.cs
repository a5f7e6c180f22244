using System.Numerics;

namespace Blueline.Platform.Traffic;

/// <summary>
/// City traffic on a <see cref="TrafficNetwork"/>: cars that keep to their lanes, stop at red and amber
/// lights, wait while cars of another direction cross a junction, keep their distance from the car in
/// front (and from any other body in the way, the player's vehicle say), and turn at junctions. Cars far
/// from <see cref="Focus"/> are taken away and put back on a lane at a distance, out of sight, so the
/// streets near the player stay busy with a fixed number of cars. Each car is a kinematic body: it pushes
/// what it drives into but nothing pushes it off its lane. Switching the object off parks the whole traffic.
/// </summary>
public sealed class TrafficSystem : Component
{
    public TrafficNetwork Network = new();
    /// <summary>Makes one car (a detached object with a renderer and a box collider, front towards -Z).</summary>
    public Func<int, SceneObject>? CarFactory;
    /// <summary>Where the player is; cars are kept around it.</summary>
    public Func<Vector3?>? Focus;
    public int CarCount = 30;
    public float CruiseSpeed = 11f;
    public float Accel = 2.5f, Decel = 6f;
    /// <summary>Gap kept to the car in front, bumper to bumper, metres.</summary>
    public float Gap = 4f;
    public float CarLength = 4.4f;
    public float RecycleDistance = 240f, SpawnMin = 90f, SpawnMax = 200f;
    public int ObstacleMask = LayerMask.DefaultRaycastLayers;
    static readonly float[] ObstacleRayHeights = [0.8f, 1.6f];
    /// <summary>Sideways offsets of the look-ahead rays from the car's middle line, metres.</summary>
    static readonly float[] ObstacleRaySides = [0f, -0.8f, 0.8f];
    public int Seed = 1234;

    public sealed class Car
    {
        public SceneObject Object = null!;
        public Rigidbody Body = null!;
        public int Lane;
        public float S;
        public float Speed;
        /// <summary>Crossing a junction along <see cref="Connector"/> towards lane <see cref="NextLane"/>.</summary>
        public Vector3[]? Connector;
        internal float[] ConnectorLengths = [];
        public int NextLane = -1;
        public int Junction = -1;
        public bool Blocked;
        public Vector3 Position, Direction;
        internal int Frame;
    }

    readonly List<Car> _cars = new();
    Random _rng = null!;
    float _recycleTimer;
    int _frame;

    public IReadOnlyList<Car> Cars => _cars;
    /// <summary>Cars taken away and put back elsewhere so far.</summary>
    public int Recycled { get; private set; }

    protected override void Start()
    {
        _rng = new Random(Seed);
        for (int i = 0; i < CarCount; i++) AddCar(i);
    }

    void AddCar(int index)
    {
        if (CarFactory == null || Network.Lanes.Count == 0) return;
        var o = CarFactory(index);
        o.SetParent(Owner, keepWorld: false);
        var rb = o.GetComponent<Rigidbody>() ?? o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var car = new Car { Object = o, Body = rb, Frame = index };
        if (!Place(car, Focus?.Invoke(), near: true)) Place(car, null, near: false);
        _cars.Add(car);
        Pose(car);
    }

    /// <summary>Puts a car on a free stretch of lane, at a spawn distance from the focus when there is one.</summary>
    bool Place(Car car, Vector3? focus, bool near)
    {
        var lanes = Network.Lanes;
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var lane = lanes[_rng.Next(lanes.Count)];
            if (lane.Length < CarLength * 2) continue;
            float s = (float)_rng.NextDouble() * (lane.Length - CarLength) + CarLength / 2;
            var (p, _) = TrafficNetwork.Sample(lane.Points, lane.Cumulative, s);
            if (focus is Vector3 f)
            {
                float d = Vector3.Distance(p with { Y = 0 }, f with { Y = 0 });
                if (near ? d > SpawnMax : (d < SpawnMin || d > SpawnMax)) continue;
            }
            if (Occupied(p, car, CarLength + Gap + 2f)) continue;
            LeaveJunction(car);
            car.Lane = lane.Id; car.S = s; car.Speed = CruiseSpeed * 0.5f;
            car.Connector = null; car.NextLane = -1; car.Junction = -1;
            return true;
        }
        return false;
    }

    bool Occupied(Vector3 p, Car except, float radius)
    {
        foreach (var c in _cars)
            if (c != except && Vector3.DistanceSquared(c.Position, p) < radius * radius) return true;
        var physics = PhysicsWorld.Current;
        if (physics != null)
            foreach (var col in physics.OverlapSphere(p + Vector3.UnitY, radius * 0.6f))
                if (col.AttachedRigidbody is { } rb && rb != except.Body) return true;
        return false;
    }

    protected override void FixedUpdate()
    {
        if (Network.Lanes.Count == 0) return;
        float dt = Time.fixedDeltaTime;
        _frame++;
        double clock = Time.time;
        foreach (var car in _cars) Drive(car, dt, clock);

        _recycleTimer -= dt;
        if (_recycleTimer <= 0 && Focus?.Invoke() is Vector3 focus)
        {
            _recycleTimer = 0.5f;
            foreach (var car in _cars)
            {
                if (Vector3.Distance(car.Position with { Y = 0 }, focus with { Y = 0 }) < RecycleDistance) continue;
                if (Place(car, focus, near: false)) { Recycled++; Pose(car); }
            }
        }
    }

    void Drive(Car car, float dt, double clock)
    {
        var lane = Network.Lanes[car.Lane];
        float wanted = CruiseSpeed;

        // the car in front: any car ahead of this one, close to its line of travel
        float gap = float.MaxValue;
        foreach (var o in _cars)
        {
            if (o == car) continue;
            var to = o.Position - car.Position;
            float ahead = Vector3.Dot(to, car.Direction);
            if (ahead <= 0 || ahead > 40f) continue;
            float side = (to - car.Direction * ahead).Length();
            if (side > 2.2f) continue;
            gap = MathF.Min(gap, ahead - CarLength);
        }
        // other bodies in the way (checked every fourth step, cars taking turns)
        if ((_frame + car.Frame) % 4 == 0)
        {
            car.Blocked = false;
            var physics = PhysicsWorld.Current;
            // two heights: low bodies, and high ones whose body a low ray passes under (a monster truck)
            // The rays start inside the car's own (ignored) body, so a body already touching its bumper is
            // seen too (a ray starting beyond the bumper would begin inside it and miss it, and push it along),
            // and run along both sides as well as the middle, for a body standing half in the lane.
            var side = Vector3.Cross(car.Direction, Vector3.UnitY);
            side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
            var front = car.Position + car.Direction * (CarLength / 2 - 1f);
            foreach (float h in ObstacleRayHeights)
            {
                foreach (float x in ObstacleRaySides)
                    if (physics != null && physics.Raycast(front + Vector3.UnitY * h + side * x, car.Direction, out var hit, 15.2f, ObstacleMask, car.Body)
                        && hit.Rigidbody is { } rb && !IsTrafficCar(rb))
                    { car.Blocked = true; break; }
                if (car.Blocked) break;
            }
        }
        if (car.Blocked) gap = MathF.Min(gap, 0f);
        if (gap < float.MaxValue) wanted = MathF.Min(wanted, MathF.Max(0f, (gap - Gap) * 1.2f));

        // the end of the lane: lights, right of way, or a dead end
        if (car.Connector == null)
        {
            float left = lane.Length - car.S;
            if (!MayEnter(car, lane, clock, left)) wanted = MathF.Min(wanted, MathF.Sqrt(MathF.Max(0f, 2f * Decel * 0.8f * (left - 0.5f))));
        }

        float dv = wanted - car.Speed;
        car.Speed += Math.Clamp(dv, -Decel * dt, Accel * dt);
        if (car.Speed < 0) car.Speed = 0;
        float move = car.Speed * dt;

        if (car.Connector == null)
        {
            car.S += move;
            if (car.S >= lane.Length)
            {
                if (car.NextLane < 0 || !MayEnter(car, lane, clock, 0f)) { car.S = lane.Length; car.Speed = 0; }
                else
                {
                    float over = car.S - lane.Length;
                    var next = Network.Lanes[car.NextLane];
                    car.Connector = TrafficNetwork.Connector(lane, next, Network.Junctions[lane.ToJunction].Center);
                    car.ConnectorLengths = TrafficNetwork.Lengths(car.Connector);
                    car.Junction = lane.ToJunction;
                    var j = Network.Junctions[car.Junction];
                    if (j.Inside == 0) j.Approach = lane.Approach;
                    j.Inside++;
                    car.S = over;
                }
            }
        }
        else
        {
            car.S += move;
            if (car.S >= car.ConnectorLengths[^1])
            {
                float over = car.S - car.ConnectorLengths[^1];
                LeaveJunction(car);
                car.Lane = car.NextLane;
                car.NextLane = -1;
                car.Connector = null;
                car.S = over;
            }
        }
        if (car.Connector == null && car.NextLane < 0) car.NextLane = ChooseNext(Network.Lanes[car.Lane]);
        Pose(car);
    }

    /// <summary>True when the car may cross into the junction at the end of its lane now.</summary>
    bool MayEnter(Car car, TrafficLane lane, double clock, float left)
    {
        if (lane.ToJunction < 0 || lane.Next.Count == 0) return false;
        var j = Network.Junctions[lane.ToJunction];
        if (j.Signalled)
        {
            var light = TrafficSignals.LightAt(clock + j.SignalOffset, 0, lane.SignalGroup == 0);
            if (light == TrafficSignals.Light.Red) return false;
            // on amber, go on only when too close to stop
            if (light == TrafficSignals.Light.Amber && left > car.Speed * car.Speed / (2f * Decel) + 0.5f) return false;
        }
        return j.Inside == 0 || j.Approach == lane.Approach;
    }

    void LeaveJunction(Car car)
    {
        if (car.Junction < 0) return;
        var j = Network.Junctions[car.Junction];
        j.Inside = Math.Max(0, j.Inside - 1);
        car.Junction = -1;
    }

    int ChooseNext(TrafficLane lane) => lane.Next.Count == 0 ? -1 : lane.Next[_rng.Next(lane.Next.Count)];

    bool IsTrafficCar(Rigidbody rb)
    {
        for (var o = rb.Owner.Parent; o != null; o = o.Parent) if (o == Owner) return true;
        return false;
    }

    void Pose(Car car)
    {
        Vector3 p, d;
        if (car.Connector != null) (p, d) = TrafficNetwork.Sample(car.Connector, car.ConnectorLengths, car.S);
        else
        {
            var lane = Network.Lanes[car.Lane];
            (p, d) = TrafficNetwork.Sample(lane.Points, lane.Cumulative, car.S);
        }
        car.Position = p;
        car.Direction = d;
        float yaw = MathF.Atan2(-d.X, -d.Z);
        car.Object.Transform.SetPositionAndRotation(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }
}
