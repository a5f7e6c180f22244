namespace Blueline.Platform;

/// <summary>A sound: loaded from a file in the install folder, or made from samples.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public string? FilePath { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    internal object? DeviceHandle;

    public AudioClip(string name, float length, string? filePath = null) { Name = name; Length = length; FilePath = filePath; }
    public override string ToString() => $"AudioClip '{Name}'";
}

/// <summary>
/// Plays one clip at a time. The playing state is kept here, device or not, so the game's logic
/// (and tests) see which clip plays, at what volume, whether it loops and whether it still plays.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }
    public bool IsPlaying { get; internal set; }
    public bool IsPaused { get; internal set; }

    protected override void OnEnable() { if (PlayOnAwake && Clip != null) Play(); }
    protected override void OnDisable() => Stop();

    public void Play()
    {
        if (!IsActiveAndEnabled || Clip == null) return;
        Time = 0; IsPlaying = true; IsPaused = false;
        AudioSystem.Current?.Started(this);
    }
    public void Stop() { if (!IsPlaying) return; IsPlaying = false; IsPaused = false; Time = 0; AudioSystem.Current?.Stopped(this); }
    public void Pause() { if (IsPlaying) IsPaused = true; }
    public void UnPause() => IsPaused = false;
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => AudioSystem.Current?.OneShot(this, clip, volumeScale);
}

/// <summary>The output device behind the audio system (the window backend provides one when it can).</summary>
public interface IAudioDevice : IDisposable
{
    void Load(AudioClip clip);
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void Update(IReadOnlyCollection<AudioSource> playing, bool globalPause);
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>Tracks playing sources, advances their time and applies the global pause.</summary>
public sealed class AudioSystem : IDisposable
{
    public static AudioSystem? Current => Engine.CurrentOrNull?.Audio;
    readonly HashSet<AudioSource> _playing = new();
    public IAudioDevice? Device { get; }
    /// <summary>The global audio pause shared by every scene.</summary>
    public bool Paused { get; set; }
    public float MasterVolume { get; set; } = 1f;
    public bool HasDevice => Device != null;

    public AudioSystem(IAudioDevice? device)
    {
        Device = device;
        if (device == null) Log.Info("No audio device: the game runs silently");
    }

    public IReadOnlyCollection<AudioSource> Playing => _playing;

    internal void Started(AudioSource s) { _playing.Add(s); Device?.Play(s); }
    internal void Stopped(AudioSource s) { _playing.Remove(s); Device?.Stop(s); }
    internal void OneShot(AudioSource s, AudioClip clip, float scale) { if (!Paused) Device?.PlayOneShot(clip, s.Volume * scale * MasterVolume); }

    public void Update(float realDt)
    {
        foreach (var s in _playing.ToArray())
        {
            if (s.IsDestroyed || !s.IsPlaying) { _playing.Remove(s); continue; }
            if (Paused || s.IsPaused || s.Clip == null) continue;
            s.Time += realDt;
            if (s.Time >= s.Clip.Length)
            {
                if (s.Loop && s.Clip.Length > 0) s.Time %= s.Clip.Length;
                else s.Stop();
            }
        }
        Device?.Update(_playing, Paused);
    }

    public void Dispose() => Device?.Dispose();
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
