using Blueline.Ads;

namespace Blueline.Mission.Puzzle;

/// <summary>
/// The offer at the end of a solved puzzle level: a countdown from 5, then a rewarded ad by itself; one
/// watched to the end pays 500 of the puzzle's own coins. Then the level-complete panel. Sits on the
/// offer panel, which the level's end switches on.
/// </summary>
public sealed class RewardedParking : LevelEndOffer
{
    public PuzzleController? Controller;
    /// <summary>The puzzle mode's level-complete panel, shown when the offer ends.</summary>
    public SceneObject? LevelCompletePanel;

    protected override void OnEnable() => StartCountdown();

    // The panel may already be hidden when the close notice comes; the grant runs on the controller's object then.
    protected override Component? GrantHost => Controller;

    protected override bool Grant()
    {
        if (isShownCompletely) Controller?.AddCoins(Reward);
        return false;
    }

    /// <summary>Ends the offer (the decline button passes true: an interstitial instead) and shows the level-complete panel.</summary>
    public override void levelComplete(bool isSkip)
    {
        Owner.SetActive(false);
        if (isSkip) AdsUtility.showAd(false);
        LevelCompletePanel?.SetActive(true);
    }
}
