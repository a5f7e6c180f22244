using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Blueline.Platform.Input;

/// <summary>
/// The player's key choices in <c>input.json</c>, written by hand or by a settings screen. The file
/// lists only what differs from the game's default table; every action it names replaces
/// that action's default sources entirely:
/// <code>
/// {
///   "buttons": { "Jump": ["Key.Space", "Pad.South"], "Fire1": ["Mouse.Left", "PadAxis.RightTrigger"] },
///   "axes": { "Horizontal": { "negative": ["A", "Left"], "positive": ["D", "Right"], "pad": "LeftX", "deadZone": 0.2 } }
/// }
/// </code>
/// Sources are "Key.&lt;key&gt;", "Mouse.Left|Right|Middle", "Pad.&lt;button&gt;" and
/// "PadAxis.&lt;axis&gt;" with an optional threshold ("PadAxis.LeftY&gt;0.5", "PadAxis.LeftY&lt;-0.5").
/// Axis fields: negative, positive (key names), mouse (0 none, 1 X, 2 Y), mouseScale, pad (axis name
/// or null), invertPad, padScale, deadZone. Any fault in the file (bad JSON, an unknown key name)
/// rejects the whole file: one error line, and the defaults are used, so a typo cannot leave the game
/// half-bound.
/// </summary>
public static class BindingFile
{
    /// <summary>Every action of a game fits in a few KB; a far larger file is refused before it is read.</summary>
    public const int MaxFileBytes = 256 * 1024;

