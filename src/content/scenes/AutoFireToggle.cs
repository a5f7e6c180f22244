using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>
/// The HUD's auto-fire switch: a button (and, on foot, the "AutoFire" action) that turns the crosshair's
/// automatic fire on and off through the level manager, which keeps it in the preference "IsAutoFire".
/// Every gameplay start begins with it off.
/// </summary>
public sealed class AutoFireToggle : Component
{
    public const string OnLabel = "Auto fire: ON", OffLabel = "Auto fire: OFF";

    public bool IsOn { get; private set; }
    UiButton? _button;
    KeyHint? _hint;

    /// <summary>Builds the switch's button under <paramref name="parent"/>.</summary>
    internal static AutoFireToggle Build(SceneObject parent, Vector2 anchor, Vector2 pos)
    {
        var button = UiKit.Button(parent, "AutoFire", OffLabel, anchor, pos, new Vector2(300, 56), UiKit.Neutral, null,
            Actions.AutoFire, fontSize: 22);
        var toggle = button.Owner.AddComponent<AutoFireToggle>();
        toggle._button = button;
        toggle._hint = button.Owner.FindChild("Label")?.GetComponent<KeyHint>();
        button.AddListener(toggle.Toggle);
        return toggle;
    }

    public void Toggle()
    {
        IsOn = !IsOn;
        LevelManager.Instance?.AutoFire(IsOn);
        // switched off in the middle of a burst: the gun stops now, not at the next wall
        if (!IsOn) GameManager.Instance.isFire = false;
        if (_button != null) _button.Color = IsOn ? UiKit.Good : UiKit.Neutral;
        if (_hint != null)
        {
            _hint.Label = IsOn ? OnLabel : OffLabel;
            _hint.Refresh();
        }
    }

    protected override void Update()
    {
        // the key works while the officer is on foot, where the crosshair is
        if (!Input.GetButtonDown(Actions.AutoFire)) return;
        if (LevelManager.Instance is not { IsEqipedMode: true } || GamePause.IsPaused) return;
        Toggle();
    }
}
