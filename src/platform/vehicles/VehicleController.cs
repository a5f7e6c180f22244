using System.Numerics;

namespace Blueline.Platform.Vehicles;

/// <summary>
/// A wheeled vehicle on a dynamic <see cref="Rigidbody"/>: ray-cast wheels with spring, damper and travel,
/// an engine whose force falls off towards the top speed, brakes, steering that narrows with speed, tyres
/// that grip up to a limit and then slide (the handbrake weakens the rear ones, for drifts), anti-roll bars
/// and a little downforce. Whoever drives sets <see cref="Throttle"/>, <see cref="Steer"/>,
/// <see cref="Brake"/> and <see cref="Handbrake"/> (a player's input, an AI driver); nothing is read from
/// the keyboard here.
/// <para>
/// The drawn parts hang under <see cref="Visual"/>, which is blended between the last two physics poses
/// every frame, so the vehicle moves smoothly at any frame rate; <see cref="Lean"/> tilts under the
/// suspension's pitch and roll on top of that. A vehicle lying on its side or roof, or stuck with the
/// throttle open, is put back on its wheels after <see cref="ResetDelay"/> seconds at the place
/// <see cref="FindResetPoint"/> gives (the nearest road, say).
/// </para>
/// </summary>
public sealed class VehicleController : Component
{
    // ---- handling ----
    /// <summary>Forward speed the engine can reach, m/s.</summary>
    public float TopSpeed = 40f;
    public float ReverseSpeed = 8f;
    /// <summary>Pushing force of the engine at low speed, newtons (shared by the driven wheels).</summary>
    public float EngineForce = 8000f;
    /// <summary>Braking force of all wheels together, newtons.</summary>
    public float BrakeForce = 16000f;
    /// <summary>Tyre friction coefficient: the most a tyre pushes, as a share of the load on it.</summary>
    public float Grip = 1.1f;
    /// <summary>Share of their grip the handbraked wheels keep.</summary>
    public float HandbrakeGrip = 0.35f;
    /// <summary>Suspension travel, metres.</summary>
    public float Travel = 0.25f;
    /// <summary>Spring rate per wheel, N/m; 0 picks one that sags half the travel at rest.</summary>
    public float Spring;
    /// <summary>Damping as a share of critical damping.</summary>
    public float DampingRatio = 0.45f;
    /// <summary>Anti-roll bar stiffness per axle, N/m of compression difference.</summary>
    public float AntiRoll = 0f;
    /// <summary>Steering lock at a standstill, and the least lock at any speed, degrees.</summary>
    public float MaxSteerAngle = 34f, HighSpeedSteerAngle = 2f;
    /// <summary>How fast the wheels turn towards the asked angle, degrees per second.</summary>
    public float SteerRate = 160f;
    /// <summary>Downforce per (m/s)², newtons.</summary>
    public float Downforce = 2f;
    /// <summary>Height between tyre and centre of mass (0..1) at which the tyre forces act: higher leans less.</summary>
    public float TyreForceHeight = 0.6f;
    public int GroundMask = LayerMask.DefaultRaycastLayers;

    // ---- the driver's controls ----
    /// <summary>-1 full reverse (brakes first while rolling forward) .. 1 full throttle (brakes first while rolling back).</summary>
    public float Throttle;
    /// <summary>-1 left .. 1 right.</summary>
    public float Steer;
    /// <summary>0..1 foot brake.</summary>
    public float Brake;
    public bool Handbrake;
    /// <summary>Set while an AI driver has the wheel.</summary>
    public bool AiDriven { get; internal set; }

    // ---- resetting ----
    /// <summary>Seconds on the side or roof, or stuck with the throttle open, before the vehicle is put back.</summary>
    public float ResetDelay = 3f;
    /// <summary>Where to put the vehicle back, given where it is: position on the ground and heading (yaw, degrees). Null: where it is, upright.</summary>
    public Func<Vector3, (Vector3 Position, float Yaw)?>? FindResetPoint;
    /// <summary>Told after every reset.</summary>
    public event Action<VehicleController>? WasReset;
    /// <summary>Told of every hit the body takes, with the impact speed (m/s).</summary>
    public event Action<VehicleController, float>? Crashed;

