using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// Sits on the level-end offer panel until the rewarded offer is built: when the panel is switched
/// on it closes at once and shows the end dialog the offer would lead to, so every level can be
/// finished and left. Won: the level-complete dialog and the automatic next level; lost: the
/// level-failed dialog.
/// </summary>
public sealed class LevelEndPanel : Component
{
    protected override void OnEnable()
    {
        var lm = LevelManager.Instance;
        Owner.SetActive(false);
        if (lm == null) return;
        lm.StopAllSounds();
        AudioListener.Pause = false;
        var sfx = lm.SFX_Elements;
        bool lost = GameManager.Instance.IsLost;
        // The failure sting already played when the level was lost; only a win has its jingle here.
        if (!lost && sfx.FXAudioSource != null && sfx.LevelCompleteSFX != null) sfx.FXAudioSource.PlayOneShot(sfx.LevelCompleteSFX);
        if (lost) lm.Game_Elements.LevelFailed?.SetActive(true);
        else
        {
            lm.Game_Elements.LevelComplete?.SetActive(true);
            lm.NextLevelClicked();
        }
    }
}
