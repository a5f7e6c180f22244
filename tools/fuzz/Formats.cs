using System.Text;
using System.Text.Json;
using Blueline.Content.Levels;
using Blueline.Levels;
using Blueline.Platform.Input;
using Blueline.Platform.Services;
using Blueline.State;

namespace Blueline.Fuzz;

/// <summary>A damaged input broke the reader's promise (a wrong exit code, more than one error line).</summary>
public sealed class BrokenPromiseException(string message) : Exception(message);

/// <summary>
/// One file the game reads: where its seed files come from, and how the game's own reading code takes
/// one input. <see cref="Read"/> returns when the input was read or refused the documented way
/// (one error line, an exception type the caller handles); anything escaping it is a crash.
/// </summary>
public sealed record Format(string Name, string Extension, Func<IReadOnlyList<byte[]>> Seeds, Action<byte[], Scratch> Read);

/// <summary>A folder of the run's own for readers that take a path, not bytes.</summary>
public sealed class Scratch(string folder)
{
    public string Folder => folder;
    public string File(string name) => Path.Combine(folder, name);

    /// <summary>Removes what the readers moved aside (damaged files are kept as name.corrupt-*).</summary>
    public void Sweep()
    {
        foreach (var f in Directory.EnumerateFiles(folder)) System.IO.File.Delete(f);
    }
}

public static class Formats
{
    /// <summary>Every format the game reads; a new reader is one more line here.</summary>
    public static readonly IReadOnlyList<Format> All =
    [
        new("save", "bin", SaveSeeds, (b, _) => { try { NrbfSaveCodec.Decode(b, out IReadOnlyList<string> _); } catch (SaveFormatException) { } }),
        new("print-save", "bin", SaveSeeds, (b, _) => PrintSave(b)),
        new("prefs.json", "json", PrefsSeeds, ReadPrefs),
        new("input.json", "json", InputSeeds, (b, s) => { var path = s.File("input.json"); File.WriteAllBytes(path, b); BindingFile.Load(path, Actions.DefaultBindings); }),
        new("ads.json", "json", () => [Encoding.UTF8.GetBytes(Blueline.Platform.Ads.AdSdkSettings.DefaultText), Encoding.UTF8.GetBytes(AdsSeed)], (b, s) => { var path = s.File("ads.json"); File.WriteAllBytes(path, b); Blueline.Platform.Ads.AdSdkSettings.Load(path); }),
        new("services.json", "json", () => [Encoding.UTF8.GetBytes(ServicesSeed)], (b, s) => { var path = s.File("services.json"); File.WriteAllBytes(path, b); Blueline.Ads.ServiceSettings.Load(path); }),
        new("remote-config", "json", () => [File.ReadAllBytes(Path.Combine(DataPaths.InstallDir, "data", "remote-config.json"))], (b, _) =>
        {
            try { Blueline.Platform.Config.RemoteConfigService.Parse(Encoding.UTF8.GetString(b)); }
            catch (Blueline.Platform.Config.RemoteConfigFetchException) { }
        }),
        new("puzzle.json", "json", () => [Encoding.UTF8.GetBytes(PuzzleRecordSeed)], (b, s) => { var path = s.File("puzzle.json"); File.WriteAllBytes(path, b); Blueline.Platform.Puzzle.PuzzleProgress.Load(path); }),
        new("puzzle/levels.txt", "txt", () => [File.ReadAllBytes(Path.Combine(DataPaths.InstallDir, "data", "puzzle", "levels.txt"))], (b, _) =>
            Blueline.Platform.Puzzle.LevelList.Parse(Encoding.UTF8.GetString(b), "levels.txt")),
        .. LevelFileReader.KnownFiles.Keys.Select(name => new Format("levels/" + name, "json", () => [File.ReadAllBytes(Path.Combine(LevelLibrary.Folder, name))], (b, _) => ReadLevel(name, b))),
    ];