    public List<VehicleWheel> Wheels { get; } = new();
    /// <summary>Parent of everything drawn; blended between physics steps.</summary>
    public SceneObject? Visual;
    /// <summary>The body's drawn part that leans under the suspension (child of <see cref="Visual"/>).</summary>
    public SceneObject? Lean;
    /// <summary>Degrees of lean per m/s² of acceleration, and the most it leans.</summary>
    public float LeanPerAccel = 0.35f, MaxLean = 4f;

    // ---- what it is doing ----
    /// <summary>Speed along the body's forward axis, m/s (negative backwards).</summary>
    public float ForwardSpeed { get; private set; }
    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;
    public int GroundedWheels { get; private set; }
    /// <summary>0..1 through the current gear of an imagined five-speed box (for the engine's pitch).</summary>
    public float EngineRevs { get; private set; }
    /// <summary>Largest tyre slide this step, m/s.</summary>
    public float MaxSlip { get; private set; }
    public bool IsSkidding => MaxSlip > 2.5f && GroundedWheels > 0;
    /// <summary>Seconds it has been upside down or on its side.</summary>
    public float UpsideDownTime { get; private set; }
    public float StuckTime { get; private set; }
    public int Resets { get; private set; }

    Rigidbody? _rb;
    Vector3 _prevPos, _lastVel;
    Quaternion _prevRot = Quaternion.Identity;
    bool _havePrev;
    float _leanPitch, _leanRoll, _targetPitch, _targetRoll;

    public Rigidbody? Body => _rb.IsAlive() ? _rb : _rb = Owner.GetComponent<Rigidbody>();

