
namespace Blueline.State;

/// <summary>
/// Background police-radio chatter on the gameplay scene's voice-over object. Each voice-over is
/// drawn at random from <see cref="audioClips"/>. Two triggers start one: the "PlaySound" message
/// (a scene binding or animation can send it), and the object's own timer, which while the object
/// is on plays one <see cref="firstDelay"/> seconds after it was switched on, then one
/// <see cref="interval"/> seconds after the previous one ended. The level manager switches the
/// object off for kill voice-overs and the level end, which stops the timer and the source.
/// Both times are game time, so the chatter waits while the game is paused.
/// </summary>
public sealed class BgVoiceOvers : Component
{
    public AudioSource? m_Source;
    public AudioClip[] audioClips = [];
    /// <summary>Seconds from switching the object on to the first voice-over; negative: no timer.</summary>
    public float firstDelay = 6f;
    /// <summary>Seconds of quiet between voice-overs of the timer.</summary>
    public float interval = 14f;

    /// <summary>The random draw (tests seed it).</summary>
    internal Random Rng { get; set; } = GameRandom.Shared;

    protected override void OnEnable()
    {
        if (firstDelay >= 0f) StartRoutine(Chatter());
    }

    IEnumerator<Wait?> Chatter()
    {
        yield return Wait.Seconds(firstDelay);
        while (true)
        {
            PlaySound();
            yield return Wait.Until(() => m_Source == null || !m_Source.IsPlaying);
            yield return Wait.Seconds(Math.Max(0.5f, interval));
        }
    }

    void PlaySound()
    {
        if (m_Source == null || audioClips == null || audioClips.Length == 0) return;
        var clip = audioClips[Rng.Next(audioClips.Length)];
        if (clip == null) return;
        m_Source.Clip = clip;
        m_Source.Play();
    }
}
