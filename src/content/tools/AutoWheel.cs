using System.Numerics;
using Blueline.Mission;

namespace Blueline.Content.Tools;

/// <summary>
/// The self-playing run's hands on the wheel of the player's vehicle: the vehicle kit's <see cref="AiDriver"/>
/// drives it through its throttle, steering and brakes along the route display's line to the current target
/// (the same line the player sees, or the same road query when the line is not up). The way is planned
/// again when the target changes, when it moves away (a fleeing suspect) and when the car has strayed off
/// the line; within <see cref="DirectDistance"/> the driver goes straight for the target, as it chases one.
/// </summary>
public sealed class AutoWheel : Component, IVehicleDriver
{
    public Func<Transform?>? Target;
    /// <summary>Speed on straights and through a right-angle bend, m/s.</summary>
    public float Speed = 16f, CornerSpeed = 7f;
    /// <summary>
    /// Steers round walls and ramp edges on its way (<see cref="AiDriver.AvoidsWalls"/>): off-road, where jump ramps
    /// and rocks stand on the tracks. In the city the kerbs keep it on the road and the buildings at a junction are no wall in its way.
    /// </summary>
    public bool AvoidsWalls;
    /// <summary>The braking counted on before a bend, m/s²: well inside what the brakes give while the wheels also turn.</summary>
    public float BendDeceleration = 3f;
    /// <summary>Within this of the target it heads straight for it; beyond <see cref="DirectDistance"/> + 10 m it takes the roads again.</summary>
    public float DirectDistance = 25f;
    /// <summary>The target moved this far from where the way was planned to: a new way.</summary>
    public float ReplanMoved = 15f;
    /// <summary>The car this far off the planned line: a new way from where it is.</summary>
    public float StrayDistance = 8f;
    /// <summary>A target that drives away is gone for straight within this; the way after it runs on by where it will be in <see cref="LeadSeconds"/>.</summary>
    public float ChaseDistance = 45f, LeadSeconds = 4f;

    readonly List<Vector3> _way = new();
    Transform? _planned;
    Vector3 _plannedGoal;
    bool _direct;
    AiDriver? _ai;

    /// <summary>The kit's driver at the wheel (added with this).</summary>
    public AiDriver Driver => _ai.IsAlive() ? _ai! : _ai = Owner.GetComponent<AiDriver>() ?? Owner.AddComponent<AiDriver>();
    /// <summary>Ways planned so far; times it reset the vehicle after getting stuck again and again.</summary>
    public int Plans { get; private set; }
    public int Resets { get; private set; }
    public int ResetAfterTries = 3;
    public float ResetWithin = 25f;
    readonly Queue<float> _tries = new();
    int _triesSeen;

    protected override void OnEnable()
    {
        var ai = Driver;
        ai.CruiseSpeed = Speed;
        ai.CornerSpeed = CornerSpeed;
        // a player passes the traffic he catches up with, steers round what stands in his way off the streets
        // (a rock, the edge of a jump ramp) and is down to a bend's speed before he turns in
        ai.Overtakes = true;
        ai.AvoidsWalls = AvoidsWalls;
        ai.BendDeceleration = BendDeceleration;
        ai.BrakeGain = 0.5f;
        ai.Target = null;
        ai.Route = [];
        _planned = null;
        ai.Enabled = true;
    }

    // Off the wheel: the kit's driver lets go, braking.
    protected override void OnDisable()
    {
        if (_ai.IsAlive()) _ai!.Enabled = false;
    }

    protected override void FixedUpdate()
    {
        var ai = Driver;
        ai.CruiseSpeed = Speed;
        ai.CornerSpeed = CornerSpeed;
        var target = Target?.Invoke();
        if (target == null || !target.Owner.IsAlive() || !target.Owner.ActiveInHierarchy)
        {
            // Nothing to go to for the moment (between two missions): it slows to a stop, still keeping to the
            // way it was on rather than rolling on straight off a bend.
            ai.Target = null;
            ai.CruiseSpeed = ai.CornerSpeed = 0;
            _planned = null;
            return;
        }
        var pos = Transform.Position;
        var goal = target.Position;
        float dist = Flat(pos, goal);
        // one that drives away is chased straight from farther off, so the driver does not slow for it
        float direct = Moving(target) ? ChaseDistance : DirectDistance;
        if (target != _planned) _direct = false;
        _direct = dist < direct || (_direct && dist < direct + 10f);
        if (_direct)
        {
            ai.Target = target;
            _planned = target;
            _plannedGoal = goal;
            _way.Clear();
            return;
        }
        ai.Target = null;
        if (StuckAgain(ai)) return;
        if (ai.Recovering) return;
        if (target != _planned || _way.Count < 2 || Flat(goal, _plannedGoal) > ReplanMoved || ai.Arrived || OffTheWay(pos) > StrayDistance)
            Plan(pos, target);
    }

    /// <summary>
    /// Stuck over and over (<see cref="ResetAfterTries"/> backings-off within <see cref="ResetWithin"/> seconds: in
    /// a hollow off the track, wedged on a kerb): it does what a player does, the vehicle's reset (the reset key),
    /// which puts it back on the road, and plans again from there.
    /// </summary>
    bool StuckAgain(AiDriver ai)
    {
        float now = Time.time;
        if (ai.Recoveries != _triesSeen)
        {
            _triesSeen = ai.Recoveries;
            _tries.Enqueue(now);
        }
        while (_tries.Count > 0 && now - _tries.Peek() > ResetWithin) _tries.Dequeue();
        if (_tries.Count < ResetAfterTries || Owner.GetComponent<VehicleController>() is not { } c) return false;
        _tries.Clear();
        Resets++;
        Log.Info($"AutoWheel: stuck again and again at {Transform.Position}, resetting the vehicle");
        c.ResetNow();
        _way.Clear();
        return true;
    }

    void Plan(Vector3 pos, Transform target)
    {
        _planned = target;
        _plannedGoal = target.Position;
        _way.Clear();
        // The line on the screen when it was drawn for this target from about here, else the same query now.
        var shown = Engine.Current.Scenes.FindFirst<PathDisplay>();
        if (shown != null && shown.target == target && shown.Corners.Count >= 2 && Flat(shown.Corners[0], pos) < AiDriver.StartsHereDistance)
            _way.AddRange(shown.Corners);
        else PathDisplay.RoadPath(pos, target.Position, _way);
        _way[0] = pos;
        // after one that drives away the way goes on past him, where he is heading: the driver slows for the
        // end of its way, not for him
        if (target.Owner.GetComponent<Rigidbody>() is { } body && Moving(target))
            _way.Add(target.Position + new Vector3(body.Velocity.X, 0, body.Velocity.Z) * LeadSeconds);
        Driver.SetRoute(_way, loop: false);
        if (Environment.GetEnvironmentVariable("WAYTRACE") != null) Console.WriteLine($"plan {Time.time:F1}: {string.Join(" ", _way.Select(p => $"({p.X:F0},{p.Z:F0})"))}");
        Plans++;
    }

    float OffTheWay(Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < _way.Count; i++)
        {
            var a = new Vector2(_way[i].X, _way[i].Z); var b = new Vector2(_way[i + 1].X, _way[i + 1].Z);
            var q = new Vector2(p.X, p.Z);
            var ab = b - a;
            float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    static bool Moving(Transform target) => target.Owner.GetComponent<Rigidbody>() is { IsKinematic: false } body && body.Velocity.Length() > 1f;

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
