/*
 * Exercises routines and timed calls against a clock that tests move by hand, where 60 steps make
 * one second. A Host owns the routines, which are mostly local functions that report back through
 * captured counters or lists. Each test starts its work, steps a chosen number of frames and
 * compares counts, so the expected numbers follow from frame arithmetic. Between them they cover
 * pausing, the ways a routine ends, repeat schedules, handles, nesting and failure.
 */
using Blueline.Platform;

namespace Blueline.Tests.Core;

/// <summary>Runs what a test hands it; gives tests a component to own routines and timed calls.</summary>
public class Host : Component
{
    /// <summary>
    /// AddComponent on a live object wakes it at once, so the host can start routines before the
    /// first Step.
    /// </summary>
    public static Host Make(string name = "host", SceneObject? parent = null) => SceneObject.Create(name, parent).AddComponent<Host>();
}

public class RoutineTests
{
    static IEnumerator<Wait?> Ticker(Wait wait, List<double> marks, Clock clock)
    {
        while (true) { yield return wait; marks.Add(clock.RealTime); }
    }

    public static TheoryData<string, int> PausedCases => new()
    {
        // kind of wait (1 s), resumes seen in 2 s of frames at speed 0
        { "game", 0 },
        { "real", 2 },
        { "frames", 120 },
    };

    /// <summary>
    /// The 120 frames make 2 s of real time: a 1 s real wait ends twice, a one-frame wait ends in
    /// each frame, and a game-time wait gets no time at all.
    /// </summary>
    [Theory, MemberData(nameof(PausedCases))]
    public void GameTimeWaitsStandStillAtSpeedZeroWhileRealTimeWaitsRunOn(string kind, int expected)
    {
        using var t = new TestEngine();
        var host = Host.Make();
        var marks = new List<double>();
        // Set before the routine starts, so no game time passes before the pause.
        t.Engine.Clock.TimeScale = 0;
        Wait Make() => kind switch { "game" => Wait.Seconds(1), "real" => Wait.RealSeconds(1), _ => Wait.Frames(1) };
        host.StartRoutine(Loop());
        IEnumerator<Wait?> Loop() { while (true) { yield return Make(); marks.Add(t.Engine.Clock.RealTime); } }
        t.Step(120);
        Assert.Equal(expected, marks.Count);
    }

    [Fact]
    public void GameTimeWaitResumesWhenTheSpeedComesBack()
    {
        using var t = new TestEngine();
        var host = Host.Make();
        bool done = false;
        host.StartRoutine(Body());
        IEnumerator<Wait?> Body() { yield return Wait.Seconds(1); done = true; }
        t.Step(30);
        t.Engine.Clock.TimeScale = 0;
        t.Step(600);
        Assert.False(done);
        t.Engine.Clock.TimeScale = 1;
        // 30 frames ran before the pause and the 600 paused ones add nothing, so 29 more make 59
        // and the 60th ends the one-second wait.
        t.Step(29);
        Assert.False(done);
        t.Step(1);
        Assert.True(done);
    }

    public static TheoryData<string> EndingCases => new() { "deactivate", "destroy", "scene load", "stop handle", "stop all" };

    [Theory, MemberData(nameof(EndingCases))]
    public void RoutinesEndWithTheirObjectScenceOrHandle(string how)
    {
        using var t = new TestEngine();
        t.Load(_ => { }, "One", 100);
        t.Engine.Scenes.Register(101, "Two", _ => { });
        var host = Host.Make();
        int ticks = 0;
        var handle = host.StartRoutine(Body());
        IEnumerator<Wait?> Body() { while (true) { yield return null; ticks++; } }
        t.Step(3);
        // StartRoutine has already run the body to its first yield, so three frames give three
        // ticks and not two.
        Assert.Equal(3, ticks);
        switch (how)
        {
            case "deactivate": host.Owner.SetActive(false); break;
            case "destroy": SceneObject.Destroy(host.Owner); break;
            case "scene load": t.Engine.Scenes.LoadScene("Two"); break;
            case "stop handle": host.StopRoutine(handle); break;
            case "stop all": host.StopAllRoutines(); break;
        }
        t.Step(5);
        // One further tick is allowed, as some of these endings may take effect only at the end of
        // the next frame.
        Assert.InRange(ticks, 3, 4);
        Assert.False(handle.IsRunning);
        // Deactivating ends the routine for good; switching the object back on does not resume it,
        // so the caller would have to start it again.
        if (how == "deactivate") { host.Owner.SetActive(true); t.Step(3); Assert.InRange(ticks, 3, 4); }
    }

