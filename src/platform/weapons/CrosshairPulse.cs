using System.Numerics;

namespace Blueline.Platform.Weapons;

/// <summary>The crosshair swells to <see cref="Peak"/> over <see cref="Half"/> seconds at each shot and shrinks back as long.</summary>
public sealed class CrosshairPulse : Component
{
    public float Peak = 1.5f;
    public float Half = 0.15f;
    float _t = -1f;

    public void Pulse() => _t = 0f;

    protected override void Update()
    {
        if (_t < 0f) return;
        var rt = Owner.GetComponent<RectTransform>();
        if (rt == null) return;
        _t += Time.deltaTime;
        float k = _t < Half ? _t / Half : MathF.Max(0f, 2f - _t / Half);
        if (_t >= 2f * Half) { _t = -1f; k = 0f; }
        float s = 1f + (Peak - 1f) * k;
        rt.Scale = new Vector2(s, s);
    }
}
