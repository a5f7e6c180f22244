using System.Globalization;

namespace Blueline.State;

/// <summary>
/// Reads and writes the save file "GameData" in the data folder. Every write goes to a temporary
/// file that is renamed over the old one, so a crash or a full disk mid-write keeps the previous
/// progress. Reading never hands out null: a missing or unreadable file yields a usable record and
/// the game goes on.
/// </summary>
public static class SaveLoadManager
{
    public const string FileName = "GameData";

    /// <summary>The folder of the save file, recomputed by every operation before use.</summary>
    public static string dataPath = "";

    /// <summary>Where the save file lives now (resolves the folder first).</summary>
    public static string FilePath
    {
        get
        {
            ResolveFolder();
            return SaveFile;
        }
    }

    /// <summary>The clock that stamps damaged files (tests set a fixed time).</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    static string SaveFile => Path.Combine(dataPath, FileName);

    // On the desktop the persistent data folder is our own data folder (XDG, or --data-dir).
    static void ResolveFolder() => dataPath = DataPaths.Root;

    /// <summary>Writes <paramref name="data"/> as the whole save file, replacing any old one.</summary>
    public static void SaveDate(GameData data)
    {
        ResolveFolder();
        Log.Info(dataPath);
        // A data folder removed while the game runs must not cost the progress being saved.
        if (WriteEnsuringFolder(data)) _unsaved = null;
        else _unsaved = data?.Clone();
    }

    /// <summary>Writes <paramref name="data"/> only when there is no save file yet; creates the folder when missing.</summary>
    public static void SaveDefualtData(GameData data)
    {
        ResolveFolder();
        try { Directory.CreateDirectory(dataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot create the data folder {dataPath}: {NrbfSaveCodec.OneLine(e.Message)}");
            return;
        }
        if (File.Exists(SaveFile)) return;
        if (Write(data)) Log.Info("Data Saved");
    }

    /// <summary>
    /// Reads the save file. Never returns null: when the file is missing, the record of the running
    /// game (or, when none runs, the first-launch record) is returned and written back so the next
    /// read finds a file; when the file cannot be decoded it is moved aside as
    /// "GameData.corrupt-&lt;UTC time&gt;" and play goes on from the live record (or, on the first
    /// read of a launch, the first-launch record), which is written in its place.
    /// </summary>
    public static GameData LoadData()
    {
        ResolveFolder();
        var path = SaveFile;
        if (_unsaved != null)
        {
            if (WriteEnsuringFolder(_unsaved)) _unsaved = null;
            else
            {
                Log.Error("The save file is older than the game's progress (the last save failed); playing on the unsaved progress");
                return _unsaved.Clone();
            }
        }
        if (!File.Exists(path))
        {
            Log.Error("No Data File Saved");
            // Every change is saved at once, so the live record equals what the file last held.
            var fallback = (DataHandler.Registered?.Data ?? DefaultRecord()).Clone();
            WriteEnsuringFolder(fallback);
            return fallback;
        }

        byte[] bytes;
        try { bytes = ReadBounded(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be fine and only locked or unreadable for now: leave it alone.
            Log.Error($"Cannot read the save file {path}: {NrbfSaveCodec.OneLine(e.Message)}");
            return (DataHandler.Registered?.Data ?? DefaultRecord()).Clone();
        }
        catch (SaveFormatException e) { return Recover(path, e); }

        try { return NrbfSaveCodec.Decode(bytes); }
        catch (SaveFormatException e) { return Recover(path, e); }
    }

    /// <summary>The configured first-launch record of the running game, else the built-in one.</summary>
    static GameData DefaultRecord() => DataHandler.Registered?.defaultData?.Clone() ?? GameData.CreateDefault();

    /// <summary>Reads the file, refusing one far larger than any save (before reading it in).</summary>
    internal static byte[] ReadBounded(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > NrbfSaveCodec.MaxFileBytes)
            throw new SaveFormatException($"the file is too large ({fs.Length} bytes)");
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    static GameData Recover(string path, SaveFormatException e)
    {
        // Every change is saved at once, so while the game runs the live record is what the file held
        // before it broke. Only the first read of a launch has nothing better than the first-launch record.
        var live = DataHandler.Registered is { HoldsProgress: true, Data: { } data } ? data.Clone() : null;
        var keep = live ?? DefaultRecord();
        var goingOn = live != null ? "playing on the progress in memory" : "starting from the default record";
        var (aside, moveFailure) = MoveAside(path);
        if (aside == null)
        {
            Log.Error($"The save file {path} cannot be read ({e.Message}) nor moved aside ({moveFailure}); {goingOn}");
            return keep;
        }
        Log.Error($"The save file could not be read ({e.Message}); kept it as {Path.GetFileName(aside)}, {goingOn}");
        WriteEnsuringFolder(keep);
        return keep;
    }

    /// <summary>Renames the damaged file to GameData.corrupt-&lt;UTC time&gt;; on failure the path is null and the reason is given.</summary>
    static (string? Path, string? Failure) MoveAside(string path)
    {
        var stamp = UtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            return (target, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, NrbfSaveCodec.OneLine(ex.Message));
        }
    }

    /// <summary>Writes the record, creating the folder first when it has gone missing.</summary>
    static bool WriteEnsuringFolder(GameData data)
    {
        try { Directory.CreateDirectory(dataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Write(data);
    }

    /// <summary>
    /// The last record whose save failed (full disk, read-only folder). While it is set the file is
    /// older than the game's progress, so reading the file would take progress back: the next read
    /// tries to save it first and, failing that, hands it out instead of the stale file.
    /// </summary>
    static GameData? _unsaved;

    internal static void ResetForTests() => _unsaved = null;

    /// <summary>Encodes and writes the record; a failure is logged and the old file stays as it was.</summary>
    static bool Write(GameData data)
    {
        if (data == null)
        {
            Log.Error("Refusing to save an empty record");
            return false;
        }
        var path = SaveFile;
        try
        {
            SafeFile.WriteAllBytes(path, NrbfSaveCodec.Encode(data));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write the save file {path}: {NrbfSaveCodec.OneLine(e.Message)}");
            TryDelete(path + ".tmp");
            return false;
        }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
