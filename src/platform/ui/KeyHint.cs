namespace Blueline.Platform.Ui;

/// <summary>
/// Keeps a text reading "Label  [key]", where the key is whatever is bound to <see cref="Action"/> on
/// the device the player used last. A change in the bindings or a switch between keyboard and
/// gamepad shows at once.
/// </summary>
public sealed class KeyHint : Component
{
    public UiText? Text;
    public string Label = "";
    public string Action = "";
    int _shownVersion = -1;

    protected override void Awake() => Text ??= Owner.GetComponent<UiText>();
    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (Engine.HasCurrent && Engine.Current.Input.PromptVersion != _shownVersion) Refresh();
    }

    /// <summary>The caption for the current bindings.</summary>
    public string Caption => Engine.HasCurrent ? $"{Label}  [{Engine.Current.Input.PromptFor(Action)}]" : Label;

    public void Refresh()
    {
        if (Text == null) return;
        Text.Text = Caption;
        _shownVersion = Engine.HasCurrent ? Engine.Current.Input.PromptVersion : -1;
    }
}
