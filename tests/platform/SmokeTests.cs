/*
 * Runs a one-object scene for 60 frames and checks the clock: 60 frames make 1.0 s of real time.
 */
using Blueline.Platform;

namespace Blueline.Tests.Core;

public class SmokeTests
{
    [Fact]
    public void HeadlessEngineStepsFramesAndAdvancesClocks()
    {
        using var t = new TestEngine();
        t.Load(s => s.Create("a"));
        t.Step(60);
        Assert.Equal(60, t.Engine.Clock.FrameCount);
        Assert.Equal(1.0, t.Engine.Clock.RealTime, 3);
    }
}
