using System.Numerics;

namespace Blueline.Platform.Weapons;

/// <summary>
/// The walk of a first-person rig: while grounded and moving, its object bobs in a figure of eight at
/// a pace that follows <see cref="Speed"/>; a jump lifts it a little and a landing dips it.
/// </summary>
public sealed class MovementBob : Component
{
    public bool Grounded = true;
    public bool Jump;
    /// <summary>Metres per second of the walk.</summary>
    public float Speed;
    public float Amount = 0.012f;
    public float Pace = 1.6f;

    float _phase, _lift;
    bool _wasGrounded = true;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (Grounded && Speed > 0.2f) _phase += dt * Pace * MathF.Min(Speed, 10f);
        float amp = Grounded ? Amount * MathF.Min(Speed, 8f) / 4f : 0f;
        if (Grounded && !_wasGrounded) _lift = -0.04f;
        if (Jump) _lift = 0.03f;
        _wasGrounded = Grounded;
        _lift += (0f - _lift) * Math.Clamp(dt * 6f, 0f, 1f);
        Transform.LocalPosition = new Vector3(MathF.Sin(_phase) * amp, -MathF.Abs(MathF.Cos(_phase)) * amp + _lift, 0);
    }
}
