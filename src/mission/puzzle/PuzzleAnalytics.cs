using Blueline.Ads;
using Blueline.State;

namespace Blueline.Mission.Puzzle;

/// <summary>
/// Reports the start and end of every puzzle level with the kit's level number as its record keeps it
/// (counted from 0), and hides the big banner when a level starts.
/// </summary>
public sealed class PuzzleAnalytics : Component
{
    public PuzzleController? Controller;
    public const string Started = "Mode_PuzzleLevel_Started_", Completed = "Mode_PuzzleLevel_Completed_";

    protected override void OnEnable()
    {
        if (Controller == null) return;
        Controller.LevelStarted += OnStarted;
        Controller.LevelFinished += OnFinished;
    }

    protected override void OnDisable()
    {
        if (Controller == null) return;
        Controller.LevelStarted -= OnStarted;
        Controller.LevelFinished -= OnFinished;
    }

    void OnStarted(int _)
    {
        AdsUtility.hideBigBanner();
        CustomAnalytics.logDesignEvent(Started + Controller!.Progress.CurrentLevel);
    }

    void OnFinished(int _) => CustomAnalytics.logDesignEvent(Completed + Controller!.Progress.CurrentLevel);
}
