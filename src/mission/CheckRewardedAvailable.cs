using Blueline.Ads;

namespace Blueline.Mission;

/// <summary>
/// Sits on a rewarded-offer object (a cutscene-skip offer, say): half a second of real time after
/// each showing it hides the object when the offer cannot be honoured: the remote switch of the
/// rewarded skip is off, the object belongs to a level's opening cutscene while levels start without
/// one, or no rewarded video or rewarded interstitial is ready.
/// </summary>
public sealed class CheckRewardedAvailable : Component
{
    public const float WaitSeconds = 0.5f;

    /// <summary>The object belongs to a level's opening cutscene.</summary>
    public bool levelCutScene;

    protected override void OnEnable() => StartRoutine(Enablegame());

    IEnumerator<Wait?> Enablegame()
    {
        yield return Wait.RealSeconds(WaitSeconds);
        if (!CanBeHonoured) Owner.SetActive(false);
    }

    bool CanBeHonoured
    {
        get
        {
            bool skipSwitch = RemoteValues.Instance?.GetRemoteValueAsBool(RemortConfigConstants.SkipCutsceneRewardedVideo) ?? false;
            if (!skipSwitch) return false;
            if (levelCutScene && LevelManager.Instance is { StartCutscene: true }) return false;
            var m = AdMediationManager.Instance;
            return m != null && (m.isRewardedVideoAvailable() || m.isRewardedIntersitialAvailable());
        }
    }
}
