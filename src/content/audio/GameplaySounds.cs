using Blueline.State;

namespace Blueline.Content.Audio;

/// <summary>The sound objects of the gameplay scene, ready for the level manager to hold.</summary>
public static class GameplaySounds
{
    /// <summary>
    /// The last-seconds countdown: an object, switched off, whose source loops the beep for as long
    /// as the object is on.
    /// </summary>
    public static SceneObject CreateCountdown(SceneObject parent, SoundLibrary? library = null)
    {
        var obj = new SceneObject("CoundDownSFX");
        obj.SetActive(false);
        var src = obj.AddComponent<AudioSource>();
        src.Clip = (library ?? SoundLibrary.Shared).Get(SoundLibrary.Countdown);
        src.Loop = true;
        src.PlayOnAwake = true;
        obj.SetParent(parent, keepWorld: false);
        return obj;
    }

    /// <summary>The background radio chatter object (on), with its source and the radio clips.</summary>
    public static BgVoiceOvers CreateBackgroundVoiceOvers(SceneObject parent, SoundLibrary? library = null)
    {
        var obj = new SceneObject("BgVoiceOver");
        var src = obj.AddComponent<AudioSource>();
        src.Volume = 0.7f;
        var vo = obj.AddComponent<BgVoiceOvers>();
        vo.m_Source = src;
        vo.audioClips = (library ?? SoundLibrary.Shared).GetAll(SoundLibrary.RadioVoiceOvers);
        obj.SetParent(parent, keepWorld: false);
        return vo;
    }

    /// <summary>A plain source on its own child object (kill voice-overs, level sounds).</summary>
    public static AudioSource CreateSource(SceneObject parent, string name, float volume = 1f)
    {
        var obj = new SceneObject(name);
        var src = obj.AddComponent<AudioSource>();
        src.Volume = volume;
        obj.SetParent(parent, keepWorld: false);
        return src;
    }

    /// <summary>The kill voice-overs ("Target down" and the like), for the kill voice-over source.</summary>
    public static AudioClip[] KillVoiceOverClips(SoundLibrary? library = null) =>
        (library ?? SoundLibrary.Shared).GetAll(SoundLibrary.KillVoiceOvers);
}
