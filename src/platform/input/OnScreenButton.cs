namespace Blueline.Platform.Input;

/// <summary>
/// Makes a <see cref="UiButton"/> on the HUD hold a named input action while the pointer presses it,
/// so game code that reads <c>Input.GetButton("Fire1")</c> works the same from the mouse, a gamepad
/// or a button on the screen. The press counts from the next frame, with down and up edges.
/// </summary>
public sealed class OnScreenButton : Component
{
    public string Action { get; set; } = "";
    UiButton? _button;
    bool _held;

    /// <summary>Whether the action is held through this button now.</summary>
    public bool Held => _held;

    protected override void Awake() => _button = Owner.GetComponent<UiButton>();

    protected override void Update()
    {
        _button ??= Owner.GetComponent<UiButton>();
        bool down = _button != null && _button.Pressed && _button.Interactable;
        if (down != _held) Set(down);
    }

    protected override void OnDisable()
    {
        if (_held) Set(false);
    }

    void Set(bool down)
    {
        _held = down;
        if (Action.Length > 0) Engine.CurrentOrNull?.Input.SetVirtualButton(Action, down);
    }
}
