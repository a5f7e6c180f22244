using System.Numerics;
using PlatformLog = Blueline.Platform.Services.Log;

namespace Blueline.Ads;

/// <summary>How an icon draws the eye: not at all, by pulsing, or by shaking.</summary>
public enum AnimationType { None = 0, Scale = 1, Shake = 2 }

/// <summary>
/// A small promotion icon: a second after it is shown it takes the next game of the list, and moves on
/// to the following one every 15 seconds of game time after that. It stays hidden while the game on
/// turn has no picture. A click opens the game's store page (https only, never through a shell).
/// </summary>
public sealed class ParvelIconAd : Component
{
    /// <summary>The picture; its first child (a frame, a label) shows and hides with it.</summary>
    public UiImage? IconAd;
    public string AppUrl = "";
    public AnimationType animationType = AnimationType.Scale;

    Tween? _motion;

    protected override void OnEnable()
    {
        ShowPicture(false);
        StartRoutine(Show());
    }

    protected override void OnDisable()
    {
        CancelInvoke();
        StopAllRoutines();
        _motion?.Kill();
    }

    IEnumerator<Wait?> Show()
    {
        yield return Wait.RealSeconds(1f);
        Owner.GetComponent<Animator>()?.SetInteger("animationType", animationType == AnimationType.Scale ? 1 : 2);
        ShowPicture(false);
        var cp = ParvelStaticCp.Instance;
        if (cp != null) cp.SetIconAd(this);
        Invoke(RefreshAd, 15f);
    }

    /// <summary>Moves on to the next game (runs every 15 seconds while the icon is shown).</summary>
    public void RefreshAd()
    {
        StopAllRoutines();
        StartRoutine(Show());
    }

    public void ClickOnIconAd()
    {
        PlatformLog.Info("CrossPromotion::icon clicked: " + AppUrl);
        Browser.OpenHttps(AppUrl);
    }

    /// <summary>Shows or hides the picture with its first child, and starts or stops the eye-catching motion.</summary>
    internal void ShowPicture(bool show)
    {
        if (IconAd == null) return;
        var o = IconAd.Owner;
        if (o == Owner) IconAd.Enabled = show; else o.SetActive(show);
        if (o.ChildList.Count > 0) o.ChildList[0].SetActive(show);
        _motion?.Kill();
        _motion = null;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.Scale = Vector2.One;
        if (!show || animationType == AnimationType.None || !o.ActiveInHierarchy) return;
        _motion = animationType == AnimationType.Scale
            ? Tween.Scale(rt, new Vector2(1.08f, 1.08f), 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetRealTime()
            : Tween.Value(0f, 1f, 1.6f, k => rt.Scale = Vector2.One * (1f + 0.05f * MathF.Sin(k * MathF.PI * 8f) * (1f - k)), o)
                .SetLoops(-1).SetRealTime();
    }
}
