using Blueline.Platform;
using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// Developer keys of the gameplay scene, added only with --debug:
/// F5 ends the opening cutscene, F6 wins the running level, F7 loses it.
/// </summary>
public sealed class LevelDebugKeys : Component
{
    readonly HashSet<Key> _held = new();

    /// <summary>True on the frame the key goes down (edges are tracked here, so a held key fires once).</summary>
    bool Pressed(Key key)
    {
        bool down = Input.GetKey(key);
        bool pressed = down && !_held.Contains(key);
        if (down) _held.Add(key); else _held.Remove(key);
        return pressed;
    }

    protected override void Update()
    {
        var lm = LevelManager.Instance;
        if (lm == null) return;
        if (Pressed(Key.F5)) { Log.Info("Debug: end of cutscene"); lm.AfterCutScene(); ShowGuides(lm); }
        if (Pressed(Key.F6)) { Log.Info("Debug: level won"); lm.Objectives = 0; lm.OnLevelCheck(); }
        if (Pressed(Key.F7)) { Log.Info("Debug: level lost"); GameManager.Instance.GameStatus = "Loose"; lm.OnLevelCheck(); }
    }

    /// <summary>What the end of a cutscene switches on besides the level manager's part.</summary>
    static void ShowGuides(LevelManager lm)
    {
        int mode = GameManager.Instance.currentMode;
        if (LevelManager.IsCityMode(mode)) { lm.cityscanner?.SetActive(true); lm.cityminimaproute?.SetActive(true); }
        else if (mode == 4) { lm.offroadscanner?.SetActive(true); lm.offroadminimaproute?.SetActive(true); }
    }
}
