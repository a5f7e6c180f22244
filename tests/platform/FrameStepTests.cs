/*
 * Steps whole frames through a TestEngine and checks what ran by reading the list that Steps
 * fills, one word per callback. Load places the component in a scene, a first Step gets Start out
 * of the way, and clearing the list then leaves only the calls of the frames being measured. The
 * game speed and the frame length are the two inputs the tests vary.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Core;

/// <summary>The order of the calls inside one frame, and what stops while the game speed is 0.</summary>
public class FrameStepTests
{
    sealed class Steps : Component
    {
        public readonly List<string> Calls = new();
        protected override void Start() => StartRoutine(Routine());
        protected override void FixedUpdate() => Calls.Add("fixed");
        protected override void Update() => Calls.Add("update");
        protected override void LateUpdate() => Calls.Add("late");
        IEnumerator<Wait?> Routine() { while (true) { Calls.Add("routine"); yield return null; } }
    }

    [Fact]
    public void AFrameRunsFixedStepsThenUpdatesThenRoutinesThenLateUpdates()
    {
        using var t = new TestEngine();
        Steps s = null!;
        t.Load(scene => s = scene.Create("s").AddComponent<Steps>());
        t.Step();          // Start runs the routine to its first wait
        // Start has already logged one "routine" on its way to the first wait, so without this
        // clear the exact four-entry list below would not match.
        s.Calls.Clear();
        t.Step();
        Assert.Equal(["fixed", "update", "routine", "late"], s.Calls);
    }

    [Fact]
    public void AtSpeedZeroNoFixedStepRunsAndNothingFalls()
    {
        using var t = new TestEngine();
        Steps s = null!;
        Rigidbody ball = null!;
        t.Load(scene =>
        {
            s = scene.Create("s").AddComponent<Steps>();
            var b = scene.Create("ball");
            b.Transform.Position = new Vector3(0, 10, 0);
            b.AddComponent<SphereCollider>();
            ball = b.AddComponent<Rigidbody>();
        });
        // Two frames at normal speed come first, so the equality below compares positions of a
        // ball that has already been simulated.
        t.Step(2);
        Time.timeScale = 0f;
        var at = ball.Transform.Position;
        s.Calls.Clear();
        t.Step(30);
        Assert.DoesNotContain("fixed", s.Calls);
        Assert.Equal(30, s.Calls.Count(c => c == "update"));
        Assert.Equal(at, ball.Transform.Position);

        Time.timeScale = 1f;
        t.Step(30);
        Assert.True(ball.Transform.Position.Y < at.Y, "the ball falls again once the game runs");
    }

    [Fact]
    public void ALongFrameRunsAtMostSixFixedSteps()
    {
        using var t = new TestEngine();
        Steps s = null!;
        t.Load(scene => s = scene.Create("s").AddComponent<Steps>());
        t.Step();
        s.Calls.Clear();
        // Passes its own frame length to the engine: 0.25 s is as long as 15 frames of 1/60 s.
        t.Engine.Step(0.25f);    // a stall of a quarter second
        Assert.Equal(6, s.Calls.Count(c => c == "fixed"));
    }
}
