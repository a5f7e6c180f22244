/*
 * Pins when components wake, enable, start, update and go away, by comparing recorded calls with
 * an exact expected order. Recorders on several objects can share one list, so order between
 * objects shows as well as order within one, and Recorder.Of narrows the list to a single label.
 * Hooks on a Recorder let a test destroy, spawn or switch things from inside a callback. Load runs
 * the wake phase and Step runs frames. The last class uses a bare counter instead and measures
 * memory while an object is toggled.
 */
using Blueline.Platform;

namespace Blueline.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void SceneLoadWakesEverythingBeforeAnyStartAndStartsBeforeTheFirstUpdate()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        t.Load(s =>
        {
            var a = s.Create("a");
            Recorder.On(a, calls, "A");
            Recorder.On(s.Create("b", a), calls, "B");
        });
        // Checked before any Step, so waking belongs to the load itself. It goes object by object:
        // A is enabled before B wakes.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], calls);
        t.Step();
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start", "A.Update", "B.Update"], calls);
    }

    [Fact]
    public void ObjectMadeDuringAFrameWakesAtOnceAndStartsNextFrame()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        SceneObject? spawned = null;
        t.Load(s =>
        {
            var spawner = Recorder.On(s.Create("spawner"), calls, "S");
            spawner.OnUpdate = r =>
            {
                // The hook runs in each frame; this guard keeps it to one spawn, so the second
                // Step only shows what becomes of N.
                if (spawned != null) return;
                spawned = SceneObject.Create("spawned");
                Recorder.On(spawned, calls, "N");
                calls.Add("after spawn");
            };
        });
        t.Step();
        Assert.Equal(["Awake", "OnEnable"], Recorder.Of(calls, "N"));
        // Nothing may sit between the two entries, which shows that Awake and OnEnable ran inside
        // AddComponent, before the spawner's next statement.
        Assert.Equal(calls.IndexOf("N.OnEnable") + 1, calls.IndexOf("after spawn"));
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], Recorder.Of(calls, "N"));
    }

    [Fact]
    public void DestroyBeforeStartCancelsTheStart()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        t.Load(s =>
        {
            var r = Recorder.On(s.Create("doomed"), calls, "D");
            // The hook can be set after the component was added because waking waits until the
            // load callback has returned. On a live object Awake would already have run.
            r.OnAwake = self => SceneObject.Destroy(self.Owner);
        });
        t.Step(2);
        // Destroy called in Awake does not cut the wake short: OnEnable still runs and OnDisable
        // pairs with it, but two frames bring neither Start nor Update.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], Recorder.Of(calls, "D"));
    }

    [Fact]
    public void DestroyingAComponentBeforeItStartedCancelsItsStart()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        Recorder r = null!;
        t.Load(s => { r = Recorder.On(s.Create("o"), calls, "C"); });
        // Here the target is the component and not its owner, and the call comes from outside a
        // frame, after waking but before the first Step.
        SceneObject.Destroy(r);
        t.Step(2);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], Recorder.Of(calls, "C"));
    }

    [Fact]
    public void SwitchingOffInAwakeKeepsTheOtherComponentsAsleepUntilReactivated()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        SceneObject o = null!;
        t.Load(s =>
        {
            o = s.Create("o");
            Recorder.On(o, calls, "A").OnAwake = self => self.Owner.SetActive(false);
            Recorder.On(o, calls, "B");
        });
        // A switched the object off in its own Awake, so A is not enabled and B, next on the same
        // object, does not even wake.
        Assert.Equal(["A.Awake"], calls);
        // No Step follows, so the rest of the wake must happen inside SetActive. A gets only the
        // OnEnable it missed, not a second Awake.
        o.SetActive(true);
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], calls);
    }

    // The driver acts in its first update, just before the target's turn in the same pass; then two more frames.
    public static TheoryData<string, string[]> ActivationCases => new()
    {
        { "deactivate", ["Awake", "OnEnable", "Start", "OnDisable"] },
        { "deactivate+activate", ["Awake", "OnEnable", "Start", "OnDisable", "OnEnable", "Update", "Update", "Update"] },
        { "destroy", ["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnDestroy"] },
        { "disable component", ["Awake", "OnEnable", "Start", "OnDisable"] },
    };

    /// <summary>
    /// The target has already started when the driver acts, so "Start" is in each expected list.
    /// Switched off, it loses its update in that same frame; switched off and on again, it keeps
    /// all three updates and gets no second Start. Destroyed, it still has that frame's update
    /// before OnDisable and OnDestroy.
    /// </summary>
    [Theory, MemberData(nameof(ActivationCases))]
    public void ChangesMadeByAnotherComponentDuringAFrameAreSafe(string action, string[] expected)
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        Recorder target = null!;
        int frame = 0;
        t.Load(s =>
        {
            // The driver logs to a list of its own that is not read. Created first, it updates
            // before the target.
            var driver = Recorder.On(s.Create("driver"), new List<string>(), "X");
            target = Recorder.On(s.Create("target"), calls, "T");
            driver.OnUpdate = _ =>
            {
                if (++frame != 1) return;
                switch (action)
                {
                    case "deactivate": target.Owner.SetActive(false); break;
                    case "deactivate+activate": target.Owner.SetActive(false); target.Owner.SetActive(true); break;
                    case "destroy": SceneObject.Destroy(target.Owner); break;
                    case "disable component": target.Enabled = false; break;
                }
            };
        });
        t.Step(3);
        Assert.Equal(expected, Recorder.Of(calls, "T"));
    }

    [Fact]
    public void AddComponentToLiveObjectRunsAwakeAndEnableAtOnce()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        var o = SceneObject.Create("o");
        Recorder.On(o, calls, "A");
        Assert.Equal(["A.Awake", "A.OnEnable"], calls);
        t.Step();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update"], calls);
    }

    [Fact]
    public void DisabledComponentWakesButNeitherEnablesNorStarts()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        Recorder r = null!;
        // Built by hand because Enabled has to be false before AddComponent, and Recorder.On
        // offers no place to set it.
        t.Load(s => { r = new Recorder { Calls = calls, Label = "R", Enabled = false }; s.Create("o").AddComponent(r); });
        t.Step(2);
        Assert.Equal(["Awake"], Recorder.Of(calls, "R"));
        r.Enabled = true;
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], Recorder.Of(calls, "R"));
    }
}

public class SwitchingWithoutGarbageTests
{
    /// <summary>
    /// Only counts, since a Recorder builds a string per call and would itself allocate during the
    /// measurement.
    /// </summary>
    sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    [Fact]
    public void SwitchingAnObjectOnAndOffEveryFrameAllocatesNothingAndKeepsItsUpdates()
    {
        using var t = new TestEngine();
        SceneObject effect = null!;
        Ticker ticker = null!, child = null!;
        t.Load(s =>
        {
            effect = s.Create("Effect");
            ticker = effect.AddComponent<Ticker>();
            effect.AddComponent<Ticker>();
            child = s.Create("Spark", effect).AddComponent<Ticker>();
        });
        void Frame(int i) { effect.SetActive(i % 2 == 0); t.Step(); }
        // Twenty unmeasured frames let one-time allocations, such as lists growing to their size,
        // happen before the byte count is taken.
        for (int i = 0; i < 20; i++) Frame(i);
        int before = ticker.Ticks, childBefore = child.Ticks;
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the result.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // Updated on the frames it was on, and only those.
        Assert.Equal((100, 100), (ticker.Ticks - before, child.Ticks - childBefore));
    }
}
