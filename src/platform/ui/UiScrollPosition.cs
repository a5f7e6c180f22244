using System.Numerics;

namespace Blueline.Platform.Ui;

/// <summary>
/// A scroll position from 0 (top) to 1 (bottom) for a list taller than its window: the content is
/// moved up by <see cref="Value"/> × <see cref="Range"/> pixels. The mouse wheel scrolls it while the
/// pointer is over the window.
/// </summary>
public sealed class UiScrollPosition : Component
{
    public RectTransform? Content;
    /// <summary>How far the content moves between the top and the bottom, in pixels.</summary>
    public float Range;
    /// <summary>Share of the range one wheel step moves.</summary>
    public float WheelStep = 0.1f;
    Vector2 _origin;
    bool _hasOrigin;
    float _value;

    public float Value
    {
        get => _value;
        set { _value = Math.Clamp(value, 0f, 1f); Apply(); }
    }

    protected override void Awake() => Apply();

    protected override void Update()
    {
        if (!Engine.HasCurrent || Range <= 0) return;
        var input = Engine.Current.Input;
        var window = Owner.GetComponent<RectTransform>();
        if (input.MouseWheel == 0 || window == null || !window.Rect.Contains(input.MousePosition)) return;
        Value -= input.MouseWheel * WheelStep;
    }

    void Apply()
    {
        if (Content == null) return;
        if (!_hasOrigin) { _origin = Content.Position; _hasOrigin = true; }
        Content.Position = _origin + new Vector2(0, -_value * Range);
    }
}
