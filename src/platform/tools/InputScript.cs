using System.Globalization;
using System.Text;

namespace Blueline.Platform.Tools;

public enum ScriptVerb { KeyDown, KeyUp, KeyTap, MouseDown, MouseUp, MouseMove, Press, Release, Axis, Click }

/// <summary>One line of an input script: at <see cref="Time"/> real seconds, do <see cref="Verb"/>.</summary>
public sealed record ScriptCommand(double Time, ScriptVerb Verb, int Line)
{
    public Key Key { get; init; }
    public MouseButton Button { get; init; }
    /// <summary>The action of press, release and axis.</summary>
    public string Action { get; init; } = "";
    /// <summary>The axis value, or the mouse move's X.</summary>
    public float Value { get; init; }
    public float Y { get; init; }
    /// <summary>The label a click looks for.</summary>
    public string Text { get; init; } = "";
}

/// <summary>A fault in an input script; the message names the file, the line and the fault.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Timed input in a small text format, one command a line, <c>#</c> to the end of a line is a comment:
/// <code>
/// 0.5  key F5              # a tap: down, and up one frame later
/// 1    keydown W           # keys by the graphics library's names without their prefix
/// 3    keyup W
/// 3.5  mousedown LEFT      # LEFT, RIGHT, MIDDLE
/// 3.6  mouseup LEFT
/// 4    mousemove 40 -10    # a relative move, as mouse look reads it
/// 5    press Jump          # named actions of the bindings: held until released
/// 5.2  release Jump
/// 6    axis Horizontal 0.5 # stays until set again; a name with a space goes in quotes ("Mouse X")
/// 7    click "Resume"      # the visible, reachable button with this label
/// </code>
/// Times are real seconds since the run started, never falling from one line to the next.
/// </summary>
public sealed class InputScript
{
    public string Name { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }

    InputScript(string name, List<ScriptCommand> commands) { Name = name; Commands = commands; }

