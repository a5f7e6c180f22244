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
    /// <summary>When set, the key is shown only while this says so (a key that does something only at times).</summary>
    public Func<bool>? ShowKey;
    int _shownVersion = -1;
    bool _shownKey = true;

    protected override void Awake() => Text ??= Owner.GetComponent<UiText>();
    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (Engine.HasCurrent && Engine.Current.Input.PromptVersion != _shownVersion) Refresh();
        else if (ShowKey != null && ShowKey() != _shownKey) Refresh();
    }

    /// <summary>The caption for the current bindings.</summary>
    public string Caption => Engine.HasCurrent && (ShowKey?.Invoke() ?? true) ? $"{Label}  [{Engine.Current.Input.PromptFor(Action)}]" : Label;

    public void Refresh()
    {
        if (Text == null) return;
        _shownKey = ShowKey?.Invoke() ?? true;
        Text.Text = Caption;
        _shownVersion = Engine.HasCurrent ? Engine.Current.Input.PromptVersion : -1;
    }
}
