using System.Globalization;

namespace Blueline.Mission;

/// <summary>Switches its object off <see cref="closeTime"/> seconds of real time after it is shown (also while the game is paused).</summary>
public sealed class AutoClose : Component
{
    public float closeTime = 3f;

    protected override void OnEnable() => StartRoutine(Close());

    IEnumerator<Wait?> Close()
    {
        yield return Wait.RealSeconds(closeTime);
        Owner.SetActive(false);
    }
}

/// <summary>Fills the bar on the same object from empty, 0.003 a step (one step a frame), until it passes <see cref="maxLimit"/>.</summary>
public sealed class BarAnimationScript : Component
{
    public const float Step = 0.003f;

    public float maxLimit = 1f;
    public UiImage? FillBar;

    protected override void OnEnable()
    {
        FillBar ??= Owner.GetComponent<UiImage>();
        if (FillBar == null) return;
        FillBar.FillAmount = 0f;
        StartRoutine(Fill());
    }

    IEnumerator<Wait?> Fill()
    {
        // The fill is kept here as well: the image clamps what it shows to 0..1.
        float fill = 0f;
        while (fill <= maxLimit)
        {
            fill += Step;
            FillBar!.FillAmount = fill;
            yield return Wait.Seconds(0.002f);
        }
    }
}

/// <summary>Shows a bar's fill as a value out of 100 ("42.5 / 100").</summary>
public sealed class FillBAR : Component
{
    public UiText? text;
    public UiImage? FillBar;

    protected override void Update()
    {
        if (text == null || FillBar == null) return;
        text.Text = Label(FillBar.FillAmount);
    }

    public static string Label(float fill) => (fill * 100f).ToString("G7", CultureInfo.InvariantCulture) + " / 100";
}
