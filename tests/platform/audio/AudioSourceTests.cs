/*
 * Checks the state and play position that an AudioSource keeps when the engine has no output
 * device. NewSource loads a scene with one source into a TestEngine; the test then starts it,
 * steps a number of frames and reads IsPlaying and Time. A frame counts as 1/60 s, so Step(60) is
 * one second of sound. AudioListener.Pause and Time.timeScale are static and act on the whole
 * engine, while Pause, Enabled and Clip belong to one source.
 */
using Blueline.Platform;

namespace Blueline.Tests.Audio;

/// <summary>The audio system with no device: sources keep their state and time as if they played.</summary>
public class AudioSourceTests
{
    /// <summary>
    /// The clip may be null, which is enough for tests of volume and one-shots.
    /// </summary>
    static AudioSource NewSource(TestEngine t, AudioClip? clip, bool loop = false)
    {
        AudioSource src = null!;
        t.Load(s => { src = s.Create("speaker").AddComponent<AudioSource>(); });
        src.Clip = clip;
        src.Loop = loop;
        return src;
    }

    [Fact]
    public void HeadlessEngineRunsSilentlyAndSaysSoOnce()
    {
        using var t = new TestEngine();
        Assert.False(t.Engine.Audio.HasDevice);
        // Single fails when the line is missing and also when it is logged twice.
        Assert.Single(t.Log.Infos, l => l.Contains("No audio device"));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    [InlineData(2.25f)]
    public void ClipStopsAtItsLength(float length)
    {
        using var t = new TestEngine();
        var src = NewSource(t, new AudioClip("c", length));
        src.Play();
        // Stops two frames short of the end, so rounding in the summed frame times cannot tip the
        // result. For 0.5 s that is 30 - 2 = 28 frames; the three further steps reach frame 31,
        // one past the end.
        int framesBeforeEnd = (int)(length * 60) - 2;
        t.Step(framesBeforeEnd);
        Assert.True(src.IsPlaying);
        Assert.Equal(framesBeforeEnd / 60f, src.Time, 3);
        t.Step(3);
        Assert.False(src.IsPlaying);
        // A clip that ends by itself goes back to time 0 and leaves the Playing collection, so it
        // looks like a source that was stopped.
        Assert.Equal(0f, src.Time);
        Assert.DoesNotContain(src, t.Engine.Audio.Playing);
    }

    [Fact]
    public void LoopingClipKeepsPlayingAndWraps()
    {
        using var t = new TestEngine();
        var src = NewSource(t, new AudioClip("loop", 1f), loop: true);
        src.Play();
        t.Step(150); // 2.5 s
        Assert.True(src.IsPlaying);
        // Two full passes of the 1 s clip are taken off the 2.5 s, which leaves 0.5.
        Assert.Equal(0.5f, src.Time, 3);
    }

    [Fact]
    public void GlobalPauseFreezesTimeAndResumeContinues()
    {
        using var t = new TestEngine();
        var src = NewSource(t, new AudioClip("c", 1f));
        src.Play();
        t.Step(30);
        AudioListener.Pause = true;
        // These 2 s are longer than the clip, so a position that kept running would have ended it.
        // A frozen source still reports IsPlaying.
        t.Step(120);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Time, 3);
        AudioListener.Pause = false;
        t.Step(15);
        Assert.Equal(0.75f, src.Time, 3);
    }

    /// <summary>
    /// The first 30 frames give 0.5 s in both cases. A source that ignores the pause gains the 90
    /// that follow as well, so it reaches 120 / 60 = 2 s. The same flag decides whether its
    /// one-shots are played during the pause.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 2f)]
    public void SourceMayKeepPlayingThroughTheGlobalPause(bool ignorePause, float timeAfter)
    {
        using var t = new TestEngine();
        var src = NewSource(t, new AudioClip("sting", 5f));
        src.IgnoreListenerPause = ignorePause;
        src.Play();
        t.Step(30);
        AudioListener.Pause = true;
        t.Step(90);
        Assert.Equal(timeAfter, src.Time, 3);
        var heard = new List<string>();
        t.Engine.Audio.OneShotPlayed += (_, c) => heard.Add(c.Name);
        src.PlayOneShot(new AudioClip("blip", 0.1f));
        Assert.Equal(ignorePause ? 1 : 0, heard.Count);
    }

