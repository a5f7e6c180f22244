namespace Blueline.Platform.Audio;

/// <summary>A sound: loaded from a file in the install folder, or made from samples.</summary>
public sealed class AudioClip
{
    /// <summary>Clips at least this long are streamed from their file instead of being decoded whole.</summary>
    public const float StreamFromSeconds = 10f;

    public string Name { get; }
    public string? FilePath { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>Played as a stream (long music loops) rather than a sound held in memory.</summary>
    public bool Streamed { get; init; }
    internal object? DeviceHandle;

    public AudioClip(string name, float length, string? filePath = null)
    {
        Name = name;
        Length = Math.Max(0f, length);
        FilePath = filePath;
        Streamed = Length >= StreamFromSeconds;
    }

    /// <summary>
    /// A clip for a WAV or OGG Vorbis file, its length read from the file's header (no device needed).
    /// Null, with the reason, when the file is missing or not a sound we can read.
    /// </summary>
    public static AudioClip? FromFile(string path, out string? error, string? name = null)
    {
        var info = AudioFileInfo.TryRead(path, out error);
        if (info == null) return null;
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), info.Value.Length, path);
    }

    public override string ToString() => $"AudioClip '{Name}'";
}

/// <summary>
/// Plays one clip at a time. The playing state is kept here, device or not, so the game's logic
/// (and tests) see which clip plays, at what volume, whether it loops and whether it still plays.
/// Time runs on the real clock (the game speed does not slow sound down) and stands still while
/// the global audio pause is on.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    float _volume = 1f;

    /// <summary>The clip to play. Changing it stops the source; the new clip waits for <see cref="Play"/>.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public bool Loop { get; set; }
    float _pitch = 1f;
    /// <summary>Playback speed and pitch together, 0.1 to 4 (1: as recorded); an engine note rises with it.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 4f); }
    /// <summary>Starts the clip whenever the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }
    /// <summary>
    /// Keeps playing through the global audio pause: for the sound of a screen shown while
    /// everything else is paused (the level-failed sting, say).
    /// </summary>
    public bool IgnoreListenerPause { get; set; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }
    public bool IsPlaying { get; internal set; }
    public bool IsPaused { get; internal set; }

    protected override void OnEnable() { if (PlayOnAwake && Clip != null) Play(); }
    protected override void OnDisable() => Stop();

    /// <summary>Plays the clip from the start (restarting it when it already plays). Does nothing on a disabled source.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip == null) return;
        Time = 0; IsPlaying = true; IsPaused = false;
        AudioSystem.Current?.Started(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false; IsPaused = false; Time = 0;
        AudioSystem.Current?.Stopped(this);
    }

    public void Pause() { if (IsPlaying) IsPaused = true; }
    public void UnPause() => IsPaused = false;

    /// <summary>Plays a clip over whatever this source plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        AudioSystem.Current?.OneShot(this, clip, volumeScale);
    }

    /// <summary>Music follows the music volume of the audio system, everything else the effects volume.</summary>
    public bool IsMusic { get; set; }

    /// <summary>The loudness the device should give this source (the master volume is applied on top).</summary>
    internal float EffectiveVolume => Mute ? 0f : Volume * (AudioSystem.Current is AudioSystem a ? (IsMusic ? a.MusicVolume : a.EffectsVolume) : 1f);
}

/// <summary>The output device behind the audio system (the window backend provides one when it can).</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Prepares a clip ahead of its first use (optional; <see cref="Play"/> loads on demand).</summary>
    void Load(AudioClip clip);
    /// <summary>Starts the source's clip from the beginning.</summary>
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Once a frame: the playing sources (volume, loop, pause of each) and the global pause.</summary>
    void Update(IReadOnlyCollection<AudioSource> playing, bool globalPause);
    void PlayOneShot(AudioClip clip, float volume);
    /// <summary>A one-shot of a source that keeps playing through the global pause.</summary>
    void PlayOneShot(AudioClip clip, float volume, bool ignorePause) => PlayOneShot(clip, volume);
    void SetMasterVolume(float volume) { }
}

