using System.Numerics;
using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// The entrance of a UI element each time it is shown: a slide of its anchored position, a uniform
/// scale and a fade of its canvas group, each with its own delay and optional endless repeat, all in
/// real time (they play on in pause menus). The slide can swoosh when it starts or ends.
/// </summary>
public sealed class TweenManager : Component
{
    public bool isPosition = true;
    public bool isX, isY = true;
    public float startX, endX, startY, endY;
    public float positionDelay;
    public bool isLoopable;
    public bool playSound, playSoundOnStart;

    public bool isScale;
    public float startScale = 2f, endScale = 1f;
    public float delayDuration;
    public bool isScaleLoop;

    public bool isFade;
    public float startFadeVal = 1f, endFadeVal;
    public float fadeDelay;
    public bool isLoop;

    public float duration = 1f;
    public Ease ease = Ease.Linear;

    // Kept for the scenes that set them; the entrance does not use them.
    public LoopType scaleLoopType, fadeLoopType;
    public bool isShake, isChild;
    public float strength, shakeDuration;

    protected override void OnEnable()
    {
        Tween.KillOf(Owner);
        var rt = Owner.GetComponent<RectTransform>();
        if (isPosition && rt != null)
        {
            var p = rt.Position;
            rt.Position = new Vector2(isX ? startX : p.X, isY ? startY : p.Y);
            var to = new Vector2(isX ? endX : p.X, isY ? endY : p.Y);
            var slide = Tween.AnchorPos(rt, to, duration).SetEase(ease).SetDelay(positionDelay).SetRealTime();
            if (isLoopable) slide.SetLoops(-1);
            if (playSoundOnStart) slide.OnStart(Swoosh);
            if (playSound) slide.OnComplete(Swoosh);
        }
        if (isScale && rt != null)
        {
            rt.Scale = new Vector2(startScale, startScale);
            var scale = Tween.Scale(rt, new Vector2(endScale, endScale), duration).SetDelay(delayDuration).SetRealTime();
            if (isScaleLoop) scale.SetLoops(-1);
        }
        var group = Owner.GetComponent<CanvasGroup>();
        if (isFade && group != null)
        {
            group.Alpha = startFadeVal;
            var fade = Tween.Fade(group, endFadeVal, duration).SetEase(ease).SetDelay(fadeDelay).SetRealTime();
            if (isLoop) fade.SetLoops(-1);
        }
    }

    static void Swoosh()
    {
        var sm = SoundManager.Instance;
        if (sm?.WoshClip != null) sm.PlaySoundClip(sm.WoshClip, false);
    }
}
