/*
 * Checks the background voice-overs, which play a randomly drawn clip either on a PlaySound
 * message or from their own timer, and the sound objects built for gameplay. Build loads a scene
 * with one voice-over object, and the tests step the engine to moments just before and just after
 * a clip is due. The clips last 1 s each, so every expected moment is a sum of first delay, clip
 * length and interval.
 */
using Blueline.Content.Audio;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.State;

public class SoundVoiceOverTests
{
    static readonly AudioClip[] Clips = [new("a", 1f), new("b", 1f), new("c", 1f)];

    /// <summary>
    /// The fields are set before the object joins the scene, so the timer starts with the given
    /// delays. The fixed seed makes the draws repeat from run to run.
    /// </summary>
    static BgVoiceOvers Build(TestEngine t, float firstDelay, float interval, bool active = true)
    {
        BgVoiceOvers vo = null!;
        t.Load(s =>
        {
            var obj = new SceneObject("BgVoiceOver");
            obj.SetActive(active);
            var src = obj.AddComponent<AudioSource>();
            vo = obj.AddComponent<BgVoiceOvers>();
            vo.m_Source = src;
            vo.audioClips = Clips;
            vo.firstDelay = firstDelay;
            vo.interval = interval;
            vo.Rng = new Random(7);
            s.Add(obj);
        });
        return vo;
    }

    [Fact]
    public void PlaySoundMessageDrawsEachClipAboutEquallyOften()
    {
        using var t = new TestEngine();
        var vo = Build(t, firstDelay: -1f, interval: 0f);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 3000; i++)
        {
            vo.Owner.SendMessage("PlaySound");
            Assert.True(vo.m_Source!.IsPlaying);
            var name = vo.m_Source.Clip!.Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        Assert.Equal(["a", "b", "c"], counts.Keys.Order());
        // An even draw gives 3000 / 3 = 1000 per clip, and the range allows 100 either way. With
        // the seed fixed, the counts do not vary between runs.
        Assert.All(counts.Values, n => Assert.InRange(n, 900, 1100));
    }

    [Fact]
    public void TimerPlaysAfterTheFirstDelayThenAfterEachQuietGap()
    {
        using var t = new TestEngine();
        // The interval counts from the end of a clip: 2 s delay + 1 s clip + 3 s gap = 6 s. The
        // checks fall at 1.9, 2.1, 3.1, 5.9 and 6.2 s. Counted from the clip's start, the next one
        // would begin at 5 s and still be playing at 5.9 s.
        var vo = Build(t, firstDelay: 2f, interval: 3f);
        var src = vo.m_Source!;
        t.Engine.StepSeconds(1.9f);
        Assert.False(src.IsPlaying);
        t.Engine.StepSeconds(0.2f);
        Assert.True(src.IsPlaying);                      // at 2 s, for 1 s
        t.Engine.StepSeconds(1.0f);
        Assert.False(src.IsPlaying);                     // ended at 3 s
        t.Engine.StepSeconds(2.8f);
        Assert.False(src.IsPlaying);                     // quiet until 6 s
        t.Engine.StepSeconds(0.3f);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void TimerWaitsWhileTheGameIsStopped()
    {
        using var t = new TestEngine();
        var vo = Build(t, firstDelay: 1f, interval: 3f);
        Time.timeScale = 0f;
        t.Engine.StepSeconds(5f);
        Assert.False(vo.m_Source!.IsPlaying);
        Time.timeScale = 1f;
        // The 5 stopped seconds add nothing to the delay, so the full 1 s still has to pass after
        // the time scale returns to 1.
        t.Engine.StepSeconds(1.1f);
        Assert.True(vo.m_Source.IsPlaying);
    }

    [Fact]
    public void SwitchingTheObjectOffSilencesItAndStopsTheTimer()
    {
        using var t = new TestEngine();
        var vo = Build(t, firstDelay: 0.5f, interval: 0.5f);
        t.Engine.StepSeconds(0.6f);
        Assert.True(vo.m_Source!.IsPlaying);
        vo.Owner.SetActive(false);
        Assert.False(vo.m_Source.IsPlaying);
        // Ten intervals' worth of time, enough for a timer that was still running to start a clip.
        t.Engine.StepSeconds(5f);
        Assert.False(vo.m_Source.IsPlaying);
        vo.Owner.SetActive(true); // on again: the timer starts over
        t.Engine.StepSeconds(0.6f);
        Assert.True(vo.m_Source.IsPlaying);
    }

    [Fact]
    public void NoClipsNoSound()
    {
        using var t = new TestEngine();
        var vo = Build(t, firstDelay: 0f, interval: 1f);
        // Emptied before the first step, so both the message and the timer, due within the 3 s,
        // meet an array with nothing to draw from.
        vo.audioClips = [];
        vo.Owner.SendMessage("PlaySound");
        t.Engine.StepSeconds(3f);
        Assert.False(vo.m_Source!.IsPlaying);
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void GameplaySoundObjectsUseTheShippedClips()
    {
        using var t = new TestEngine();
        SceneObject root = null!;
        t.Load(s => root = s.Create("Level"));
        var countdown = GameplaySounds.CreateCountdown(root);
        var chatter = GameplaySounds.CreateBackgroundVoiceOvers(root);
        // The countdown is created switched off, and activating its object is what starts the
        // beeps; no play call is needed.
        Assert.False(countdown.ActiveSelf);
        var beeps = countdown.GetComponent<AudioSource>()!;
        Assert.False(beeps.IsPlaying);
        countdown.SetActive(true);
        Assert.True(beeps.IsPlaying);
        Assert.Equal(SoundLibrary.Countdown, beeps.Clip!.Name);
        t.Engine.StepSeconds(3f);
        Assert.True(beeps.IsPlaying);
        countdown.SetActive(false);
        Assert.False(beeps.IsPlaying);
        // Compared as sequences, so the order of the clips counts as well as their names.
        Assert.Equal(SoundLibrary.RadioVoiceOvers, chatter.audioClips.Select(c => c.Name));
        Assert.Empty(t.Log.Errors);
    }
}
