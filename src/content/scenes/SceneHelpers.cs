using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>Shows the level's remaining time as m:ss next to the timer bar.</summary>
public sealed class LevelTimerLabel : Component
{
    UiText? _text;
    int _shown = -1;
    protected override void Awake() => _text = Owner.GetComponent<UiText>();
    protected override void Update()
    {
        var lm = LevelManager.Instance;
        if (lm == null || _text == null) return;
        int t = (int)MathF.Max(0, MathF.Ceiling(lm.LevelTime));
        if (t == _shown) return;
        _shown = t;
        _text.Text = $"{t / 60}:{t % 60:00}";
        _text.Color = t <= 15 ? UiKit.Bad.Scale(1.2f) : Color.White;
    }
}

/// <summary>
/// Lets a key action click a button while a player could reach it: shown, interactable and not covered
/// by a panel in front of it (the pause menu over a dialog keeps the dialog's keys from going through).
/// </summary>
public sealed class ButtonHotkey : Component
{
    public string Action = Actions.Submit;

    protected override void Update()
    {
        if (!Input.GetButtonDown(Action)) return;
        var b = Owner.GetComponent<UiButton>();
        if (b == null || !b.Interactable || !Reachable(b)) return;
        b.Click();
    }

    // The UI's list of this frame, built from the draw list before the updates run: it already leaves
    // out hidden and switched-off groups and whatever sits under a dialog or a dimming panel.
    static bool Reachable(UiButton b)
    {
        var reachable = Engine.Current.Ui.ReachableButtons;
        for (int i = 0; i < reachable.Count; i++)
            if (reachable[i] == b) return true;
        return false;
    }
}

/// <summary>Loads another scene on the first frame (a scene that cannot be built goes on to the menu).</summary>
public sealed class LoadSceneOnStart : Component
{
    public string SceneName = SceneList.MainMenu;
    protected override void Start() => Blueline.Platform.Scenes.Load(SceneName);
}
