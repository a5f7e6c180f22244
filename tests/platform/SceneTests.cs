/*
 * Exercises scene loading, singletons, message sending, templates and object lifetime against a
 * headless TestEngine. Small components declared here note what the engine calls on them, some in
 * a list per instance and others in static fields. Static state outlives a test's engine, so tests
 * that depend on it clear it before they measure. The usual path is to build a scene or a few
 * objects, do one operation, step frames where the effect is deferred, then compare the notes or
 * look an object up.
 */
using Blueline.Platform;

namespace Blueline.Tests.Core;

/// <summary>A persistent singleton as the game's services are written: claim in Awake, count Starts.</summary>
public class Service : Component
{
    /// <summary>
    /// Static, so a Start on a duplicate instance would be counted too. A test has to zero it
    /// before loading a scene.
    /// </summary>
    public static int Starts;
    public static Service? Instance => Singleton<Service>.Instance;
    /// <summary>
    /// The claim is made in Awake because that runs before Start: a duplicate can be dropped before
    /// it is counted.
    /// </summary>
    protected override void Awake() => Singleton<Service>.Claim(this, persistent: true);
    protected override void Start() => Starts++;
}

/// <summary>
/// Makes no claim in Awake, so the singleton lookup can only find it by searching.
/// </summary>
public class Plain : Component { }

public class Receiver : Component
{
    public List<string> Got = new();
    /// <summary>
    /// The receivers are private and reached by name at run time. Renaming one breaks the strings
    /// in the tests without a compile error.
    /// </summary>
    void Damage(float amount) => Got.Add($"Damage {amount}");
    void pickAmmo(int n) => Got.Add($"pickAmmo {n}");
    void doNormal() => Got.Add("doNormal");
    /// <summary>
    /// Throws on purpose, to show what one receiver's exception does to the receivers after it.
    /// </summary>
    void Explode() => throw new InvalidOperationException("kaboom");
}

public class SceneTests
{
    [Fact]
    public void LoadSceneHappensAtTheEndOfTheFrame()
    {
        using var t = new TestEngine();
        t.Load(s => s.Create("old"), "One", 100);
        t.Engine.Scenes.Register(101, "Two", s => s.Create("new"));
        var seen = new List<string>();
        var host = Host.Make();
        host.StartRoutine(Watch());
        IEnumerator<Wait?> Watch() { while (true) { seen.Add(t.Scene.Name); yield return null; } }
        t.Engine.Scenes.LoadScene("Two");
        // LoadScene only requests the change. The old scene stays current until the frame has been
        // stepped.
        Assert.Equal("One", t.Scene.Name);
        t.Step();
        Assert.Equal("Two", t.Scene.Name);
        Assert.NotNull(t.Engine.Scenes.FindObject("new"));
        Assert.Null(t.Engine.Scenes.FindObject("old"));
    }

    /// <summary>
    /// Each string picks one case of the switch below. A string without a case would load nothing
    /// and fail on the missing error.
    /// </summary>
    public static TheoryData<string> UnknownScenes => new() { "byName", "byIndex", "asyncByName", "asyncByIndex" };

    [Theory, MemberData(nameof(UnknownScenes))]
    public void UnknownSceneLogsOneErrorAndKeepsTheCurrentScene(string how)
    {
        // Declared before the engine, so it is disposed after it: errors logged while the engine
        // shuts down still fall inside its scope.
        using var _ = ExpectErrors("is not in the build list");
        using var t = new TestEngine();
        t.Load(s => s.Create("a"), "One", 100);
        switch (how)
        {
            case "byName": t.Engine.Scenes.LoadScene("Nowhere"); break;
            case "byIndex": t.Engine.Scenes.LoadScene(77); break;
            // A failed async load hands back an operation that is already done, so a caller
            // waiting for it does not wait forever.
            case "asyncByName": Assert.True(t.Engine.Scenes.LoadSceneAsync("Nowhere").IsDone); break;
            case "asyncByIndex": Assert.True(t.Engine.Scenes.LoadSceneAsync(77).IsDone); break;
        }
        // Several frames, so that a repeated error or a late scene change would have time to show.
        t.Step(5);
        Assert.Single(t.Log.Errors);
        Assert.Equal("One", t.Scene.Name);
    }

