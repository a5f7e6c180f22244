
namespace Blueline.Content.Audio;

/// <summary>
/// The game's sounds, by name, from assets/sounds in the install folder (made by tools/make-sounds.sh).
/// Each clip is read once; its length comes from the file's header, so it is known with no audio
/// device. A missing or unreadable file gives one error line and null, and play goes on without it.
/// </summary>
public sealed class SoundLibrary
{
    public const string MainMenuMusic = "music_menu";
    public const string GameplayMusic = "music_gameplay";
    public const string Click = "ui_click";
    public const string Swoosh = "ui_swoosh";
    public const string CarPass = "car_pass";
    public const string LevelComplete = "level_complete";
    public const string LevelFailed = "level_failed";
    public const string Countdown = "countdown_beep";
    public const string Engine = "engine_loop", Siren = "siren", TyreSkid = "tyre_skid", Crash = "crash";

    public static readonly IReadOnlyList<string> KillVoiceOvers =
        ["vo_kill_1", "vo_kill_2", "vo_kill_3", "vo_kill_4", "vo_kill_5"];
    public static readonly IReadOnlyList<string> RadioVoiceOvers =
        ["vo_radio_1", "vo_radio_2", "vo_radio_3", "vo_radio_4", "vo_radio_5"];
    /// <summary>Short cheers and warnings of the HUD's reactions (a target down, a crash).</summary>
    public static readonly IReadOnlyList<string> GoodReactionVoices = ["vo_good_1", "vo_good_2", "vo_good_3"];
    public static readonly IReadOnlyList<string> BadReactionVoices = ["vo_bad_1", "vo_bad_2", "vo_bad_3"];

    /// <summary>Every sound the game ships.</summary>
    public static IEnumerable<string> AllNames =>
        new[] { MainMenuMusic, GameplayMusic, Click, Swoosh, CarPass, LevelComplete, LevelFailed, Countdown, Engine, Siren, TyreSkid, Crash }
            .Concat(KillVoiceOvers).Concat(RadioVoiceOvers).Concat(GoodReactionVoices).Concat(BadReactionVoices);

    static readonly string[] Extensions = [".ogg", ".wav"];
    static SoundLibrary? _shared;

    /// <summary>The library of the installed game.</summary>
    public static SoundLibrary Shared => _shared ??= new SoundLibrary(DefaultFolder);
    public static string DefaultFolder => Path.Combine(DataPaths.InstallDir, "assets", "sounds");

    readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    readonly object _gate = new();

    public string Folder { get; }

    public SoundLibrary(string folder) { Folder = folder; }

    /// <summary>The clip of that name, or null (with one error line) when it cannot be read.</summary>
    public AudioClip? Get(string name)
    {
        AudioClip? clip;
        lock (_gate)
        {
            if (!_clips.TryGetValue(name, out clip))
            {
                clip = Read(name);
                _clips[name] = clip;
            }
        }
        // Decode short clips on the device now rather than at their first play, mid-game.
        if (clip != null && !clip.Streamed) AudioSystem.Current?.Device?.Load(clip);
        return clip;
    }

    /// <summary>The clips of these names that could be read, in order.</summary>
    public AudioClip[] GetAll(IEnumerable<string> names) =>
        names.Select(Get).Where(c => c != null).Select(c => c!).ToArray();

    AudioClip? Read(string name)
    {
        if (!IsPlainName(name))
        {
            Log.Error($"Sound name '{name}' is not a plain file name; not loaded");
            return null;
        }
        foreach (var ext in Extensions)
        {
            var path = Path.Combine(Folder, name + ext);
            if (!File.Exists(path)) continue;
            var clip = AudioClip.FromFile(path, out var error, name);
            if (clip == null) Log.Error($"Sound '{name}' could not be read from {path}: {error}");
            return clip;
        }
        Log.Error($"Sound '{name}' not found in {Folder}");
        return null;
    }

    // Names come from code, but a name never reaches outside the sounds folder.
    static bool IsPlainName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