    static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The bindings of <paramref name="path"/> over the game's default table <paramref name="defaults"/>;
    /// a missing file gives the defaults, a damaged one logs one line and gives the defaults.
    /// </summary>
    public static InputBindings Load(string path, Func<InputBindings> defaults)
    {
        if (!File.Exists(path)) return defaults();
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadAllText(path, MaxFileBytes), ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var parsed = defaults();
            // Each action is looked up by name once, so a long file loads in time proportional to its length.
            var buttonAt = IndexOf(parsed.Buttons, b => b.Name);
            var axisAt = IndexOf(parsed.Axes, a => a.Name);
            foreach (var section in Members(doc.RootElement, "the file"))
            {
                if (section.Value.ValueKind == JsonValueKind.Null) continue;
                if (section.Name == "buttons")
                {
                    if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException("\"buttons\" is not an object");
                    foreach (var (name, value) in Members(section.Value, "\"buttons\""))
                    {
                        if (value.ValueKind != JsonValueKind.Array) throw new FormatException($"button \"{name}\" is not a list");
                        var sources = Naming("button", name, () => value.EnumerateArray().Select(v => ParseSource(Text(v))).ToArray());
                        Replace(parsed.Buttons, buttonAt, name, new ButtonBinding(name, sources));
                    }
                }
                else if (section.Name == "axes")
                {
                    if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException("\"axes\" is not an object");
                    foreach (var (name, value) in Members(section.Value, "\"axes\""))
                    {
                        if (value.ValueKind != JsonValueKind.Object) throw new FormatException($"axis \"{name}\" is not an object");
                        Replace(parsed.Axes, axisAt, name, Naming("axis", name, () => ParseAxis(name, value)));
                    }
                }
            }
            return parsed;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Input bindings file {path} is damaged ({e.Message}); using the default bindings");
            return defaults();
        }
    }

    /// <summary>The members of an object; a name given twice is a fault (which of the two was meant?).</summary>
    static IEnumerable<(string Name, JsonElement Value)> Members(JsonElement o, string where)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in o.EnumerateObject())
        {
            var name = p.Name;
            if (!seen.Add(name)) throw new FormatException($"{where} names \"{name}\" twice");
            yield return (name, p.Value);
        }
    }

    /// <summary>A fault in one action's sources, reported with the action's name.</summary>
    static T Naming<T>(string kind, string name, Func<T> read)
    {
        try { return read(); }
        catch (FormatException e) { throw new FormatException($"{kind} \"{name}\": {e.Message}", e); }
    }

    static string Text(JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"a {v.ValueKind.ToString().ToLowerInvariant()} where a name was expected");

    static Dictionary<string, int> IndexOf<T>(List<T> list, Func<T, string> name)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++) index.TryAdd(name(list[i]), i);
        return index;
    }

    static void Replace<T>(List<T> list, Dictionary<string, int> index, string name, T item)
    {
        if (index.TryGetValue(name, out var i)) list[i] = item;
        else
        {
            index[name] = list.Count;
            list.Add(item);
        }
    }

    /// <summary>Writes the actions of <paramref name="bindings"/> that differ from the defaults.</summary>
    public static bool Save(string path, InputBindings bindings, InputBindings defaults)
    {
        var buttons = new JsonObject();
        foreach (var b in bindings.Buttons)
        {
            var d = defaults.Button(b.Name);
            var sources = b.Sources.Select(FormatSource).ToList();
            if (d != null && d.Sources.Select(FormatSource).SequenceEqual(sources)) continue;
            buttons[b.Name] = new JsonArray(sources.Select(s => (JsonNode)JsonValue.Create(s)!).ToArray());
        }
        var axes = new JsonObject();
        foreach (var a in bindings.Axes)
        {
            var d = defaults.Axis(a.Name);
            var o = FormatAxis(a);
            if (d != null && JsonNode.DeepEquals(FormatAxis(d), o)) continue;
            axes[a.Name] = o;
        }
        var root = new JsonObject { ["buttons"] = buttons, ["axes"] = axes };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            SafeFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Input bindings could not be written to {path}: {e.Message}");
            return false;
        }
    }

    public static InputSource ParseSource(string text)
    {
        var dot = text.IndexOf('.');
        if (dot <= 0) throw new FormatException($"\"{text}\" is not a source (Key.X, Mouse.X, Pad.X or PadAxis.X)");
        var kind = text[..dot];
        var rest = text[(dot + 1)..];
        switch (kind)
        {
            case "Key": return new KeySource(ParseEnum<Key>(rest));
            case "Mouse": return new MouseSource(ParseEnum<MouseButton>(rest));
            case "Pad": return new PadButtonSource(ParseEnum<PadButton>(rest));
            case "PadAxis":
                int cut = rest.IndexOfAny(['>', '<']);
                if (cut < 0) return new PadAxisSource(ParseEnum<PadAxis>(rest));
                var axis = ParseEnum<PadAxis>(rest[..cut]);
                if (!float.TryParse(rest[(cut + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var t))
                    throw new FormatException($"\"{text}\" has no number after '{rest[cut]}'");
                // A threshold below zero means "pushed that far the other way".
                if (rest[cut] == '<' && t >= 0 || rest[cut] == '>' && t < 0)
                    throw new FormatException($"\"{text}\": use '>' with a positive and '<' with a negative threshold");
                return new PadAxisSource(axis, t);
            default: throw new FormatException($"\"{text}\" has an unknown kind \"{kind}\"");
        }
    }

    public static string FormatSource(InputSource s) => s switch
    {
        KeySource k => $"Key.{k.Key}",
        MouseSource m => $"Mouse.{m.Button}",
        PadButtonSource p => $"Pad.{p.Button}",
        PadAxisSource a when a.Threshold == 0.5f => $"PadAxis.{a.Axis}",
        PadAxisSource a => $"PadAxis.{a.Axis}{(a.Threshold < 0 ? "<" : ">")}{a.Threshold.ToString(CultureInfo.InvariantCulture)}",
        _ => throw new ArgumentException($"unknown input source {s}"),
    };

    static AxisBinding ParseAxis(string name, JsonElement o)
    {
        var a = new AxisBinding(name);
        foreach (var (field, v) in Members(o, $"axis \"{name}\""))
        {
            if (v.ValueKind == JsonValueKind.Null) continue;
            switch (field)
            {
                case "negative" when v.ValueKind == JsonValueKind.Array: a.Negative.AddRange(v.EnumerateArray().Select(k => ParseEnum<Key>(Text(k)))); break;
                case "positive" when v.ValueKind == JsonValueKind.Array: a.Positive.AddRange(v.EnumerateArray().Select(k => ParseEnum<Key>(Text(k)))); break;
                case "mouse":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var m) || m is < 0 or > 2)
                        throw new FormatException("mouse must be 0, 1 or 2");
                    a.MouseAxis = m;
                    break;
                case "mouseScale": a.MouseScale = Number(v, field); break;
                case "pad": a.Pad = ParseEnum<PadAxis>(Text(v)); break;
                case "invertPad":
                    a.InvertPad = v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new FormatException("invertPad must be true or false") };
                    break;
                case "padScale": a.PadScale = Number(v, field); break;
                case "deadZone":
                    a.DeadZone = Number(v, field);
                    if (a.DeadZone is < 0 or >= 1) throw new FormatException("deadZone must be at least 0 and below 1");
                    break;
            }
        }
        return a;
    }

    static float Number(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new FormatException($"{field} must be a number");

    static JsonObject FormatAxis(AxisBinding a) => new()
    {
        ["negative"] = new JsonArray(a.Negative.Select(k => (JsonNode)JsonValue.Create(k.ToString())!).ToArray()),
        ["positive"] = new JsonArray(a.Positive.Select(k => (JsonNode)JsonValue.Create(k.ToString())!).ToArray()),
        ["mouse"] = a.MouseAxis,
        ["mouseScale"] = a.MouseScale,
        ["pad"] = a.Pad?.ToString(),
        ["invertPad"] = a.InvertPad,
        ["padScale"] = a.PadScale,
        ["deadZone"] = a.DeadZone,
    };

    static T ParseEnum<T>(string s) where T : struct, Enum =>
        // Only a plain name: Enum.TryParse also takes numbers and comma lists ("A, B"), which it combines
        // into another member ("A, B" would be C).
        !string.IsNullOrEmpty(s) && !char.IsDigit(s[0]) && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_')
        && Enum.TryParse<T>(s, ignoreCase: true, out var v) && Enum.IsDefined(v)
            ? v
            : throw new FormatException($"\"{s}\" is not a {typeof(T).Name} name");
}
