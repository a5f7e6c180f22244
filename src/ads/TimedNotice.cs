
namespace Blueline.Ads;

/// <summary>A notice that hides itself after a few seconds of real time each time it is shown.</summary>
public sealed class TimedNotice : Component
{
    public float Seconds = 2.5f;
    float _shown;

    protected override void OnEnable() => _shown = Time.realtimeSinceStartup;

    protected override void Update()
    {
        if (Time.realtimeSinceStartup - _shown >= Seconds) Owner.SetActive(false);
    }
}