/// <summary>Tracks playing sources, advances their time and applies the global pause.</summary>
public sealed class AudioSystem : IDisposable
{
    public static AudioSystem? Current => Engine.CurrentOrNull?.Audio;
    readonly HashSet<AudioSource> _playing = new();
    readonly List<AudioSource> _walk = new();
    // Sources started this frame reach the device at the frame's audio step, so a source whose
    // object is destroyed in the same frame (a duplicate singleton, say) never makes a sound.
    readonly HashSet<AudioSource> _toStart = new();
    float _master = 1f;

    public IAudioDevice? Device { get; }
    /// <summary>The global audio pause shared by every scene.</summary>
    public bool Paused { get; set; }
    public float MasterVolume
    {
        get => _master;
        set { _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Device?.SetMasterVolume(_master); }
    }
    public bool HasDevice => Device != null;

    /// <summary>Loudness of the music sources, 0 to 1 (a player setting).</summary>
    public float MusicVolume { get => _music; set => _music = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Loudness of every other source, 0 to 1 (a player setting).</summary>
    public float EffectsVolume { get => _effects; set => _effects = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    float _music = 1f, _effects = 1f;

    /// <summary>Raised for every one-shot played (device or not), so silent runs can see them.</summary>
    public event Action<AudioSource, AudioClip>? OneShotPlayed;

    public AudioSystem(IAudioDevice? device)
    {
        Device = device;
        if (device == null) Log.Info("No audio device: the game runs silently");
    }

    public IReadOnlyCollection<AudioSource> Playing => _playing;

    internal void Started(AudioSource s) { _playing.Add(s); _toStart.Add(s); }

    internal void Stopped(AudioSource s)
    {
        _playing.Remove(s);
        _toStart.Remove(s);
        Device?.Stop(s);
    }

    internal void OneShot(AudioSource s, AudioClip clip, float scale)
    {
        if (Paused && !s.IgnoreListenerPause) return;
        OneShotPlayed?.Invoke(s, clip);
        var volume = s.EffectiveVolume * Math.Clamp(scale, 0f, 1f);
        if (s.IgnoreListenerPause) Device?.PlayOneShot(clip, volume, ignorePause: true);
        else Device?.PlayOneShot(clip, volume);
    }

    /// <summary>Once a frame with the real (unscaled) frame time.</summary>
    public void Update(float realDt)
    {
        // Copy into a reused list: sources stop (and leave the set) during the walk, and a fresh array each frame is garbage.
        _walk.Clear();
        foreach (var p in _playing) _walk.Add(p);
        foreach (var s in _walk)
        {
            if (s.IsDestroyed || !s.IsPlaying) { _playing.Remove(s); _toStart.Remove(s); continue; }
            if ((Paused && !s.IgnoreListenerPause) || s.IsPaused || s.Clip == null) continue;
            s.Time += realDt;
            if (s.Time >= s.Clip.Length)
            {
                if (s.Loop && s.Clip.Length > 0) s.Time %= s.Clip.Length;
                else s.Stop();
            }
        }
        if (Device == null) { _toStart.Clear(); return; }
        foreach (var s in _toStart)
            if (s.IsPlaying && !s.IsDestroyed && !BeingDestroyed(s.Owner)) Device.Play(s);
        _toStart.Clear();
        Device.Update(_playing, Paused);
    }

    static bool BeingDestroyed(SceneObject o)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
            if (p.PendingDestroy || p.IsDestroyed) return true;
        return false;
    }

    public void Dispose()
    {
        _playing.Clear();
        _toStart.Clear();
        Device?.Dispose();
    }
}

/// <summary>The global pause of all audio output.</summary>
public static class AudioListener
{
    public static bool Pause
    {
        get => AudioSystem.Current?.Paused ?? false;
        set { if (AudioSystem.Current != null) AudioSystem.Current.Paused = value; }
    }
    public static float Volume
    {
        get => AudioSystem.Current?.MasterVolume ?? 1f;
        set { if (AudioSystem.Current != null) AudioSystem.Current.MasterVolume = value; }
    }
}
