using Blueline.Ads;
using Blueline.State;

namespace Blueline.Menus;

/// <summary>
/// The loading scene's driver: reads the saved game, waits for the privacy answer when none is kept,
/// shows the disclaimer for <see cref="DisclaimerSeconds"/>, then fills the bar in steps of 0.005 every
/// 0.005 s and loads the menu scene in the background, once. Both run in real time, so an ad shown
/// over the loading scene (which stops the game clock) does not hold the loading up.
/// </summary>
public sealed class AssetsLoadingScript : Component
{
    public UiImage? FillBar;
    public UiText? Status;
    /// <summary>False until the menu scene's load has been started.</summary>
    public bool isSceneLoad;
    public float DisclaimerSeconds = 6f;
    public const float Step = 0.005f;
    public string NextScene = "MainMenu";
    /// <summary>The privacy question; its answer starts the disclaimer.</summary>
    public ConsentHandler? Consent;

    bool _started;
    float _stepTime;
    bool _filling;

    /// <summary>The running load of the menu scene, once started.</summary>
    public SceneLoadOperation? Load { get; private set; }

    protected override void Start()
    {
        Log.Info("AssetsLoadingScript_Start");
        var handler = DataHandler.Instance;
        if (handler != null) handler.Data = SaveLoadManager.LoadData() ?? handler.Data;
        if (FillBar != null) FillBar.FillAmount = 0f;
        if (handler?.Data.isConsentAccept == true) StartDisclaimer();
        else if (Status != null) Status.Text = "Waiting for your answer";
    }

    protected override void Update()
    {
        // A refusal is not kept, so the answer of this start is read from the dialog itself.
        if (!_started && Consent != null && Consent.IsAnswered) StartDisclaimer();
        if (!_filling || isSceneLoad) return;
        // Steps of the repeating call: as many as fit in the time since the last one, however long the frame.
        _stepTime += Time.unscaledDeltaTime;
        while (_stepTime >= Step && !isSceneLoad)
        {
            _stepTime -= Step;
            FillStep();
        }
    }

    /// <summary>Starts the disclaimer wait and then the loading bar; later calls do nothing.</summary>
    public void StartDisclaimer()
    {
        if (_started) return;
        _started = true;
        StartRoutine(Disclaimer());
    }

    IEnumerator<Wait?> Disclaimer()
    {
        Log.Info("AssetsLoadingScript_Start_Disclamer");
        if (Status != null) Status.Text = "Loading...";
        yield return Wait.RealSeconds(DisclaimerSeconds);
        _stepTime = 0f;
        _filling = true;
    }

    void FillStep()
    {
        if (FillBar == null || isSceneLoad) return;
        FillBar.FillAmount += Step;
        if (FillBar.FillAmount < 1f - 1e-4f) return;
        FillBar.FillAmount = 1f;
        Log.Info("Main_Menu_scene_Loading_from_TapToPlay");
        isSceneLoad = true;
        Load = Scenes.LoadAsync(NextScene);
    }
}
