/*
 * Opens Raylib's audio device and plays clips on it for the engine's audio sources. TryCreate
 * hands out an output only once the device is ready. Play finds or builds the source's voice,
 * starts it and marks it active; Update then brings voices in line with their sources, feeds
 * streams, restarts short loops and unloads finished one-shots. Short clips play through aliases
 * of sounds cached per clip, so Dispose unloads aliases first, then the sounds, and closes the
 * device last.
 */
using Raylib_cs;

namespace Blueline.Platform.Window;

/// <summary>Opens the sound card through Raylib, when there is one that works.</summary>
internal static class RaylibAudioDevice
{
    /// <summary>
    /// The audio output, or null when the device cannot be opened (no sound card, a sound server
    /// that refuses the connection, the native library missing). Never throws: the game then runs
    /// silently with the same logic.
    /// </summary>
    public static IAudioDevice? TryCreate()
    {
        try
        {
            // InitAudioDevice reports failure through the ready state, not an exception, so the
            // state is read again afterwards.
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            return new RaylibAudioOutput();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException
                                   or BadImageFormatException or TypeInitializationException)
        {
            return null;
        }
    }
}

/// <summary>
/// Plays the audio system's sources through Raylib. Short clips are decoded once and each source
/// plays its own alias of the decoded sound, so two sources can play the same clip at once; long
/// clips (music loops) are streamed from their file, one stream per source.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioDevice
{
    const int MaxOneShots = 32;

    sealed class ClipData
    {
        public Sound Sound;
        public bool HasSound;
        /// <summary>
        /// Sticky: once set, ClipFor returns null for this clip without trying the file or logging
        /// again.
        /// </summary>
        public bool Failed;
    }

    /// <summary>
    /// Clip.Streamed decides which handle is loaded: Music for streamed clips, Alias for the rest.
    /// Active stays true while the voice is paused; only StopVoice clears it.
    /// </summary>
    sealed class Voice(AudioClip clip)
    {
        public readonly AudioClip Clip = clip;
        public Sound Alias;
        public Music Music;
        public bool Active, Paused;
    }

    readonly Dictionary<AudioClip, ClipData> _clips = new();
    readonly Dictionary<AudioSource, Voice> _voices = new();
    readonly List<(Sound Sound, bool IgnorePause)> _oneShots = new();
    bool _globalPause, _disposed;

    /// <summary>
    /// Decodes a short clip ahead of its first play; for a streamed clip it only checks that the
    /// file exists.
    /// </summary>
    public void Load(AudioClip clip) => ClipFor(clip);

    ClipData? ClipFor(AudioClip clip)
    {
        if (clip.FilePath == null) return null;
        if (!_clips.TryGetValue(clip, out var d))
        {
            d = new ClipData();
            _clips[clip] = d;
            if (!File.Exists(clip.FilePath))
            {
                d.Failed = true;
                Log.Error($"Sound '{clip.Name}' not found: {clip.FilePath}");
            }
            else if (!clip.Streamed)
            {
                var sound = Raylib.LoadSound(clip.FilePath);
                if (Raylib.IsSoundValid(sound)) { d.Sound = sound; d.HasSound = true; }
                else
                {
                    d.Failed = true;
                    Log.Error($"Sound '{clip.Name}' could not be decoded: {clip.FilePath}");
                }
            }
        }
        return d.Failed ? null : d;
    }

    /// <summary>
    /// Returns the source's voice, building one when it has none or its clip has changed, since an
    /// alias or stream is bound to one clip. Null means there is no clip or it cannot be loaded.
    /// </summary>
    Voice? VoiceFor(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null) return null;
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.Clip == clip) return v;
            Release(v);
            _voices.Remove(source);
        }
        var data = ClipFor(clip);
        if (data == null) return null;
        v = new Voice(clip);
        if (clip.Streamed)
        {
            var music = Raylib.LoadMusicStream(clip.FilePath!);
            if (!Raylib.IsMusicValid(music))
            {
                // The flag sits on the shared clip entry, so later plays from other sources give
                // up in ClipFor as well.
                data.Failed = true;
                Log.Error($"Music '{clip.Name}' could not be opened: {clip.FilePath}");
                return null;
            }
            v.Music = music;
        }
        else v.Alias = Raylib.LoadSoundAlias(data.Sound);
        _voices[source] = v;
        return v;
    }

    public void Play(AudioSource source)
    {
        if (_disposed) return;
        var v = VoiceFor(source);
        if (v == null) return;
        ApplyVolume(v, source.EffectiveVolume, source.Pitch);
        if (v.Clip.Streamed)
        {
            v.Music.Looping = source.Loop;
            // Stopping rewinds the stream, so playing a source again starts from the beginning.
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.PlaySound(v.Alias);
        }
        v.Active = true;
        v.Paused = false;
        // Started first and paused at once, so that lifting the pause in Update only needs a
        // resume.
        if ((_globalPause && !source.IgnoreListenerPause) || source.IsPaused) SetPaused(v, true);
    }

    public void Stop(AudioSource source)
    {
        if (_disposed) return;
        if (_voices.TryGetValue(source, out var v)) StopVoice(v);
    }

    public void Update(IReadOnlyCollection<AudioSource> playing, bool globalPause)
    {
        if (_disposed) return;
        _globalPause = globalPause;

        // Walks a copy because destroyed sources are removed from _voices inside the loop. A voice
        // that is merely stopped keeps its handle for the next Play.
        foreach (var (source, v) in _voices.ToArray())
        {
            if (source.IsDestroyed) { Release(v); _voices.Remove(source); }
            else if (v.Active && (!source.IsPlaying || source.Clip != v.Clip)) StopVoice(v);
        }

        foreach (var source in playing)
        {
            if (!_voices.TryGetValue(source, out var v) || !v.Active || v.Clip != source.Clip) continue;
            bool pause = (globalPause && !source.IgnoreListenerPause) || source.IsPaused;
            if (pause != v.Paused) SetPaused(v, pause);
            ApplyVolume(v, source.EffectiveVolume, source.Pitch);
            if (v.Clip.Streamed)
            {
                v.Music.Looping = source.Loop;
                // Raylib refills a stream's buffers in this call, so a playing stream falls silent
                // if updates stop coming.
                if (!pause) Raylib.UpdateMusicStream(v.Music);
            }
            else if (!pause && source.Loop && !Raylib.IsSoundPlaying(v.Alias))
                Raylib.PlaySound(v.Alias); // a short loop: start it over when it ran out
        }

        // Runs backwards so RemoveAt shifts only entries already visited.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (shot, ignorePause) = _oneShots[i];
            // A paused sound counts as not playing, so the continue keeps it from being unloaded
            // as finished below.
            if (globalPause && !ignorePause) { Raylib.PauseSound(shot); continue; }
            // Has to precede the playing check, or a shot just let out of a pause would look
            // finished and be unloaded.
            Raylib.ResumeSound(shot);
            if (!Raylib.IsSoundPlaying(shot))
            {
                Raylib.UnloadSoundAlias(shot);
                _oneShots.RemoveAt(i);
            }
        }
    }

    public void PlayOneShot(AudioClip clip, float volume) => PlayOneShot(clip, volume, ignorePause: false);

    public void PlayOneShot(AudioClip clip, float volume, bool ignorePause)
    {
        // At 32 live shots a new one is dropped rather than cutting off an older one. Streamed
        // clips are refused because they have no decoded sound to alias.
        if (_disposed || clip.Streamed || _oneShots.Count >= MaxOneShots) return;
        var data = ClipFor(clip);
        if (data == null || !data.HasSound) return;
        var shot = Raylib.LoadSoundAlias(data.Sound);
        Raylib.SetSoundVolume(shot, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(shot);
        _oneShots.Add((shot, ignorePause));
    }

    public void SetMasterVolume(float volume)
    {
        if (!_disposed) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    static void ApplyVolume(Voice v, float volume, float pitch)
    {
        if (v.Clip.Streamed) { Raylib.SetMusicVolume(v.Music, volume); Raylib.SetMusicPitch(v.Music, pitch); }
        else { Raylib.SetSoundVolume(v.Alias, volume); Raylib.SetSoundPitch(v.Alias, pitch); }
    }

    static void SetPaused(Voice v, bool paused)
    {
        v.Paused = paused;
        if (v.Clip.Streamed)
        {
            if (paused) Raylib.PauseMusicStream(v.Music); else Raylib.ResumeMusicStream(v.Music);
        }
        else
        {
            if (paused) Raylib.PauseSound(v.Alias); else Raylib.ResumeSound(v.Alias);
        }
    }

    static void StopVoice(Voice v)
    {
        if (!v.Active) return;
        v.Active = false;
        v.Paused = false;
        if (v.Clip.Streamed) Raylib.StopMusicStream(v.Music);
        else Raylib.StopSound(v.Alias);
    }

    /// <summary>
    /// Unloads only the voice's own alias or stream; the decoded sound stays in _clips for other
    /// voices. The caller must drop the voice from _voices afterwards, since its handle is no
    /// longer valid.
    /// </summary>
    static void Release(Voice v)
    {
        StopVoice(v);
        if (v.Clip.Streamed) Raylib.UnloadMusicStream(v.Music);
        else Raylib.UnloadSoundAlias(v.Alias);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var (shot, _) in _oneShots) { Raylib.StopSound(shot); Raylib.UnloadSoundAlias(shot); }
        _oneShots.Clear();
        // Comes after the aliases are gone because they share this sound's sample data.
        foreach (var d in _clips.Values) if (d.HasSound) Raylib.UnloadSound(d.Sound);
        _clips.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
