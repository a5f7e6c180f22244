using System.Numerics;

namespace Blueline.Platform.Tools;

/// <summary>
/// Plays an <see cref="InputScript"/> into the engine's device state, frame by frame, on the real
/// clock: keys and mouse buttons are held in the frame's device state, moves added to its mouse
/// movement, actions pressed through <see cref="InputSystem.Script"/>, and a click is a left press
/// and release over the button's centre, so everything passes the same path as a player's input
/// (bindings, UI focus and covering panels, pause menus). A command is due on the first frame that
/// starts at or after its time. Until its last command has played (and while it still holds keys or
/// buttons), the window counts as focused.
/// </summary>
public sealed class InputScriptPlayer : IInputOverlay
{
    // Frame start times are sums of float steps; a command due at 1 s must not slip a frame.
    const double Tolerance = 1e-4;

    readonly Engine _engine;
    readonly InputScript _script;
    int _next;
    readonly HashSet<Key> _keys = new(), _tapped = new();
    readonly HashSet<MouseButton> _buttons = new();
    Vector2 _move;
    // A click in progress: the pointer over the button, pressed on the first frame, released on the second.
    Vector2 _clickAt;
    int _clickFrames;

    public InputScriptPlayer(Engine engine, InputScript script) { _engine = engine; _script = script; }

    /// <summary>Plays <paramref name="script"/> on <paramref name="engine"/> from its next frame.</summary>
    public static InputScriptPlayer Attach(Engine engine, InputScript script)
    {
        var player = new InputScriptPlayer(engine, script);
        engine.InputOverlay = player;
        return player;
    }

    /// <summary>True once every command was played.</summary>
    public bool Finished => _next >= _script.Commands.Count && _tapped.Count == 0 && _clickFrames == 0;

    public void Apply(RawInput raw, double time)
    {
        // A tap is down for exactly one frame.
        foreach (var k in _tapped) _keys.Remove(k);
        _tapped.Clear();
        if (_clickFrames == 1) _clickFrames = 0;
        else if (_clickFrames == 2) _clickFrames = 1;

        while (_next < _script.Commands.Count && _script.Commands[_next].Time <= time + Tolerance)
            Run(_script.Commands[_next++]);

        // A window that loses focus reads no input and pauses the game; while the script has input
        // to give, the run must not depend on where the desktop put the focus.
        if (_next < _script.Commands.Count || _keys.Count > 0 || _buttons.Count > 0 || _clickFrames > 0) raw.Focused = true;
        raw.Keys.UnionWith(_keys);
        raw.MouseButtons.UnionWith(_buttons);
        raw.MouseDelta += _move;
        _move = Vector2.Zero;
        if (_clickFrames > 0)
        {
            raw.MousePosition = _clickAt;
            if (_clickFrames == 2) raw.MouseButtons.Add(MouseButton.Left);
            else if (!_buttons.Contains(MouseButton.Left)) raw.MouseButtons.Remove(MouseButton.Left);
        }
    }

    void Run(ScriptCommand c)
    {
        var script = _engine.Input.Script;
        switch (c.Verb)
        {
            case ScriptVerb.KeyDown: _keys.Add(c.Key); _tapped.Remove(c.Key); break;
            case ScriptVerb.KeyUp: _keys.Remove(c.Key); break;
            case ScriptVerb.KeyTap: if (_keys.Add(c.Key)) _tapped.Add(c.Key); break;
            case ScriptVerb.MouseDown: _buttons.Add(c.Button); break;
            case ScriptVerb.MouseUp: _buttons.Remove(c.Button); break;
            case ScriptVerb.MouseMove: _move += new Vector2(c.Value, c.Y); break;
            case ScriptVerb.Press: script.Hold(c.Action); break;
            case ScriptVerb.Release: script.Release(c.Action); break;
            case ScriptVerb.Axis: script.SetAxis(c.Action, c.Value); break;
            case ScriptVerb.Click: Click(c); break;
        }
    }

    void Click(ScriptCommand c)
    {
        var ui = _engine.Ui;
        // The draw list of the frame just shown: what the player sees when the click is due.
        UiButton? target = null;
        var reachable = ui.ReachableButtons;
        for (int i = reachable.Count - 1; i >= 0 && target == null; i--)
            if (string.Equals(LabelOf(reachable[i])?.Trim(), c.Text.Trim(), StringComparison.OrdinalIgnoreCase)) target = reachable[i];
        string Where() => $"Input script {_script.Name}:{c.Line}";
        if (target == null || !ui.TryGetScreenRect(target, out var px))
        {
            var shown = string.Join(", ", reachable.Select(b => $"\"{LabelOf(b)}\"").Where(s => s != "\"\"").Distinct());
            Log.Error($"{Where()}: no visible button \"{c.Text}\" to click (buttons on screen: {(shown.Length > 0 ? shown : "none")})");
            return;
        }
        if (_engine.Input.CursorLocked)
        {
            Log.Error($"{Where()}: the pointer is captured for mouse look; \"{c.Text}\" cannot be clicked now");
            return;
        }
        _clickAt = px.Center;
        _clickFrames = 2;
    }

    /// <summary>
    /// What a button reads: the label of its key hint ("Pause" of "Pause  [Esc]"), else its first text,
    /// looked up in the button and its children but not inside buttons within it.
    /// </summary>
    public static string? LabelOf(UiButton button) => LabelIn(button.Owner, true);

    static string? LabelIn(SceneObject o, bool isButton)
    {
        if (!isButton && o.GetComponent<UiButton>() != null) return null;
        var hint = o.GetComponent<KeyHint>();
        if (hint != null && hint.Label.Length > 0) return hint.Label;
        var text = o.GetComponent<UiText>();
        if (text != null && !string.IsNullOrEmpty(text.Text)) return text.Text;
        foreach (var child in o.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            var found = LabelIn(child, false);
            if (found != null) return found;
        }
        return null;
    }
}
