
namespace Blueline.State;

/// <summary>
/// The one audio component that lives for the whole run: the menu and gameplay music and its
/// loudness for each phase, the button click, and short clips for other components.
/// Built with its sources and clips by <c>SoundManagerFactory</c> in the loading scene.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>Main-menu music.</summary>
    public AudioClip? MM;
    /// <summary>Gameplay music.</summary>
    public AudioClip? GP;
    /// <summary>Played by the camera switch.</summary>
    public AudioClip? CarPassSound;
    /// <summary>Swoosh of the UI animations.</summary>
    public AudioClip? WoshClip;
    /// <summary>Button click (its clip is set on the source).</summary>
    public AudioSource? clickSound;
    /// <summary>The music source.</summary>
    public AudioSource? MyaudioSource;
    /// <summary>Source for <see cref="PlaySoundClip"/> and the one-shot effects.</summary>
    public AudioSource? otherController;

    /// <summary>
    /// The registered manager; when none is registered, the loaded scenes are searched for one,
    /// which is registered and kept across scene loads. Null when there is none.
    /// </summary>
    public static SoundManager? Instance => PersistentSingleton<SoundManager>.Instance;

    protected override void Awake()
    {
        // A copy that comes with a reloaded scene removes itself; its own music source never
        // reaches the speakers because the object is gone before the frame's audio step.
        PersistentSingleton<SoundManager>.Claim(this);
        MMBgSound();
    }

    public void MMBgSound() => StartMusic(MM, 0.6f);

    public void GPBgSound() => StartMusic(GP, 0.2f);

    /// <summary>Mode and level selection: quieter, same tune.</summary>
    public void SSBgSound() => SetMusicVolume(0.2f);

    /// <summary>Cutscenes: music silent (it keeps running).</summary>
    public void MuteBg() => SetMusicVolume(0f);

    /// <summary>After a cutscene: music louder than in the menus.</summary>
    public void PlayBg() => SetMusicVolume(0.8f);

    /// <summary>The click of every button; a click still sounding is not cut off by the next one.</summary>
    public void PlayClickSound()
    {
        if (clickSound == null) return;
        clickSound.Enabled = true;
        if (!clickSound.IsPlaying) clickSound.Play();
    }

    public void PlaySoundClip(AudioClip clip, bool isLoop)
    {
        if (otherController == null) return;
        // The end of a level switches every source off; the effect source comes back on with its next use.
        otherController.Enabled = true;
        otherController.Clip = clip;
        otherController.Loop = isLoop;
        otherController.Play();
    }

    /// <summary>
    /// A short effect (the UI swoosh, the car passing the camera) played over whatever else sounds,
    /// so it neither cuts nor is cut by <see cref="PlaySoundClip"/>.
    /// </summary>
    public void PlaySfx(AudioClip Clip)
    {
        if (Clip == null || otherController == null) return;
        otherController.Enabled = true;
        otherController.PlayOneShot(Clip);
    }

    /// <summary>A civilian knocked over. Plays nothing: the manager holds no scream clip.</summary>
    public void PlayScreamSound() { }

    void StartMusic(AudioClip? clip, float volume)
    {
        if (MyaudioSource == null) return;
        MyaudioSource.Enabled = true;
        MyaudioSource.Clip = clip;
        MyaudioSource.Volume = volume;
        MyaudioSource.Play();
    }

    void SetMusicVolume(float volume)
    {
        if (MyaudioSource != null) MyaudioSource.Volume = volume;
    }
}
