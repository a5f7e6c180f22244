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

    /// <summary>How a damaged file is moved aside (tests make it fail, as a folder without write permission would).</summary>
    internal static Action<string, string> MoveFile = DefaultMove;

    static void DefaultMove(string from, string to) => File.Move(from, to);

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
    /// read of a launch, the first-launch record), which is written in its place. A file that cannot
    /// be read (no permission, a FIFO) is treated the same way; one that can be neither read nor moved
    /// aside is never written over. A file lacking members of ours reads leniently and a copy is kept aside.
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
                if (!IsHeld(path))
                    Log.Error("The save file is older than the game's progress (the last save failed); playing on the unsaved progress");
                return _unsaved.Clone();
            }
        }
        // A file that could not be read nor moved aside was reported once; reading it again would only repeat that.
        if (IsHeld(path)) return (DataHandler.Registered?.Data ?? DefaultRecord()).Clone();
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
            // Unreadable (no permission, a folder in its place): the file may hold progress, so it is never written over.
            return Recover(path, "cannot be read", NrbfSaveCodec.OneLine(e.Message));
        }
        catch (SaveFormatException e) { return Recover(path, "could not be read", e.Message); }

        GameData loaded;
        IReadOnlyList<string> missing;
        try { loaded = NrbfSaveCodec.Decode(bytes, out missing); }
        catch (SaveFormatException e) { return Recover(path, "could not be read", e.Message); }
        if (missing.Count > 0 && !(_copied is { } c && c.Path == path && c.Bytes.AsSpan().SequenceEqual(bytes)))
        {
            KeepCopy(path, missing);
            _copied = (path, bytes);
        }
        return loaded;
    }

    /// <summary>The file last copied aside: reading it again before the next save neither copies nor reports it again.</summary>
    static (string Path, byte[] Bytes)? _copied;

    /// <summary>
    /// A readable file that lacks members of ours (a damaged member name reads as a missing member, so
    /// as zero): play goes on with what was read, and a copy of the file is kept before the next save
    /// replaces it, so the lost values can still be recovered by hand.
    /// </summary>
    static void KeepCopy(string path, IReadOnlyList<string> missing)
    {
        var what = string.Join(", ", missing.Take(6)) + (missing.Count > 6 ? $" and {missing.Count - 6} more" : "");
        var target = AsideName(path);
        try
        {
            File.Copy(path, target);
            Log.Error($"The save file lacks {what} (read as zero); kept a copy as {Path.GetFileName(target)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The save file lacks {what} (read as zero) and no copy could be kept ({NrbfSaveCodec.OneLine(e.Message)})");
        }
    }

    /// <summary>The configured first-launch record of the running game, else the built-in one.</summary>
    static GameData DefaultRecord() => DataHandler.Registered?.defaultData?.Clone() ?? GameData.CreateDefault();

    /// <summary>
    /// Reads the file, refusing one far larger than any save before reading it in. Only a file with
    /// content is opened (a FIFO would block the open forever); anything else reads as empty, which no save is.
    /// </summary>
    internal static byte[] ReadBounded(string path)
    {
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(path, NrbfSaveCodec.MaxFileBytes); }
        catch (FileTooLargeException e) { throw new SaveFormatException($"the file is too large ({e.Length} bytes)"); }
        if (bytes.Length == 0) throw new SaveFormatException("the file is empty or not a regular file");
        return bytes;
    }

    static GameData Recover(string path, string what, string reason)
    {
        // Every change is saved at once, so while the game runs the live record is what the file held
        // before it broke. Only the first read of a launch has nothing better than the first-launch record.
        var live = DataHandler.Registered is { HoldsProgress: true, Data: { } data } ? data.Clone() : null;
        var keep = live ?? DefaultRecord();
        var goingOn = live != null ? "playing on the progress in memory" : "starting from the default record";
        var (aside, moveFailure) = MoveAside(path);
        if (aside == null)
        {
            // Never write over a file that may still hold progress: saving stays off until it is gone.
            _held = path;
            Log.Error($"The save file {path} {what} ({reason}) nor moved aside ({moveFailure}); {goingOn}, and it will not be replaced");
            return keep;
        }
        Log.Error($"The save file {what} ({reason}); kept it as {Path.GetFileName(aside)}, {goingOn}");
        WriteEnsuringFolder(keep);
        return keep;
    }

    /// <summary>
    /// A save file that could not be read nor moved aside. Nothing is written over it while it stays
    /// where it is; once it is gone (the player moved it) saving goes on.
    /// </summary>
    static string? _held;

    static bool IsHeld(string path)
    {
        if (_held == null) return false;
        if (_held == path && (File.Exists(path) || Directory.Exists(path))) return true;
        _held = null;
        return false;
    }

    /// <summary>Renames the damaged file to GameData.corrupt-&lt;UTC time&gt;; on failure the path is null and the reason is given.</summary>
    static (string? Path, string? Failure) MoveAside(string path)
    {
        var target = AsideName(path);
        try
        {
            MoveFile(path, target);
            return (target, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, NrbfSaveCodec.OneLine(ex.Message));
        }
    }

    /// <summary>GameData.corrupt-&lt;UTC time&gt;, with a number after it when that name is taken.</summary>
    static string AsideName(string path)
    {
        var stamp = UtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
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

    internal static void ResetForTests() => (_unsaved, _held, _copied, MoveFile) = (null, null, null, DefaultMove);

    /// <summary>Encodes and writes the record; a failure is logged and the old file stays as it was.</summary>
    static bool Write(GameData data)
    {
        if (data == null)
        {
            Log.Error("Refusing to save an empty record");
            return false;
        }
        var path = SaveFile;
        if (IsHeld(path)) return false;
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