    const string AdsSeed = """
        { "online": false, "seed": 7 }
        """;
    const string ServicesSeed = """
        { "remoteConfigUrl": "", "remoteConfigTimeoutSeconds": 5, "remoteConfigMaxBytes": 65536, "testAds": true,
          "privacyPolicy": "https://blueline.example.org/privacy", "units": { "interstitial": ["a", "b"], "rewarded": ["c"] } }
        """;
    const string PuzzleRecordSeed = """
        { "coins": 1250, "level": 4, "unlocked": 6, "turnsSinceReward": 2, "sound": true }
        """;

    static IReadOnlyList<byte[]> SaveSeeds()
    {
        var played = GameData.CreateDefault();
        played.isFirstTime = false;
        played.coins = 48_250;
        played.continuesDaysPlaying = 6;
        played.chapters[0].unlockLevels = 20;
        played.chapters[1] = new Chapters { isUnlock = true, unlockLevels = 7 };
        played.MonsterTruck[2].isUnlock = true;
        played.Guns[3] = new PlayerGun { isUnlock = true, Ammo = 240 };
        played.oldDate = new DateAndTime { year = 2026, month = 12, day = 23, hour = 21, minute = 4, second = 9 };
        played.character[1].isUnlock = true;
        return [NrbfSaveCodec.Encode(GameData.CreateDefault()), NrbfSaveCodec.Encode(played)];
    }

    static void PrintSave(byte[] b)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = SaveTool.Print("GameData", b, stdout, stderr);
        var errLines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (code == 0)
        {
            if (errLines.Length != 0) throw new BrokenPromiseException("exit 0 with an error line");
            using var _ = JsonDocument.Parse(stdout.ToString());
        }
        else if (code != 1 || errLines.Length != 1 || stdout.ToString().Length != 0)
            throw new BrokenPromiseException($"exit {code} with {errLines.Length} error lines and {stdout.ToString().Length} characters printed");
    }

    static readonly string[] PrefNames = typeof(PrefKeys).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToArray();

    static IReadOnlyList<byte[]> PrefsSeeds() =>
    [
        Encoding.UTF8.GetBytes($$"""
        {
          "{{PrefKeys.ContinuesDaysPlaying}}": 3,
          "{{PrefKeys.Cutscene}}": 1,
          "{{PrefKeys.IsAutoFire}}": 0,
          "{{PrefKeys.LastBike}}": 2,
          "{{PrefKeys.LastCar}}": 4,
          "{{PrefKeys.NoOfTimesPlayed}}": 17,
          "{{PrefKeys.OldDateYear}}": 2026,
          "{{PrefKeys.PauseOnFocusLoss}}": 1,
          "musicVolume": 0.75,
          "window": "1280x720+40+30"
        }
        """),
    ];

    static void ReadPrefs(byte[] b, Scratch s)
    {
        var path = s.File("prefs.json");
        File.WriteAllBytes(path, b);
        var store = new PreferenceStore(path);
        // As the game reads them: its own keys are integers; the seed's two others a float and a string.
        foreach (var k in PrefNames) store.GetInt(k);
        store.GetFloat("musicVolume");
        store.GetString("window");
    }

    static IReadOnlyList<byte[]> InputSeeds() =>
    [
        Encoding.UTF8.GetBytes("""
        {
          // jump on J, fire on the trigger
          "buttons": { "Jump": ["Key.J", "Pad.South"], "Fire1": ["Mouse.Left", "PadAxis.RightTrigger>0.2"], "Pause": ["Key.F10", "PadAxis.LeftY<-0.6"] },
          "axes": {
            "Horizontal": { "negative": ["A", "Left"], "positive": ["D", "Right"], "pad": "LeftX", "deadZone": 0.2 },
            "Mouse X": { "mouse": 1, "mouseScale": 0.3, "pad": null, "invertPad": false, "padScale": 1.5 },
          }
        }
        """),
    ];

    static void ReadLevel(string name, byte[] b)
    {
        // As File.ReadAllText reads the shipped file: UTF-8 unless a byte order mark says otherwise.
        string text;
        using (var reader = new StreamReader(new MemoryStream(b), Encoding.UTF8, detectEncodingFromByteOrderMarks: true)) text = reader.ReadToEnd();
        try { LevelFileReader.Parse(name, text); }
        catch (LevelDataException e) when (!e.Message.Contains('\n')) { }
    }
}
