using System.Text.Json;
using System.Text.Json.Nodes;

namespace Blueline.Platform.Services;

/// <summary>
/// Key-value preferences (integers, floats, strings) kept in a human-readable JSON file in the data
/// folder. Changes are written at the end of the frame in which they happened, through a temporary
/// file and a rename, so a crash mid-write keeps the previous values. A damaged file is moved aside
/// with an error line and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, JsonNode> _values = new();
    bool _dirty;
    public string FilePath { get; }

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            // The document model, not JsonObject: a hand-edited file may name a key twice, which
            // JsonObject only reports (with an exception of its own) when it is first enumerated.
            using var doc = JsonDocument.Parse(SafeFile.ReadAllText(FilePath, MaxFileBytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var k = p.Name;
                if (_values.ContainsKey(k))
                    Log.Error($"Preferences file {FilePath} names \"{k}\" more than once; the last value is used");
                if (ReadValue(p.Value) is { } v) _values[k] = v;
                else
                {
                    _values.Remove(k);
                    Log.Error($"Preferences file {FilePath}: \"{k}\" is {Describe(p.Value)}, not a number or a string; its default is used");
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ");
            Log.Error($"Preferences file {FilePath} is damaged ({e.Message}); moved to {aside}, starting with defaults");
            try { File.Move(FilePath, aside, overwrite: true); } catch (Exception me) when (me is IOException or UnauthorizedAccessException) { }
            _values.Clear();
        }
    }

    /// <summary>A number that fits a double or a well-formed string, else null.</summary>
    static JsonNode? ReadValue(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                return e.TryGetDouble(out var d) && double.IsFinite(d) ? JsonNode.Parse(e.GetRawText()) : null;
            case JsonValueKind.String:
                // An escaped half of a character pair ("\uD800") parses but cannot be read as text.
                try { return JsonValue.Create(e.GetString()); }
                catch (InvalidOperationException) { return null; }
            default:
                return null;
        }
    }

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number out of range",
        JsonValueKind.String => "text that is not valid (a lone half of a character pair)",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    readonly HashSet<string> _reported = new();

    /// <summary>One line per key and run for a value of the wrong type; the caller's default is used.</summary>
    T WrongType<T>(string key, string wanted, T defaultValue)
    {
        if (_reported.Add(key))
            Log.Error($"Preferences file {FilePath}: \"{key}\" is not {wanted}; its default is used");
        return defaultValue;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var n)) return defaultValue;
        var v = n.AsValue();
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        return WrongType(key, "a whole number", defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(key, out var n)) return defaultValue;
        return n.AsValue().TryGetValue<double>(out var d) && float.IsFinite((float)d) ? (float)d : WrongType(key, "a number", defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var n)) return defaultValue;
        return n.AsValue().TryGetValue<string>(out var s) ? s : WrongType(key, "a string", defaultValue);
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    void Set(string key, JsonNode value)
    {
        if (_values.TryGetValue(key, out var old) && JsonNode.DeepEquals(old, value)) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { _values.Clear(); _dirty = true; }

    long _retryAt;
    bool _failing;

    /// <summary>
    /// Writes if anything changed. After a failed write (full disk, read-only folder) the next tries
    /// wait a few seconds, and the error is logged once until a write succeeds again; nothing set is lost
    /// meanwhile. <paramref name="force"/> tries at once (quitting, an explicit save).
    /// </summary>
    public void FlushIfDirty(bool force = false)
    {
        if (!_dirty) return;
        if (!force && _failing && Environment.TickCount64 < _retryAt) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var obj = new JsonObject();
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
            SafeFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
            if (_failing) Log.Info($"Preferences written to {FilePath} again");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing) Log.Error($"Preferences could not be written to {FilePath}: {e.Message}");
            _failing = true;
            _retryAt = Environment.TickCount64 + RetryMilliseconds;
        }
    }

    internal const int RetryMilliseconds = 5000;

    /// <summary>A few dozen settings take a few KB; a far larger file is not ours.</summary>
    public const int MaxFileBytes = 1 << 20;
}

/// <summary>Static view of the running engine's preference store.</summary>
public static class Prefs
{
    static PreferenceStore S => Engine.Current.Prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.FlushIfDirty(force: true);
}