    [Fact]
    public void SourcePauseFreezesOnlyThatSource()
    {
        using var t = new TestEngine();
        AudioSource a = null!, b = null!;
        t.Load(s => { a = s.Create("a").AddComponent<AudioSource>(); b = s.Create("b").AddComponent<AudioSource>(); });
        // Both sources share one clip object, so the play position has to belong to the source and
        // not to the clip.
        a.Clip = b.Clip = new AudioClip("c", 5f);
        a.Play(); b.Play();
        a.Pause();
        t.Step(60);
        Assert.Equal(0f, a.Time, 3);
        Assert.Equal(1f, b.Time, 3);
        // UnPause carries on from the frozen position, here 0, so a reaches 1 s after 60 more
        // frames.
        a.UnPause();
        t.Step(60);
        Assert.Equal(1f, a.Time, 3);
    }

    [Fact]
    public void TimeRunsOnTheRealClockWhileTheGameIsStopped()
    {
        using var t = new TestEngine();
        var src = NewSource(t, new AudioClip("c", 5f));
        src.Play();
        // A time scale of 0 stops game time, yet 60 frames still move the source on by a full
        // second.
        Time.timeScale = 0f;
        t.Step(60);
        Assert.Equal(1f, src.Time, 3);
    }

    [Fact]
    public void PlayRestartsFromTheBeginning()
    {
        using var t = new TestEngine();
        var src = NewSource(t, new AudioClip("c", 5f));
        src.Play();
        t.Step(60);
        src.Play();
        // No step lies between Play and this check, so Play itself resets the time.
        Assert.Equal(0f, src.Time);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsTheSource()
    {
        using var t = new TestEngine();
        var first = new AudioClip("a", 5f);
        var src = NewSource(t, first);
        src.Play();
        src.Clip = first; // the same clip changes nothing
        Assert.True(src.IsPlaying);
        // A different clip stops the source inside the setter, without waiting for a step.
        src.Clip = new AudioClip("b", 5f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void DisabledSourceDoesNotPlayAndDisablingStopsIt()
    {
        using var t = new TestEngine();
        var src = NewSource(t, new AudioClip("c", 5f));
        src.Enabled = false;
        // Play on a disabled source has no effect and raises no error.
        src.Play();
        Assert.False(src.IsPlaying);
        src.Enabled = true;
        src.Play();
        // Switching off the owner stops the source too, although its own Enabled stays true.
        src.Owner.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakePlaysWheneverTheObjectIsSwitchedOn()
    {
        using var t = new TestEngine();
        SceneObject obj = null!;
        AudioSource src = null!;
        t.Load(s =>
        {
            obj = new SceneObject("beeps");
            // The object is switched off before the source is added, so the clip and PlayOnAwake
            // are set before it first becomes active. On an active object AddComponent would run
            // before those settings.
            obj.SetActive(false);
            src = obj.AddComponent<AudioSource>();
            src.Clip = new AudioClip("beep", 1f);
            src.Loop = true;
            src.PlayOnAwake = true;
            s.Add(obj);
        });
        Assert.False(src.IsPlaying);
        obj.SetActive(true);
        Assert.True(src.IsPlaying);
        // 100 frames are about 1.67 s, longer than the 1 s clip, so it is Loop that keeps the
        // source playing.
        t.Step(100);
        Assert.True(src.IsPlaying);
        obj.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Values outside the range are clamped. NaN needs its own care because it fails every
    /// comparison, so a plain Math.Clamp would let it through; here it becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.6f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeStaysBetweenZeroAndOne(float set, float expected)
    {
        using var t = new TestEngine();
        var src = NewSource(t, null);
        src.Volume = set;
        Assert.Equal(expected, src.Volume);
    }

    [Fact]
    public void OneShotsAreReportedButNotWhilePaused()
    {
        using var t = new TestEngine();
        // A one-shot brings its own clip, so the source needs none. The event is raised inside the
        // call, which is why no step follows.
        var src = NewSource(t, null);
        var heard = new List<string>();
        t.Engine.Audio.OneShotPlayed += (_, c) => heard.Add(c.Name);
        src.PlayOneShot(new AudioClip("whoosh", 1f));
        AudioListener.Pause = true;
        src.PlayOneShot(new AudioClip("lost", 1f));
        Assert.Equal(["whoosh"], heard);
    }
}
