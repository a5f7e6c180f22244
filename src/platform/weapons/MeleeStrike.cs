namespace Blueline.Platform.Weapons;

/// <summary>
/// Takes over the hands for a blow: on "melee" it plays its swing clip and, part way through, calls
/// <see cref="Strike"/> (the owner casts the short ray that lands the blow).
/// </summary>
public sealed class MeleeStrike : Component
{
    public float ClipLength = 0.6f;
    /// <summary>Share of the swing at which the blow lands.</summary>
    public float HitAt = 0.45f;
    public ClipPlayer? Clip;
    public AudioSource? Audio;
    public AudioClip? SwingSound;
    public Action? Strike;

    public void melee() => Swing();

    public void Swing()
    {
        Clip?.Play("swing");
        if (Audio != null && SwingSound != null) Audio.PlayOneShot(SwingSound);
        StartRoutine(Land());
    }

    IEnumerator<Wait?> Land()
    {
        yield return Wait.Seconds(ClipLength * HitAt);
        Strike?.Invoke();
    }
}
