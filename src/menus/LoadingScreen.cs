using Blueline.State;

namespace Blueline.Menus;

/// <summary>
/// The first scene's driver: reads the saved game into the live record, fills the loading bar while
/// the main menu loads in the background, then lets it in.
/// </summary>
public sealed class LoadingScreen : Component
{
    public UiImage? Bar;
    public UiText? Status;
    /// <summary>Least time the bar takes, so the title is seen and the bar does not flicker.</summary>
    public float MinimumSeconds = 1.2f;
    public string NextScene = "MainMenu";
    /// <summary>The privacy question; the menu waits for its answer.</summary>
    public Blueline.Ads.ConsentHandler? Consent;

    protected override void Start()
    {
        var handler = DataHandler.Instance;
        if (handler != null) handler.Data = SaveLoadManager.LoadData() ?? handler.Data;
        StartRoutine(Load());
    }

    IEnumerator<Wait?> Load()
    {
        var op = Scenes.LoadAsync(NextScene);
        op.AllowSceneActivation = false;
        var started = Time.realtimeSinceStartup;
        while (true)
        {
            var elapsed = Time.realtimeSinceStartup - started;
            var shown = MathF.Min(op.Progress / 0.9f, elapsed / MinimumSeconds);
            if (Bar != null) Bar.FillAmount = Math.Clamp(shown, 0f, 1f);
            if (shown >= 1f && (Consent == null || Consent.IsAnswered)) break;
            if (shown >= 1f && Status != null) Status.Text = "Waiting for your answer";
            yield return null;
        }
        if (Status != null) Status.Text = "Ready";
        op.AllowSceneActivation = true;
    }
}