    /// <summary>
    /// A frozen vehicle's body is kinematic: it stays where it is, nothing pushes it, and the controller
    /// leaves it alone. Unfreezing hands it back to the simulation at rest.
    /// </summary>
    public bool Frozen
    {
        get => Body?.IsKinematic ?? false;
        set
        {
            var rb = Body;
            if (rb == null || rb.IsKinematic == value) return;
            if (value) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
            rb.IsKinematic = value;
            if (!value) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; rb.WakeUp(); }
        }
    }

    /// <summary>Adds a wheel; its suspension hangs down from <paramref name="mount"/> (local).</summary>
    public VehicleWheel AddWheel(Vector3 mount, float radius, bool steers, bool driven, bool handbraked, SceneObject? visual = null)
    {
        var w = new VehicleWheel { Mount = mount, Radius = radius, Steers = steers, Driven = driven, Handbraked = handbraked, Visual = visual };
        Wheels.Add(w);
        return w;
    }

    /// <summary>
    /// Steering lock at a speed: the full lock while slow, then the angle whose bend the tyres can just
    /// hold (a little more, so a full turn squeals), never less than <see cref="HighSpeedSteerAngle"/>.
    /// </summary>
    public float SteerLock(float speed)
    {
        float wheelbase = 2.8f;
        if (Wheels.Count >= 4) wheelbase = MathF.Abs(Wheels[0].Mount.Z - Wheels[2].Mount.Z);
        float v2 = MathF.Max(1f, speed * speed);
        float held = MathF.Atan(wheelbase * Grip * 9.81f * 1.1f / v2) * 180f / MathF.PI;
        return Math.Clamp(held, HighSpeedSteerAngle, MaxSteerAngle);
    }

    /// <summary>The spring rate that carries the vehicle's weight at half the travel.</summary>
    public float SpringRate
    {
        get
        {
            if (Spring > 0) return Spring;
            float m = Body?.Mass ?? 1000f;
            int n = Math.Max(1, Wheels.Count);
            return m * 9.81f / n / (Travel * 0.5f);
        }
    }

    /// <summary>
    /// The engine force that takes a body of <paramref name="mass"/> from rest to <paramref name="speed"/> in
    /// <paramref name="seconds"/> under this controller's force curve (ignoring grip and drag).
    /// </summary>
    public static float ForceFor(float mass, float topSpeed, float speed, float seconds)
    {
        speed = MathF.Min(speed, topSpeed * 0.97f);
        const int n = 200;
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            float v = (i + 0.5f) / n * speed;
            sum += 1f / MathF.Max(0.02f, Curve(v / topSpeed)) * speed / n;
        }
        return mass * sum / MathF.Max(0.1f, seconds);
    }

    /// <summary>Share of the engine force left at a share of the top speed: full to 60 %, then falling to none just past the top.</summary>
    public static float Curve(float x)
    {
        if (x < 0.6f) return 1f;
        return Math.Clamp((1.04f - x) / 0.44f, 0f, 1f);
    }

    protected override void Start()
    {
        foreach (var w in Wheels) { w.LastLength = -1f; w.ShownLength = Travel * 0.5f; }
        _havePrev = false;
    }

    protected override void FixedUpdate()
    {
        var rb = Body;
        if (rb == null) return;
        var t = Transform;
        _prevPos = t.Position; _prevRot = t.Rotation; _havePrev = true;
        if (rb.IsKinematic) { ForwardSpeed = 0; GroundedWheels = 0; MaxSlip = 0; return; }

        float dt = Time.fixedDeltaTime;
        var up = t.Up; var fwd = t.Forward;
        var vel = rb.Velocity;
        ForwardSpeed = Vector3.Dot(vel, fwd);
        float speed = MathF.Abs(ForwardSpeed);

        float steerTarget = Math.Clamp(Steer, -1f, 1f) * SteerLock(speed);

        // suspension
        float k = SpringRate;
        float wheelMass = rb.Mass / Math.Max(1, Wheels.Count);
        float c = DampingRatio * 2f * MathF.Sqrt(k * wheelMass);
        int grounded = 0, drivenGrounded = 0;
        var physics = PhysicsWorld.Current;
        foreach (var w in Wheels)
        {
            var origin = t.TransformPoint(w.Mount);
            w.SteerAngle = w.Steers ? MoveTowards(w.SteerAngle, steerTarget, SteerRate * dt) : 0f;
            float len = Travel;
            RaycastHit h = default;
            bool hit = physics != null && physics.Raycast(origin, -up, out h, Travel + w.Radius, GroundMask, rb);
            if (hit)
            {
                len = Math.Clamp(h.Distance - w.Radius, 0f, Travel);
                w.ContactPoint = h.Point; w.ContactNormal = h.Normal; w.Ground = h.Collider;
                grounded++;
                if (w.Driven) drivenGrounded++;
            }
            else { w.Ground = null; w.ContactPoint = origin - up * (Travel + w.Radius); w.ContactNormal = up; }
            if (w.LastLength < 0) w.LastLength = len;
            float compVel = (w.LastLength - len) / dt;
            w.LastLength = len;
            w.Length = len;
            w.Compression = 1f - len / Travel;
            w.Grounded = hit;
            float load = 0;
            if (hit)
            {
                load = k * (Travel - len) + c * compVel;
                // bump stop: the tyre squashes against the body
                if (h.Distance < w.Radius) load += (w.Radius - h.Distance) * k * 8f;
                load = MathF.Max(0f, load);
            }
            w.Load = load;
        }
        // anti-roll bars between wheels 0/1 and 2/3
        if (AntiRoll > 0)
            for (int a = 0; a + 1 < Wheels.Count; a += 2)
            {
                var l = Wheels[a]; var r = Wheels[a + 1];
                float f = (l.Compression - r.Compression) * Travel * AntiRoll;
                if (l.Grounded) l.Load = MathF.Max(0, l.Load + f);
                if (r.Grounded) r.Load = MathF.Max(0, r.Load - f);
            }

        // what the driver asks of engine and brakes
        float throttle = Math.Clamp(Throttle, -1f, 1f);
        float brake = Math.Clamp(Brake, 0f, 1f);
        float drive = 0;
        if (throttle > 0.01f)
        {
            if (ForwardSpeed < -1f) brake = MathF.Max(brake, throttle);
            else drive = EngineForce * throttle * Curve(MathF.Max(0, ForwardSpeed) / TopSpeed);
        }
        else if (throttle < -0.01f)
        {
            if (ForwardSpeed > 1f) brake = MathF.Max(brake, -throttle);
            else drive = EngineForce * 0.6f * throttle * Curve(MathF.Max(0, -ForwardSpeed) / ReverseSpeed);
        }
        else if (speed < 1.5f && !Handbrake && brake < 0.05f) brake = 0.25f;   // rolling to a stop holds it there

        var com = rb.WorldCenterOfMass;
        float maxSlip = 0;
        foreach (var w in Wheels)
        {
            if (!w.Grounded) { w.Slip = 0; continue; }
            var n = w.ContactNormal;
            var wf = w.Steers ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -w.SteerAngle * MathF.PI / 180f)) : fwd;
            wf -= n * Vector3.Dot(wf, n);
            if (wf.LengthSquared() < 1e-6f) continue;
            wf = Vector3.Normalize(wf);
            var ws = Vector3.Normalize(Vector3.Cross(n, wf));
            var pv = rb.GetPointVelocity(w.ContactPoint);
            float vf = Vector3.Dot(pv, wf), vs = Vector3.Dot(pv, ws);
            float share = rb.Mass / grounded;

            float fLat = -vs * share / dt * 0.9f;
            float fLong = 0;
            if (w.Driven && drivenGrounded > 0) fLong += drive / drivenGrounded;
            float stopAll = MathF.Abs(vf) * share / dt;
            if (brake > 0) fLong -= MathF.Sign(vf) * MathF.Min(BrakeForce * brake / Wheels.Count, stopAll);
            bool locked = Handbrake && w.Handbraked;
            if (locked) fLong -= MathF.Sign(vf) * MathF.Min(BrakeForce * 0.6f / Wheels.Count, stopAll);
            fLong -= vf * share * 0.004f;   // rolling resistance

            float mu = Grip * (locked ? HandbrakeGrip : 1f);
            float limit = mu * w.Load;
            float total = MathF.Sqrt(fLat * fLat + fLong * fLong);
            w.Slip = 0;
            if (total > limit && total > 1e-3f)
            {
                float s = limit / total;
                // a sliding tyre slips by the share of the side speed it cannot hold
                w.Slip = MathF.Abs(vs) * (1f - s) + (locked ? MathF.Abs(vf) * 0.5f : 0f);
                fLat *= s; fLong *= s;
            }
            maxSlip = MathF.Max(maxSlip, w.Slip);
            float lift = Vector3.Dot(com - w.ContactPoint, up) * TyreForceHeight;
            var at = w.ContactPoint + up * lift;
            rb.AddForceAtPosition(wf * fLong + ws * fLat, at);
            rb.AddForceAtPosition(up * w.Load, w.ContactPoint);
            w.Spin -= vf / w.Radius * dt;
        }
        // free wheels keep spinning; driven ones in the air spin up with the throttle
        foreach (var w in Wheels)
            if (!w.Grounded) w.Spin -= (w.Driven ? throttle * 20f : ForwardSpeed / w.Radius) * dt;
        MaxSlip = maxSlip;
        GroundedWheels = grounded;

        if (grounded > 0 && Downforce > 0) rb.AddForce(-up * Downforce * speed * speed);

        // revs through five gears
        float x = Math.Clamp(speed / TopSpeed, 0f, 1f) * 5f;
        int gear = Math.Min(4, (int)x);
        EngineRevs = Math.Clamp(0.25f + 0.75f * (x - gear) * (0.6f + 0.1f * gear), 0f, 1f);
        if (grounded < 2 && MathF.Abs(throttle) > 0.1f) EngineRevs = MathF.Min(1f, EngineRevs + 0.4f);

        // lean from acceleration in the body's frame
        var accel = (vel - _lastVel) / dt;
        _lastVel = vel;
        var right = t.Right;
        _targetPitch = Math.Clamp(Vector3.Dot(accel, fwd) * LeanPerAccel, -MaxLean, MaxLean);
        _targetRoll = Math.Clamp(Vector3.Dot(accel, right) * LeanPerAccel, -MaxLean, MaxLean);
        if (grounded == 0) _targetPitch = _targetRoll = 0;

        // upside down, or stuck with the throttle open
        if (up.Y < 0.35f && speed < 4f) UpsideDownTime += dt; else UpsideDownTime = 0;
        if (MathF.Abs(throttle) > 0.5f && rb.Velocity.Length() < 0.4f) StuckTime += dt; else StuckTime = 0;
        if (ResetDelay > 0 && (UpsideDownTime >= ResetDelay || StuckTime >= ResetDelay)) ResetNow();
    }

    /// <summary>Puts the vehicle back on its wheels, at rest, at the reset point (or where it is).</summary>
    public void ResetNow()
    {
        var rb = Body;
        var t = Transform;
        var here = t.Position;
        var found = FindResetPoint?.Invoke(here);
        float yaw = found?.Yaw ?? t.EulerAngles.Y;
        var pos = found?.Position ?? here;
        float rest = 0.3f;
        if (Wheels.Count > 0) rest = MathF.Max(0.3f, -Wheels[0].Mount.Y + Travel * 0.5f + Wheels[0].Radius);
        t.SetPositionAndRotation(pos + Vector3.UnitY * (rest + 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        if (rb != null && !rb.IsKinematic) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        foreach (var w in Wheels) w.LastLength = -1f;
        _prevPos = t.Position; _prevRot = t.Rotation; _lastVel = Vector3.Zero;
        UpsideDownTime = 0; StuckTime = 0;
        Resets++;
        WasReset?.Invoke(this);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (speed > 1f) Crashed?.Invoke(this, speed);
    }

    /// <summary>The pose to draw this frame: between the last two physics steps, by how far the clock has run past the last.</summary>
    public (Vector3 Position, Quaternion Rotation) DrawnPose
    {
        get
        {
            var t = Transform;
            if (!_havePrev || Body is not { IsKinematic: false }) return (t.Position, t.Rotation);
            float a = Engine.Current.FixedStepFraction;
            return (Vector3.Lerp(_prevPos, t.Position, a), Quaternion.Slerp(_prevRot, t.Rotation, a));
        }
    }

    protected override void LateUpdate()
    {
        var t = Transform;
        float dt = Time.deltaTime;
        if (Visual.IsAlive() && Visual!.Parent == Owner)
        {
            if (_havePrev && Body is { IsKinematic: false })
            {
                var (pos, rot) = DrawnPose;
                var inv = Quaternion.Inverse(t.Rotation);
                Visual.Transform.LocalPosition = Vector3.Transform(pos - t.Position, inv);
                Visual.Transform.LocalRotation = inv * rot;
            }
            else
            {
                Visual.Transform.LocalPosition = Vector3.Zero;
                Visual.Transform.LocalRotation = Quaternion.Identity;
            }
        }
        float kLean = 1f - MathF.Exp(-6f * dt);
        _leanPitch += (_targetPitch - _leanPitch) * kLean;
        _leanRoll += (_targetRoll - _leanRoll) * kLean;
        if (Lean.IsAlive())
        {
            // the front is -Z, so a positive turn about X lifts the nose: braking dips it, accelerating lifts it;
            // a positive turn about Z lifts the right side: a right-hand bend rolls the body outwards
            Lean!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _leanPitch * MathF.PI / 180f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _leanRoll * MathF.PI / 180f);
        }
        float kw = 1f - MathF.Exp(-25f * dt);
        foreach (var w in Wheels)
        {
            if (!w.Visual.IsAlive()) continue;
            if (w.ShownLength < 0) w.ShownLength = w.Length;
            w.ShownLength += (w.Length - w.ShownLength) * kw;
            w.Visual!.Transform.LocalPosition = w.Mount - Vector3.UnitY * w.ShownLength;
            w.Visual.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.SteerAngle * MathF.PI / 180f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.Spin % MathF.Tau);
        }
    }

    static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
