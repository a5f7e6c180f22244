/*
 * Counts the calls of a tween's start callback while a headless engine steps through the delay,
 * and checks that a tween killed with completion still runs it, ahead of the completion callback.
 */
namespace Blueline.Tests.Tween;

using Tween = Blueline.Platform.Tweens.Tween;

/// <summary>The start callback: once, when the delay is over (also for a tween ended early with its completion, or looping).</summary>
public class TweenStartTests
{
    [Theory]
    [InlineData(0f, 1, 1, 1)]
    [InlineData(0.5f, 1, 0, 1)]
    [InlineData(0.5f, -1, 0, 1)]
    public void TheStartCallbackRunsOnceWhenTheDelayIsOver(float delay, int loops, int afterOneFrame, int atTheEnd)
    {
        using var t = new TestEngine();
        var o = t.Load(_ => { }).Create("o");
        int started = 0;
        float value = -1;
        var tween = Tween.Value(0, 1, 0.2f, v => value = v, o).SetDelay(delay).SetLoops(loops).OnStart(() => started++);
        t.Step();
        Assert.Equal(afterOneFrame, started);
        // One second past the delay covers several rounds of 0.2 s, so a callback run per round
        // would push the count above 1.
        t.Engine.StepSeconds(delay + 1f);
        Assert.Equal(atTheEnd, started);
        Assert.True(value >= 0);
        tween.Kill();
    }

    [Fact]
    public void ATweenCompletedBeforeItsDelayEndsStillStartsOnce()
    {
        using var t = new TestEngine();
        var o = t.Load(_ => { }).Create("o");
        var order = new List<string>();
        var tween = Tween.Value(0, 1, 1f, _ => { }, o).SetDelay(5f).OnStart(() => order.Add("start")).OnComplete(() => order.Add("end"));
        // Killed before any frame has run; the ten steps afterwards show that neither callback
        // comes again.
        tween.Kill(complete: true);
        t.Step(10);
        Assert.Equal(["start", "end"], order);
    }
}
