using System.Globalization;
using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// A chapter's progress label on the mode selection screen: each time it is shown it starts at 100 %
/// and counts down to the share of the chapter's levels already won. With a lock picture set it reads
/// "LOCKED" (and its button does not react) until the player has started a gameplay level once.
/// </summary>
public sealed class SetText : Component
{
    public UiImage? filler;
    public UiText? m_text;
    /// <summary>The chapter, 1 to 6.</summary>
    public int mode = 1;
    public SceneObject? LockedImage;
    public int maxlevels = Modes.LevelsPerChapter;
    public float temp1 = 1f;

    protected override void OnEnable()
    {
        if (Prefs.GetInt(PrefKeys.IsFirst, 0) == 0 && LockedImage != null)
        {
            LockedImage.SetActive(true);
            var button = Owner.GetComponentInParent<UiButton>();
            if (button != null) button.Interactable = false;
            if (m_text != null) m_text.Text = "LOCKED";
            return;
        }
        LockedImage?.SetActive(false);
        var handler = DataHandler.Instance;
        var data = SaveLoadManager.LoadData();
        if (handler != null) handler.Data = data;
        var chapters = data.chapters;
        int unlocked = mode >= 1 && mode <= chapters.Length && chapters[mode - 1] != null ? chapters[mode - 1].unlockLevels : 1;
        float target = (unlocked - 1) / (float)Math.Max(1, maxlevels);
        temp1 = 1f;
        if (filler != null) filler.FillAmount = 1f;
        if (m_text != null) m_text.Text = "100%";
        StartRoutine(CountDown(target));
    }

    IEnumerator<Wait?> CountDown(float target)
    {
        yield return Wait.Seconds(1f);
        // Counted in whole hundredths, so adding up 0.01 a step cannot drift past the share it should stop at.
        for (int step = 1; temp1 > target; step++)
        {
            temp1 = (100 - step) / 100f;
            if (filler != null) filler.FillAmount = temp1;
            if (m_text != null) m_text.Text = Label(temp1);
            yield return Wait.Seconds(0.005f);
        }
    }

    /// <summary>The label for a fill: the percentage rounded half to even, plus one, and "%".</summary>
    public static string Label(float fill) =>
        ((int)Math.Round(fill * 100f, MidpointRounding.ToEven) + 1).ToString(CultureInfo.InvariantCulture) + "%";
}