    /// <summary>Reads and checks a script file against the action table; throws <see cref="InputScriptException"/> on the first fault.</summary>
    public static InputScript Load(string path, InputBindings actions)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: the input script cannot be read ({e.Message})");
        }
        return Parse(text, path, actions);
    }

    public static InputScript Parse(string text, string name, InputBindings actions)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        double last = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            var command = ParseLine(lines[i].TrimEnd('\r'), number, actions, out var fault);
            if (fault != null) throw new InputScriptException($"{name}:{number}: {fault}");
            if (command == null) continue;
            if (command.Time < last)
                throw new InputScriptException($"{name}:{number}: time {Num(command.Time)} is earlier than the line before ({Num(last)}); times must rise");
            last = command.Time;
            commands.Add(command);
        }
        return new InputScript(name, commands);
    }

    static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>One line: null and no fault for a blank or comment line.</summary>
    internal static ScriptCommand? ParseLine(string line, int number, InputBindings actions, out string? fault)
    {
        fault = null;
        var words = Split(line, out var quoteFault);
        if (quoteFault != null) { fault = quoteFault; return null; }
        if (words.Count == 0) return null;
        if (words.Count < 2) { fault = "a time and a command are needed (\"1.5 key SPACE\")"; return null; }
        if (words[0].Quoted || !double.TryParse(words[0].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var time)
            || !double.IsFinite(time))
        { fault = $"'{words[0].Text}' is not a time in seconds"; return null; }
        if (time < 0) { fault = $"time {words[0].Text} is negative"; return null; }

        var verb = words[1].Text.ToLowerInvariant();
        var args = words.Skip(2).ToList();
        string? countFault = null;
        bool Count(int n, string usage)
        {
            if (args.Count == n) return true;
            countFault = args.Count < n ? $"{verb} needs {usage}" : $"{verb} takes only {usage}; '{args[n].Text}' is one too many";
            return false;
        }
        var command = Command(time, verb, words[1].Text, args, number, actions, Count, out fault);
        fault ??= countFault;
        return fault == null ? command : null;
    }

    static ScriptCommand? Command(double time, string verb, string word, List<(string Text, bool Quoted)> args, int number,
        InputBindings actions, Func<int, string, bool> Count, out string? fault)
    {
        fault = null;
        switch (verb)
        {
            case "keydown" or "keyup" or "key":
                if (!Count(1, "a key name")) return null;
                if (!TryKey(args[0].Text, out var key)) { fault = $"unknown key '{args[0].Text}' (key names: {string.Join(" ", Names.Keys.Take(12))} ...)"; return null; }
                return new ScriptCommand(time, verb switch { "keydown" => ScriptVerb.KeyDown, "keyup" => ScriptVerb.KeyUp, _ => ScriptVerb.KeyTap }, number) { Key = key };
            case "mousedown" or "mouseup":
                if (!Count(1, "a mouse button (LEFT, RIGHT or MIDDLE)")) return null;
                if (!TryButton(args[0].Text, out var button)) { fault = $"unknown mouse button '{args[0].Text}' (LEFT, RIGHT or MIDDLE)"; return null; }
                return new ScriptCommand(time, verb == "mousedown" ? ScriptVerb.MouseDown : ScriptVerb.MouseUp, number) { Button = button };
            case "mousemove":
                if (!Count(2, "a move in pixels, DX and DY")) return null;
                if (!TryFloat(args[0], out var dx) || !TryFloat(args[1], out var dy)) { fault = $"mousemove needs two numbers, not '{args[0].Text} {args[1].Text}'"; return null; }
                return new ScriptCommand(time, ScriptVerb.MouseMove, number) { Value = dx, Y = dy };
            case "press" or "release":
                if (!Count(1, "an action name")) return null;
                if (actions.Button(args[0].Text) == null)
                {
                    fault = actions.Axis(args[0].Text) != null
                        ? $"'{args[0].Text}' is an axis; set it with \"axis {args[0].Text} VALUE\""
                        : $"unknown action '{args[0].Text}' (actions: {string.Join(" ", actions.Buttons.Select(b => b.Name))})";
                    return null;
                }
                return new ScriptCommand(time, verb == "press" ? ScriptVerb.Press : ScriptVerb.Release, number) { Action = args[0].Text };
            case "axis":
                if (!Count(2, "an axis name and a value")) return null;
                if (actions.Axis(args[0].Text) == null)
                {
                    fault = actions.Button(args[0].Text) != null
                        ? $"'{args[0].Text}' is a button; use press and release"
                        : $"unknown axis '{args[0].Text}' (axes: {string.Join(", ", actions.Axes.Select(a => a.Name))})";
                    return null;
                }
                if (!TryFloat(args[1], out var value)) { fault = $"'{args[1].Text}' is not an axis value"; return null; }
                return new ScriptCommand(time, ScriptVerb.Axis, number) { Action = args[0].Text, Value = value };
            case "click":
                if (args.Count == 0 || !args[0].Quoted) { fault = "click needs a button label in quotes (click \"Resume\")"; return null; }
                if (!Count(1, "one label in quotes")) return null;
                if (args[0].Text.Trim().Length == 0) { fault = "click needs a label, not an empty text"; return null; }
                return new ScriptCommand(time, ScriptVerb.Click, number) { Text = args[0].Text };
            default:
                fault = $"unknown command '{word}' (keydown, keyup, key, mousedown, mouseup, mousemove, press, release, axis, click)";
                return null;
        }
    }

    static bool TryFloat((string Text, bool Quoted) w, out float v) =>
        float.TryParse(w.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && !w.Quoted;

    /// <summary>Words of a line up to its comment; a word in double quotes keeps its spaces (and may hold '#').</summary>
    static List<(string Text, bool Quoted)> Split(string line, out string? fault)
    {
        fault = null;
        var words = new List<(string, bool)>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            if (c == '"')
            {
                int end = line.IndexOf('"', i + 1);
                if (end < 0) { fault = "a quoted text is not closed"; return words; }
                words.Add((line.Substring(i + 1, end - i - 1), true));
                i = end + 1;
                if (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#') { fault = "a quoted text must be followed by a space"; return words; }
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#' && line[i] != '"') i++;
            words.Add((line[start..i], false));
        }
        return words;
    }

    static bool TryButton(string name, out MouseButton button)
    {
        switch (name.ToUpperInvariant())
        {
            case "LEFT": button = MouseButton.Left; return true;
            case "RIGHT": button = MouseButton.Right; return true;
            case "MIDDLE": button = MouseButton.Middle; return true;
            default: button = default; return false;
        }
    }

    // Before the name table, which is built from it.
    static readonly string[] Digits = ["ZERO", "ONE", "TWO", "THREE", "FOUR", "FIVE", "SIX", "SEVEN", "EIGHT", "NINE"];

    /// <summary>Key names as the graphics library spells them without "KEY_" ("LEFT_SHIFT", "ZERO", "F5"), to our keys.</summary>
    internal static readonly IReadOnlyDictionary<string, Key> Names = BuildNames();

    public static bool TryKey(string name, out Key key) => Names.TryGetValue(name.ToUpperInvariant(), out key);

    /// <summary>The script name of a key ("LeftShift" is "LEFT_SHIFT", "D0" is "ZERO").</summary>
    public static string NameOf(Key key)
    {
        if (key is >= Key.D0 and <= Key.D9) return Digits[key - Key.D0];
        var s = key.ToString();
        var b = new StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0 && char.IsUpper(s[i]) && char.IsLower(s[i - 1])) b.Append('_');
            b.Append(char.ToUpperInvariant(s[i]));
        }
        return b.ToString();
    }

    static Dictionary<string, Key> BuildNames()
    {
        var d = new Dictionary<string, Key>();
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) d[NameOf(k)] = k;
        d["KP_ENTER"] = Key.Enter; // the keypad's Enter counts as Enter, as in the window
        return d;
    }
}
