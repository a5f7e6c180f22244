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
    public static InputBindings Load(string path, Func<InputBindings> defaults)
    {
        var bindings = defaults();
        if (!File.Exists(path)) return bindings;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                       as JsonObject ?? throw new FormatException("the top level is not an object");
            var parsed = defaults();
            if (root["buttons"] is JsonNode bn)
            {
                var buttons = bn as JsonObject ?? throw new FormatException("\"buttons\" is not an object");
                foreach (var (name, value) in buttons)
                {
                    var list = value as JsonArray ?? throw new FormatException($"button \"{name}\" is not a list");
                    var binding = new ButtonBinding(name, list.Select(v => ParseSource(v?.GetValue<string>() ?? "")).ToArray());
                    Replace(parsed.Buttons, binding, b => b.Name == name);
                }
            }
            if (root["axes"] is JsonNode an)
            {
                var axes = an as JsonObject ?? throw new FormatException("\"axes\" is not an object");
                foreach (var (name, value) in axes)
                {
                    var o = value as JsonObject ?? throw new FormatException($"axis \"{name}\" is not an object");
                    Replace(parsed.Axes, ParseAxis(name, o), a => a.Name == name);
                }
            }
            return parsed;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Input bindings file {path} is damaged ({e.Message}); using the default bindings");
            return bindings;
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

    static void Replace<T>(List<T> list, T item, Predicate<T> match)
    {
        int i = list.FindIndex(match);
        if (i >= 0) list[i] = item; else list.Add(item);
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

    static AxisBinding ParseAxis(string name, JsonObject o)
    {
        var a = new AxisBinding(name);
        if (o["negative"] is JsonArray neg) a.Negative.AddRange(neg.Select(v => ParseEnum<Key>(v?.GetValue<string>() ?? "")));
        if (o["positive"] is JsonArray pos) a.Positive.AddRange(pos.Select(v => ParseEnum<Key>(v?.GetValue<string>() ?? "")));
        if (o["mouse"] is JsonNode m)
        {
            a.MouseAxis = m.GetValue<int>();
            if (a.MouseAxis is < 0 or > 2) throw new FormatException($"axis \"{name}\": mouse must be 0, 1 or 2");
        }
        if (o["mouseScale"] is JsonNode ms) a.MouseScale = ms.GetValue<float>();
        if (o["pad"] is JsonNode p) a.Pad = ParseEnum<PadAxis>(p.GetValue<string>());
        if (o["invertPad"] is JsonNode ip) a.InvertPad = ip.GetValue<bool>();
        if (o["padScale"] is JsonNode ps) a.PadScale = ps.GetValue<float>();
        if (o["deadZone"] is JsonNode dz)
        {
            a.DeadZone = dz.GetValue<float>();
            if (a.DeadZone is < 0 or >= 1) throw new FormatException($"axis \"{name}\": deadZone must be at least 0 and below 1");
        }
        return a;
    }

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
        !string.IsNullOrEmpty(s) && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse<T>(s, ignoreCase: true, out var v) && Enum.IsDefined(v)
            ? v
            : throw new FormatException($"\"{s}\" is not a {typeof(T).Name} name");
}
