using Blueline.State;

namespace Blueline.Content.Player;

/// <summary>Hands every settings change to <see cref="OnChange"/> while its object is on.</summary>
public sealed class SettingsListener : Component
{
    public Action<string>? OnChange;

    void Handle(string key) => OnChange?.Invoke(key);
    protected override void OnEnable() => GameSettings.Changed += Handle;
    protected override void OnDisable() => GameSettings.Changed -= Handle;
}
