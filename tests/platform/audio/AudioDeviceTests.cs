/*
 * Checks which calls the engine's audio system makes on an output device, and at what moment.
 * DeviceEngine builds an engine over DeviceBackend, whose CreateAudioDevice hands out the
 * RecordingDevice that the test reads afterwards. A test loads a small scene, acts on an
 * AudioSource or on the static AudioListener, steps the engine where the effect belongs to a
 * frame, and compares what was recorded.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Audio;

/// <summary>What the audio system tells an output device, seen through a recording device.</summary>
public class AudioDeviceTests
{
    /// <summary>
    /// Load, Play, Stop and PlayOneShot append to one list, so their order relative to each other
    /// is checked too. Update and SetMasterVolume keep just the latest value and leave no entry in
    /// Calls.
    /// </summary>
    sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        public bool LastPause;
        public float Master = 1f;
        public void Load(AudioClip clip) => Calls.Add("load " + clip.Name);
        public void Play(AudioSource source) => Calls.Add("play " + source.Clip!.Name);
        /// <summary>
        /// A source without a clip is recorded as "stop " with no name, whereas Play expects a clip
        /// to be set.
        /// </summary>
        public void Stop(AudioSource source) => Calls.Add("stop " + source.Clip?.Name);
        public void Update(IReadOnlyCollection<AudioSource> playing, bool globalPause) => LastPause = globalPause;
        public void PlayOneShot(AudioClip clip, float volume) => Calls.Add($"shot {clip.Name} {volume:0.00}");
        public void SetMasterVolume(float volume) => Master = volume;
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Gives fixed answers, with 1/60 s for the frame time, so a step depends on no window, input
    /// or clock.
    /// </summary>
    sealed class DeviceBackend(IAudioDevice device) : IBackend
    {
        public bool IsHeadless => true;
        public void Open(Engine engine) { }
        public bool CloseRequested => false;
        public float NextFrameTime() => 1f / 60f;
        readonly RawInput _raw = new();
        public RawInput PollInput() => _raw;
        public void Render(Engine engine) { }
        public Vector2 ScreenSize => new(1280, 720);
        public bool SaveScreenshot(string path) => false;
        public IAudioDevice? CreateAudioDevice() => device;
        public void Dispose() { }
    }

    sealed class DeviceEngine : IDisposable
    {
        public readonly RecordingDevice Device = new();
        public readonly Engine Engine;
        readonly TempFolder _data = new("test");
        /// <summary>
        /// Log.ToConsole and DataPaths.Root are static, so the root must be set before the engine
        /// is constructed, and both keep their values after disposal.
        /// </summary>
        public DeviceEngine(bool noSound = false)
        {
            Log.ToConsole = false;
            DataPaths.Root = _data.Path;
            Engine = new Engine(new EngineOptions { Headless = false, NoSound = noSound }, new DeviceBackend(Device));
        }
        /// <summary>
        /// The build action has run by the time LoadNow returns, so variables it assigns can be
        /// used straight after Load.
        /// </summary>
        public Scene Load(Action<Scene> build)
        {
            Engine.Scenes.Register(100, "Test", build);
            return Engine.Scenes.LoadNow(100);
        }
        public void Dispose()
        {
            // The folder is the engine's data root, so it goes last, and it is removed even when
            // the engine's shutdown throws.
            try { Engine.Dispose(); }
            finally { _data.Dispose(); }
        }
    }

    [Fact]
    public void NoSoundOptionLeavesTheDeviceUnused()
    {
        using var e = new DeviceEngine(noSound: true);
        Assert.False(e.Engine.Audio.HasDevice);
    }

    [Fact]
    public void StartsReachTheDeviceAtTheFramesAudioStep()
    {
        using var e = new DeviceEngine();
        AudioSource src = null!;
        e.Load(s => src = s.Create("speaker").AddComponent<AudioSource>());
        src.Clip = new AudioClip("tune", 3f);
        src.Play();
        // Play on its own sends nothing; the start is passed on by the next Step. Stop, further
        // down, reaches the device at once, without a step.
        Assert.Empty(e.Device.Calls);
        e.Engine.Step();
        Assert.Equal(["play tune"], e.Device.Calls);
        src.Stop();
        Assert.Equal(["play tune", "stop tune"], e.Device.Calls);
    }

    [Fact]
    public void SourceOfAnObjectDestroyedInTheSameFrameNeverSounds()
    {
        using var e = new DeviceEngine();
        SceneObject obj = null!;
        AudioSource src = null!;
        // The source sits on a child of the destroyed object, so the test also covers destruction
        // reaching down the hierarchy.
        e.Load(s => { obj = s.Create("copy"); src = s.Create("child", obj).AddComponent<AudioSource>(); });
        src.Clip = new AudioClip("tune", 3f);
        src.Play();
        SceneObject.Destroy(obj);
        e.Engine.Step();
        Assert.DoesNotContain("play tune", e.Device.Calls);
    }

    [Fact]
    public void GlobalPauseAndMasterVolumeReachTheDevice()
    {
        using var e = new DeviceEngine();
        e.Load(_ => { });
        AudioListener.Pause = true;
        AudioListener.Volume = 0.25f;
        e.Engine.Step();
        Assert.True(e.Device.LastPause);
        Assert.Equal(0.25f, e.Device.Master);
        // Clearing the pause again shows that the flag is passed on in both directions and does
        // not stick.
        AudioListener.Pause = false;
        e.Engine.Step();
        Assert.False(e.Device.LastPause);
    }

    /// <summary>
    /// No step is needed, as one-shots go out inside the call. A scale of 0.5 on volume 0.8 gives
    /// 0.40, and a muted source still sends its shot, at volume 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, false, "shot zap 0.50")]
    [InlineData(0.8f, 0.5f, false, "shot zap 0.40")]
    [InlineData(0.8f, 1f, true, "shot zap 0.00")]
    public void OneShotVolumeIsTheSourceVolumeTimesTheScale(float volume, float scale, bool mute, string call)
    {
        using var e = new DeviceEngine();
        AudioSource src = null!;
        e.Load(s => src = s.Create("speaker").AddComponent<AudioSource>());
        src.Volume = volume;
        src.Mute = mute;
        src.PlayOneShot(new AudioClip("zap", 0.3f), scale);
        Assert.Equal([call], e.Device.Calls);
    }

    [Fact]
    public void EngineShutdownClosesTheDevice()
    {
        var e = new DeviceEngine();
        e.Dispose();
        Assert.True(e.Device.Disposed);
    }
}
