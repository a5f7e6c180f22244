using Blueline.Platform;

namespace Blueline.State;

// Placeholder: replaced by the sound work.
public sealed class SoundManager : Component
{
    public static SoundManager? Instance => Singleton<SoundManager>.Instance;
    public void MMBgSound() { }
    public void GPBgSound() { }
    public void SSBgSound() { }
    public void MuteBg() { }
    public void PlayBg() { }
    public void PlayClickSound() { }
    public void PlaySoundClip(AudioClip clip, bool isLoop) { }
    public void PlaySfx(AudioClip Clip) { }
    public void PlayScreamSound() { }
}
