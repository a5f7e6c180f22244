using Blueline.Mission;
using Blueline.State;

namespace Blueline.Player;

/// <summary>
/// The desktop's mouse capture: the pointer is captured for mouse look while the officer is playable,
/// on foot or driving, and let go whenever the player needs it: the pause menu, a dialog, the
/// instruction pages, the opening, a finished level, and while the window has no focus (the backend
/// lets go on focus loss by itself). The input layer drops the first movement after each capture.
/// Sits on an object that stays active in both modes (the level manager's).
/// </summary>
public sealed class MouseLock : Component
{
    /// <summary>Overlays that need the pointer besides the level manager's own dialogs (offers, calls).</summary>
    public SceneObject?[] extraDialogs = [];
    /// <summary>Without a level manager: the view that must be live for mouse look.</summary>
    public SceneObject? onFootView;

    /// <summary>
    /// Capture at the wheel too: the mouse turns the chase view. The driving HUD's buttons (pause, vehicle
    /// kinds) are reached by holding the free-pointer key, or with their keys.
    /// </summary>
    public bool captureWhileDriving = true;

    public bool Playable { get; private set; }

    LevelManager? level;

    // Looked up once: without a level manager (the range) the lookup would walk the scenes every frame.
    protected override void Start() => level = LevelManager.Instance;

    protected override void Update()
    {
        Playable = IsPlayable(level.IsAlive() ? level : null);
        // Holding the free-pointer key (Alt) lets the player reach the on-screen buttons without pausing.
        Input.CursorLocked = Playable && !Input.GetButton(Actions.FreeCursor);
    }

    protected override void OnDisable() => Engine.Current.Input.CursorLocked = false;

    bool IsPlayable(LevelManager? lm)
    {
        if (GamePause.IsPaused) return false;
        foreach (var d in extraDialogs) if (Shown(d)) return false;
        // A scene without a level manager (the shooting range): playable whenever nothing is in front.
        if (lm == null) return onFootView == null || Shown(onFootView);
        if (lm.isComplete || GameManager.Instance.IsLost) return false;
        var g = lm.Game_Elements;
        if (Shown(lm.PauseMenu) || Shown(g.Instruction_Canves) || Shown(g.LevelComplete) || Shown(g.LevelFailed)
            || Shown(g.FreeModeLevelComplete) || Shown(g.LoadingScreen) || Shown(lm.rewardedVideoPanel)
            || Shown(lm.SkipCutSceneCanvas) || Shown(lm.CutSceneCam) || Shown(lm.blackScreen)) return false;
        // On foot is the level manager's own flag; the officer's camera may still be on behind the driving one.
        if (lm.IsEqipedMode) return Shown(lm.PlayerCam);
        return captureWhileDriving && Shown(lm.CurrentBike) && (lm.VehicalCam == null || Shown(lm.VehicalCam));
    }

    static bool Shown(SceneObject? o) => o != null && !o.IsDestroyed && o.ActiveInHierarchy;
}
