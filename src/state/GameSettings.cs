using System.Globalization;

namespace Blueline.State;

/// <summary>
/// The player's settings, kept in the preference store and applied at once: volumes, interface size,
/// window mode, vsync and frame cap. Look sensitivity, invert Y, field of view, aim assistance and the
/// pause on focus loss are read where they are used.
/// </summary>
public static class GameSettings
{
    // Stored as whole numbers (percent, frames a second) like every other preference.
    public const string MusicVolume = "settings.musicVolume", EffectsVolume = "settings.effectsVolume";
    public const string UiScale = "settings.uiScale", VSync = "settings.vsync", FpsCap = "settings.fpsCap";
    public const string FieldOfView = "settings.fieldOfView";
    public const string LookSensitivity = PrefKeys.LookSensitivity, InvertY = PrefKeys.InvertY, AutoAim = PrefKeys.AutoAim;
    /// <summary>The window backend's own key for borderless full screen.</summary>
    public const string Fullscreen = "window.fullscreen";

    public static readonly int[] FpsCaps = [30, 60, 120, 144, 0];

    public static int Get(string key, int fallback) => Prefs.GetInt(key, fallback);

    /// <summary>Raised with the key of every setting the player changes, for the parts that read theirs when built.</summary>
    public static event Action<string>? Changed;

    public static void Set(string key, int value)
    {
        Prefs.SetInt(key, value);
        Apply(windowMode: key == Fullscreen);
        Changed?.Invoke(key);
    }

    /// <summary>
    /// Applies the stored settings to the running engine. The window mode only when asked: at start-up the
    /// command line's --fullscreen or --windowed and the remembered mode already chose it.
    /// </summary>
    public static void Apply(bool windowMode = false)
    {
        if (!Engine.HasCurrent) return;
        var e = Engine.Current;
        e.Audio.MusicVolume = Get(MusicVolume, 100) / 100f;
        e.Audio.EffectsVolume = Get(EffectsVolume, 100) / 100f;
        e.Ui.UserScale = Get(UiScale, 100) / 100f;
        e.Backend.ApplyDisplay(windowMode ? Get(Fullscreen, 0) == 1 : null, Get(VSync, 1) == 1, Get(FpsCap, 144));
    }

    public static string FpsCapText(int cap) => cap <= 0 ? "none" : cap.ToString(CultureInfo.InvariantCulture);
}