    [Fact]
    public void AsyncLoadReportsProgressAndWaitsForActivation()
    {
        using var t = new TestEngine();
        t.Load(_ => { }, "One", 100);
        t.Engine.Scenes.Register(101, "Two", _ => { });
        var op = t.Engine.Scenes.LoadSceneAsync("Two");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 5; i++) { t.Step(); progress.Add(op.Progress); }
        // Comparing the list with its own sorted copy proves that progress does not fall. Equal
        // neighbours are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // While activation is held back, progress stops at 0.9. The last step to 1 comes with the
        // activation.
        Assert.Equal(0.9f, progress[^1], 3);
        Assert.False(op.IsDone);
        Assert.Equal("One", t.Scene.Name);
        op.AllowSceneActivation = true;
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Two", t.Scene.Name);
    }

    [Fact]
    public void ScenesResolveByIndexAndName()
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Register(5, "Five", s => s.Create("five"));
        t.Engine.Scenes.Register(6, "Six", s => s.Create("six"));
        Assert.Equal(6, t.Engine.Scenes.IndexOf("Six"));
        // LoadNow switches at once and returns the scene, unlike LoadScene below, which needs a
        // step.
        Assert.Equal(5, t.Engine.Scenes.LoadNow(5).BuildIndex);
        t.Engine.Scenes.LoadScene("Six");
        t.Step();
        Assert.Equal(6, t.Scene.BuildIndex);
    }

    [Fact]
    public void SingletonDuplicateDestroysItsOwnObjectWithoutStartingAndThePersistentOneSurvives()
    {
        using var t = new TestEngine();
        Service.Starts = 0;
        t.Load(s => s.Create("svc").AddComponent<Service>(), "Loading", 100);
        t.Engine.Scenes.Register(101, "Menu", s => s.Create("svc again").AddComponent<Service>());
        // Lets Start run on the first service, so the count is already 1 when the second scene
        // brings a duplicate.
        t.Step();
        var first = Service.Instance;
        Assert.NotNull(first);
        t.Engine.Scenes.LoadScene("Menu");
        // The duplicate wakes in the new scene and loses the claim. The extra frames allow for its
        // removal, and a wrong Start would show as a count of 2.
        t.Step(3);
        Assert.Same(first, Service.Instance);
        Assert.Null(t.Engine.Scenes.FindObject("svc again"));
        Assert.Equal(1, Service.Starts);
    }

    [Fact]
    public void SingletonWithoutRegistrationSearchesTheLoadedScenes()
    {
        using var t = new TestEngine();
        // Singleton state is static, so anything an earlier test left must go before the null
        // check.
        Singleton<Plain>.Reset();
        Assert.Null(Singleton<Plain>.Instance);
        Plain p = null!;
        // The build callback runs inside Load, so p is set by the time the next line reads it.
        t.Load(s => { p = s.Create("p").AddComponent<Plain>(); });
        Assert.Same(p, Singleton<Plain>.Instance);
        SceneObject.Destroy(p.Owner);
        // Destruction is completed by stepping. After it the lookup must return null rather than
        // the destroyed component.
        t.Step();
        Assert.Null(Singleton<Plain>.Instance);
    }

    [Fact]
    public void DontDestroyOnLoadDuringSceneBuildStillWakesTheObject()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        t.Load(s =>
        {
            var o = s.Create("keeper");
            Recorder.On(o, calls, "K");
            // The object is marked persistent while the scene is still being built, before it has
            // woken. The exact list below shows that it is neither skipped nor woken twice.
            SceneObject.DontDestroyOnLoad(o);
        });
        Assert.Equal(["K.Awake", "K.OnEnable"], calls);
        t.Step();
        // Contains rather than an exact list, which leaves room for other calls recorded in the
        // same frame.
        Assert.Contains("K.Update", calls);
    }

    public static TheoryData<string, object?, string> MessageCases => new()
    {
        { "Damage", 5, "Damage 5" },       // int reaches a float receiver
        { "Damage", 2.5f, "Damage 2.5" },
        { "pickAmmo", 30, "pickAmmo 30" },
        { "doNormal", null, "doNormal" },
    };

    [Theory, MemberData(nameof(MessageCases))]
    public void MessagesReachTheObjectAndItsParents(string method, object? arg, string expected)
    {
        using var t = new TestEngine();
        var root = SceneObject.Create("root");
        // The middle object has no receiver, so the message must pass an object that does not
        // listen to get to the root.
        var mid = SceneObject.Create("mid", root);
        var leaf = SceneObject.Create("leaf", mid);
        var atRoot = root.AddComponent<Receiver>();
        var atLeaf = leaf.AddComponent<Receiver>();
        leaf.SendMessageUpwards(method, arg);
        Assert.Equal([expected], atLeaf.Got);
        Assert.Equal([expected], atRoot.Got);
        // A message without a matching method is silently ignored, not an error.
        leaf.SendMessage("NobodyListens", 1);
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void FailingReceiverIsLoggedAndTheOthersStillHear()
    {
        using var _ = ExpectErrors("kaboom", "does not fit Single");
        using var t = new TestEngine();
        var o = SceneObject.Create("o");
        o.AddComponent<Receiver>();
        var second = o.AddComponent<Receiver>();
        o.SendMessage("Explode");
        o.SendMessage("Damage", "lots");
        o.SendMessage("doNormal");
        // Failed sends leave nothing in the list: Explode throws before adding, and Damage is not
        // entered with text.
        Assert.Equal(["doNormal"], second.Got);
        // Two receivers each fail on two messages: 2 for Explode and 2 for the text sent to Damage
        // make 4. The doNormal message adds none.
        Assert.Equal(4, t.Log.Errors.Count());
        Assert.Contains(t.Log.Errors, e => e.Contains("kaboom"));
    }

    [Fact]
    public void InactiveObjectsDoNotHearMessages()
    {
        using var t = new TestEngine();
        var o = SceneObject.Create("o");
        var r = o.AddComponent<Receiver>();
        o.SetActive(false);
        o.SendMessage("doNormal");
        Assert.Empty(r.Got);
    }

    [Fact]
    public void TemplatesBuildFreshCopies()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        int n = 0;
        // The counter goes up before the name and the tag are formed, so both carry the same
        // number and show which run of the factory made the copy.
        var tpl = new Template("thing", () => { var o = new SceneObject($"thing{++n}"); Recorder.On(o, calls, $"T{n}"); return o; });
        var a = SceneObject.Instantiate(tpl, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var b = SceneObject.Instantiate(tpl);
        Assert.NotSame(a, b);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        // Tags 1 and 2 also show that creating the template builds nothing: an extra run of the
        // factory would shift the numbers.
        Assert.Equal(["T1.Awake", "T1.OnEnable", "T2.Awake", "T2.OnEnable"], calls);
    }
}

