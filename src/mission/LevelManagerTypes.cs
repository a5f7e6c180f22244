
namespace Blueline.Mission;

/// <summary>The gameplay dialogs and the HUD parts the level manager switches.</summary>
public sealed class Game_Dialogues
{
    public SceneObject? LevelComplete;
    public SceneObject? FreeModeLevelComplete;
    /// <summary>Configured with the scene; nothing switches it.</summary>
    public SceneObject? FinalComplete;
    /// <summary>Configured with the scene; nothing switches it.</summary>
    public SceneObject? GameExit;
    public SceneObject? LevelFailed;
    public SceneObject? Instruction_Canves;
    public SceneObject? LoadingScreen;
    public SceneObject? Timer;
    public UiImage? Timer_Bar;
    public UiText? Instruction_Text;
    /// <summary>The title text; it sits on its own sub-panel, which one-page instructions hide.</summary>
    public UiText? Instruction_Name_Text;
    public SceneObject? skipBtn;
    /// <summary>Player health bar, driven by the officer.</summary>
    public UiImage? healthBar;
}

/// <summary>Level sounds.</summary>
public sealed class SFX_Objects
{
    /// <summary>The one audio source left enabled when all sounds stop at the end of a level.</summary>
    public AudioSource? FXAudioSource;
    public AudioClip? LevelCompleteSFX;
    public AudioClip? LevelFailedSFX;
    /// <summary>Switching this object on plays the last-seconds countdown.</summary>
    public SceneObject? CoundDownSFX;
}

/// <summary>Where an interstitial is asked for.</summary>
public enum PlaceholderName
{
    OnPause = 0,
    MainMenu = 1,
    OnSuccess = 2,
    LoadingScene2 = 3,
}
