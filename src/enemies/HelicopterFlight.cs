using System.Numerics;

namespace Blueline.Enemies;

/// <summary>
/// Flies an enemy helicopter with whoever it escorts (a suspect's car): it keeps station at
/// <see cref="Offset"/> (in the escort's frame, behind and above it), no faster than <see cref="Speed"/>,
/// turns smoothly to the way it goes, banks into turns and bobs a little while it hovers. The rotor spins
/// all the time, and winds down once the machine falls. With no escort it hovers where it is.
/// </summary>
public sealed class HelicopterFlight : Component
{
    public Transform? Escort;
    /// <summary>Station in the escort's frame: x right, y up, z back (+z is behind a car facing -z).</summary>
    public Vector3 Offset = new(4f, 9f, 12f);
    public float Speed = 22f;
    public Transform? Rotor;
    public Transform? TailRotor;
    /// <summary>Rotor turns per second at full speed.</summary>
    public float RotorRate = 5f;
    public float BobHeight = 0.35f;

    float _rotorSpeed = 1f, _clock, _bank;
    Vector3 _hoverAt, _lastEscort;
    bool _hasLast;
    bool _falling;

    public bool Falling => _falling;
    /// <summary>Rotor turns per second now.</summary>
    public float RotorSpeed => _rotorSpeed * RotorRate;

    protected override void OnEnable() => _hoverAt = Transform.Position;

    /// <summary>Shot down: no more flying, the rotor winds down.</summary>
    public void Fall()
    {
        _falling = true;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _clock += dt;
        if (_falling) _rotorSpeed = MathF.Max(0f, _rotorSpeed - dt * 0.4f);
        float spin = _rotorSpeed * RotorRate * 360f * dt;
        Rotor?.Rotate(new Vector3(0, spin, 0));
        TailRotor?.Rotate(new Vector3(spin, 0, 0));
        if (_falling || IsHeld()) return;

        var goal = _hoverAt;
        var carried = Vector3.Zero;
        if (Escort.IsAlive() && Escort!.Owner.ActiveInHierarchy)
        {
            var yawOnly = Flatten(Escort.Forward);
            var right = Vector3.Cross(yawOnly, Vector3.UnitY);
            goal = Escort.Position + right * Offset.X + Vector3.UnitY * Offset.Y - yawOnly * Offset.Z;
            // go with the escort, and close what is left of the gap on top
            if (_hasLast && dt > 0) carried = (Escort.Position - _lastEscort) / dt;
            _lastEscort = Escort.Position;
            _hasLast = true;
            _hoverAt = goal;
        }
        goal.Y += MathF.Sin(_clock * 1.3f) * BobHeight;
        var pos = Transform.Position;
        var velocity = carried + (goal - pos) * 1.5f;
        if (velocity.Length() > Speed) velocity = Vector3.Normalize(velocity) * Speed;
        var move = velocity * dt;
        Transform.Position = pos + move;

        var flat = Flatten(move);
        float along = move.Length() / MathF.Max(dt, 1e-4f);
        var heading = along > 1.5f && flat != Vector3.Zero ? flat : Escort.IsAlive() ? Flatten(Escort!.Forward) : Flatten(Transform.Forward);
        var wanted = Transform.LookRotation(heading, Vector3.UnitY);
        // bank into the turn, nose down a little with speed
        float turn = Vector3.Cross(Flatten(Transform.Forward), heading).Y;
        _bank += (Math.Clamp(-turn * 40f, -20f, 20f) - _bank) * MathF.Min(1f, dt * 2f);
        float pitch = -MathF.Min(10f, along * 0.5f);
        var tilt = Transform.FromEuler(pitch, 0, _bank);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wanted * tilt, MathF.Min(1f, dt * 2.5f));
    }

    bool IsHeld() => Held;

    /// <summary>Set by a stop: the machine hovers where it is, rotor turning.</summary>
    public bool Held;

    static Vector3 Flatten(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : -Vector3.UnitZ;
    }
}