/// <summary>
/// Creates a new object in the middle of teardown. The reference is static because the component
/// itself is gone when the test looks.
/// </summary>
public class SpawnOnDestroy : Component
{
    public static SceneObject? Spawned;
    protected override void OnDestroy() { Spawned = SceneObject.Create("leftover"); Spawned.AddComponent<Counter>(); }
}

public class Counter : Component
{
    /// <summary>
    /// Static, so updates are counted even for an object that no scene lookup would find.
    /// </summary>
    public static int Updates;
    protected override void Update() => Updates++;
}

public class SceneUnloadTests
{
    [Fact]
    public void ObjectSpawnedWhileASceneUnloadsDoesNotLiveOnUnseen()
    {
        SpawnOnDestroy.Spawned = null;
        using var t = new TestEngine();
        t.Load(s => s.Create("spawner").AddComponent<SpawnOnDestroy>(), "One", 100);
        t.Engine.Scenes.Register(101, "Two", _ => { });
        t.Engine.Scenes.LoadScene("Two");
        t.Step();
        // Zeroed after the scene change, so only updates in the five frames that follow are
        // counted.
        Counter.Updates = 0;
        t.Step(5);
        Assert.Equal(0, Counter.Updates);
        // Guards against an empty pass: without a spawned object the zero count above would prove
        // nothing.
        Assert.NotNull(SpawnOnDestroy.Spawned);
        Assert.False(SpawnOnDestroy.Spawned!.GetComponent<Counter>()!.IsActiveAndEnabled);
    }
}

/// <summary>
/// Two methods share one name, so a message has to be matched by its argument as well as by its
/// name.
/// </summary>
public class Overloaded : Component
{
    public List<string> Got = new();
    void melee() => Got.Add("melee()");
    void melee(float strength) => Got.Add($"melee({strength})");
}

public class MessageOverloadTests
{
    [Theory]
    [InlineData(null, "melee()")]
    [InlineData(2, "melee(2)")]
    public void OverloadIsPickedByWhetherAValueIsSent(object? arg, string expected)
    {
        using var t = new TestEngine();
        var r = SceneObject.Create("gun").AddComponent<Overloaded>();
        r.Owner.SendMessage("melee", arg);
        Assert.Equal([expected], r.Got);
    }
}
