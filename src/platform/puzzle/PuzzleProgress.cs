using System.Text.Json;
using System.Text.Json.Serialization;

namespace Blueline.Platform.Puzzle;

/// <summary>
/// The puzzle kit's own record, apart from any game's save: its coin balance, where the player is in
/// the level list, its counter of levels started since the last rewarded video, its sound setting and
/// the liveries bought. Kept as JSON in its own file of the data folder.
/// </summary>
public sealed class PuzzleProgress
{
    public const string FileName = "puzzle.json";

    public int Coins { get; set; }
    /// <summary>The level being played, counted from 0.</summary>
    public int CurrentLevel { get; set; }
    /// <summary>Levels open to play, counted from 1 (the first is always open).</summary>
    public int UnlockedLevels { get; set; } = 1;
    /// <summary>Best stars per level (index = level − 1); 0 for a level not yet solved.</summary>
    public List<int> Stars { get; set; } = new();
    public int TurnsSinceReward { get; set; }
    public bool SoundOn { get; set; } = true;
    public List<string> Liveries { get; set; } = new() { LiveryCatalog.DefaultId };
    public string Livery { get; set; } = LiveryCatalog.DefaultId;

    public int StarsOf(int index) => index >= 0 && index < Stars.Count ? Stars[index] : 0;

    /// <summary>Keeps the better of the old and new result for a level.</summary>
    public void RecordStars(int index, int stars)
    {
        while (Stars.Count <= index) Stars.Add(0);
        Stars[index] = Math.Max(Stars[index], stars);
    }

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static string PathIn(string folder) => System.IO.Path.Combine(folder, FileName);

    /// <summary>
    /// The record of <paramref name="path"/>; a missing file gives a fresh record, a damaged one one error
    /// line, a fresh record and the damaged file moved aside (the next save writes a good one).
    /// </summary>
    public static PuzzleProgress Load(string path)
    {
        if (!File.Exists(path)) return new PuzzleProgress();
        try
        {
            var p = JsonSerializer.Deserialize<PuzzleProgress>(File.ReadAllText(path), Json)
                    ?? throw new JsonException("the file holds no record");
            p.Validate();
            return p;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidDataException)
        {
            var aside = path + ".damaged";
            Log.Error($"Puzzle record {path} is damaged ({e.Message}); it was reset and the old file moved to {aside}");
            try { File.Move(path, aside, overwrite: true); } catch (Exception me) when (me is IOException or UnauthorizedAccessException) { }
            return new PuzzleProgress();
        }
    }

    void Validate()
    {
        Stars ??= new();
        Liveries ??= new();
        if (Coins < 0 || CurrentLevel < 0 || UnlockedLevels < 1 || TurnsSinceReward < 0 || Stars.Any(s => s is < 0 or > 3))
            throw new InvalidDataException("a value is out of range");
        if (!Liveries.Contains(LiveryCatalog.DefaultId)) Liveries.Insert(0, LiveryCatalog.DefaultId);
        if (LiveryCatalog.Find(Livery) == null || !Liveries.Contains(Livery)) Livery = LiveryCatalog.DefaultId;
    }

    /// <summary>Writes the record through a temporary file; false with one error line when the disk refuses.</summary>
    public bool Save(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            SafeFile.WriteAllText(path, JsonSerializer.Serialize(this, Json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Puzzle record could not be written to {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>A paint scheme for the lot's cars: the target car's body and trim, and the colours the other pieces take in turn.</summary>
public sealed record Livery(string Id, string Name, int Price, Color Body, Color Trim, Color[] Others);

/// <summary>The liveries on sale in the kit's store, bought with its own coins.</summary>
public static class LiveryCatalog
{
    public const string DefaultId = "classic";

    public static readonly IReadOnlyList<Livery> All =
    [
        new(DefaultId, "Classic", 0, new(30, 60, 160), new(240, 240, 245),
            [new(200, 60, 50), new(240, 190, 50), new(70, 150, 80), new(230, 120, 40), new(150, 90, 170), new(90, 160, 190)]),
        new("sunset", "Sunset", 150, new(230, 110, 40), new(250, 220, 120),
            [new(190, 60, 90), new(250, 170, 80), new(130, 50, 120), new(240, 120, 110), new(200, 90, 40), new(250, 200, 150)]),
        new("mint", "Mint", 250, new(60, 190, 150), new(235, 255, 245),
            [new(120, 210, 180), new(90, 160, 200), new(200, 230, 140), new(60, 130, 120), new(160, 200, 230), new(110, 180, 110)]),
        new("night", "Night Shift", 400, new(25, 25, 35), new(90, 200, 255),
            [new(60, 60, 80), new(90, 80, 110), new(50, 90, 110), new(110, 100, 90), new(70, 70, 70), new(40, 60, 90)]),
        new("candy", "Candy", 600, new(240, 90, 170), new(255, 240, 120),
            [new(140, 210, 250), new(250, 180, 210), new(180, 140, 250), new(250, 230, 150), new(150, 240, 190), new(250, 150, 150)]),
        new("gold", "Gold Rush", 900, new(220, 175, 50), new(60, 40, 20),
            [new(170, 130, 60), new(120, 90, 50), new(200, 160, 100), new(150, 110, 40), new(230, 200, 140), new(100, 70, 40)]),
        new("racing", "Racing Green", 1200, new(20, 90, 50), new(250, 250, 250),
            [new(180, 30, 30), new(30, 30, 30), new(230, 230, 230), new(200, 160, 30), new(40, 70, 160), new(120, 120, 130)]),
    ];

    public static Livery? Find(string? id) => All.FirstOrDefault(l => l.Id == id);
    public static Livery Default => All[0];
}

public enum PurchaseResult { Bought, AlreadyOwned, NotEnoughCoins, Unknown }

/// <summary>The kit's store: buying takes coins from the kit's balance; an owned livery can be put on.</summary>
public static class LiveryStore
{
    public static PurchaseResult Buy(PuzzleProgress progress, string id)
    {
        var livery = LiveryCatalog.Find(id);
        if (livery == null) return PurchaseResult.Unknown;
        if (progress.Liveries.Contains(id)) return PurchaseResult.AlreadyOwned;
        if (progress.Coins < livery.Price) return PurchaseResult.NotEnoughCoins;
        progress.Coins -= livery.Price;
        progress.Liveries.Add(id);
        progress.Livery = id;
        return PurchaseResult.Bought;
    }

    /// <summary>Puts on an owned livery; false for one not bought.</summary>
    public static bool Select(PuzzleProgress progress, string id)
    {
        if (!progress.Liveries.Contains(id) || LiveryCatalog.Find(id) == null) return false;
        progress.Livery = id;
        return true;
    }
}
