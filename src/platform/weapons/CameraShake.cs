using System.Numerics;

namespace Blueline.Platform.Weapons;

/// <summary>
/// Shakes its object (a camera) about its resting local rotation: each <see cref="Shake"/> adds a
/// jolt that fades over its duration. A stronger shake replaces a weaker one still running.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Degrees of the strongest jolt of one shot.</summary>
    public float Strength = 0.6f;
    public float Duration = 0.12f;

    float _amount, _left, _length;
    int _seed = 1;

    public bool IsShaking => _left > 0f;

    public void Shake() => Shake(Strength, Duration);

    public void Shake(float strength, float duration)
    {
        if (duration <= 0f) return;
        if (_left > 0f && _amount * (_left / _length) > strength) return;
        _amount = strength; _left = duration; _length = duration;
    }

    protected override void OnDisable() { _left = 0f; Transform.LocalRotation = Quaternion.Identity; }

    protected override void LateUpdate()
    {
        if (_left <= 0f) return;
        _left -= Time.deltaTime;
        if (_left <= 0f) { Transform.LocalRotation = Quaternion.Identity; return; }
        float a = _amount * (_left / _length);
        Transform.LocalRotation = Transform.FromEuler(Noise() * a + a * 0.5f, Noise() * a, Noise() * a * 0.5f);
    }

    // A cheap repeatable jitter: no allocation and no shared random source.
    float Noise()
    {
        _seed = _seed * 1103515245 + 12345;
        return ((_seed >> 8) & 0xFFFF) / 32768f - 1f;
    }
}