    [Fact]
    public void RoutinesOfPersistentObjectsSurviveSceneLoads()
    {
        using var t = new TestEngine();
        t.Load(_ => { }, "One", 100);
        t.Engine.Scenes.Register(101, "Two", _ => { });
        var host = Host.Make();
        // Has to come before LoadScene, or the host would go away with the old scene and its
        // routine with it.
        SceneObject.DontDestroyOnLoad(host.Owner);
        int ticks = 0;
        host.StartRoutine(Body());
        IEnumerator<Wait?> Body() { while (true) { yield return null; ticks++; } }
        t.Engine.Scenes.LoadScene("Two");
        t.Step(10);
        // Ten frames give ten ticks, so the change of scene does not cost the routine a frame.
        Assert.Equal(10, ticks);
        Assert.Equal("Two", t.Scene.Name);
    }

    [Fact]
    public void CancelInvokeStopsTimedCallsButNotTheRoutineThatAskedForIt()
    {
        // The outcome sequence of a level is a routine that cancels the level's repeating timer and goes on.
        using var t = new TestEngine();
        var host = Host.Make();
        int timerTicks = 0;
        bool sequenceFinished = false;
        host.InvokeRepeating(() => timerTicks++, 1f, 1f);
        host.Invoke(() => timerTicks += 100, 5f);
        host.StartRoutine(Outcome());
        IEnumerator<Wait?> Outcome()
        {
            yield return Wait.Seconds(2.5f);
            // By 2.5 s the repeating call has run at 1 s and 2 s. Cancelling here also drops the
            // single call due at 5 s, which would otherwise add 100 within the 600 frames, or 10
            // s, stepped below.
            host.CancelInvoke();
            yield return Wait.Seconds(1f);
            sequenceFinished = true;
        }
        t.Step(600);
        Assert.Equal(2, timerTicks);
        Assert.True(sequenceFinished);
    }

    public static TheoryData<float, float, int> RepeatCases => new()
    {
        // delay, interval, calls after 60 frames of 1/60 s
        { 1f, 1f, 1 },
        { 0f, 0.25f, 5 },          // no delay: the first call comes at once
        { 0.5f, 0.1f, 5 + 1 },
        { 0.005f, 0.005f, 200 },    // shorter than a frame: several calls per frame, on schedule
        { 0f, 0f, 61 },             // no interval: once now, then every frame
    };

    /// <summary>
    /// A call due exactly at the end of the 60 frames counts: 0 and 0.25 give calls at 0, 0.25,
    /// 0.5, 0.75 and 1 s, which is 5. Due times follow from the schedule, not from the frame that
    /// ran the last call, so 0.005 s gives 200 calls rather than one per frame.
    /// </summary>
    [Theory, MemberData(nameof(RepeatCases))]
    public void RepeatingCallsKeepToTheirSchedule(float delay, float interval, int expected)
    {
        using var t = new TestEngine();
        var host = Host.Make();
        int calls = 0;
        host.InvokeRepeating(() => calls++, delay, interval);
        t.Step(60);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void RepeatingCallCanBeCancelledByItsHandle()
    {
        using var t = new TestEngine();
        var host = Host.Make();
        int calls = 0;
        var h = host.InvokeRepeating(() => calls++, 0f, 0.5f);
        // 31 frames reach just past 0.5 s, so the calls at 0 and 0.5 s have run and the next, at 1
        // s, falls after the stop.
        t.Step(31);
        h.Stop();
        t.Step(120);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void StaleHandleDoesNotStopAnotherRoutine()
    {
        using var t = new TestEngine();
        var host = Host.Make();
        var first = host.StartRoutine(Short());
        IEnumerator<Wait?> Short() { yield return null; }
        t.Step(2);
        int ticks = 0;
        var second = host.StartRoutine(Long());
        IEnumerator<Wait?> Long() { while (true) { yield return null; ticks++; } }
        // The first routine has finished by now, so stopping through its old handle must do
        // nothing, even though the same host owns the second one.
        first.Stop();
        t.Step(3);
        Assert.True(second.IsRunning);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void RoutineCanWaitForAnotherRoutine()
    {
        using var t = new TestEngine();
        var host = Host.Make();
        var order = new List<string>();
        host.StartRoutine(Outer());
        IEnumerator<Wait?> Inner() { yield return Wait.Seconds(0.5f); order.Add("inner"); }
        // Inner starts while this yield is being evaluated and needs half a second. Without the
        // wait, "outer" would be added first.
        IEnumerator<Wait?> Outer() { yield return Wait.For(host.StartRoutine(Inner())); order.Add("outer"); }
        t.Step(60);
        Assert.Equal(["inner", "outer"], order);
    }

    [Fact]
    public void FailingRoutineIsLoggedAndTheFrameGoesOn()
    {
        using var _ = ExpectErrors("boom");
        using var t = new TestEngine();
        var host = Host.Make();
        host.StartRoutine(Bad());
        // The yield comes first so that the exception is thrown inside a frame and not inside
        // StartRoutine.
        IEnumerator<Wait?> Bad() { yield return null; throw new InvalidOperationException("boom"); }
        t.Step(3);
        Assert.Contains(t.Log.Errors, e => e.Contains("boom"));
        // All three frames were counted, so the exception did not escape from Step.
        Assert.Equal(3, t.Engine.Clock.FrameCount);
    }
}
