/*
 * Checks the frame figures: the median and 99th percentile in Spread, what FrameStats collects
 * from a running engine, and the window backend's own draw counts. FrameStats gathers from its
 * creation on, so frames stepped earlier are not part of its summary. The first two groups run
 * without a window; WindowDrawCountTests opens one and compares frames with objects switched off
 * one by one.
 */
using System.Numerics;
using Blueline.Tests.Window;

namespace Blueline.Tests.Platform.Tools;

public class FrameStatsTests
{
    /// <summary>
    /// The input need not be sorted. An even count takes the mean of the middle two, (2 + 3) / 2 =
    /// 2.5, and no values at all give zeros instead of an error.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 4 }, 4, 4)]
    [InlineData(new double[] { 3, 1, 2 }, 2, 3)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 2.5, 4)]
    [InlineData(new double[0], 0, 0)]
    public void MedianAndNinetyNinthPercentile(double[] values, double median, double p99)
    {
        Assert.Equal(new Spread(median, p99), Spread.Of(values));
    }

    [Fact]
    public void TheNinetyNinthPercentileIgnoresOneFrameInAHundredButNotTwo()
    {
        // The percentile is the value at a rank, not a blend: of 100 sorted values it is the 99th.
        // With a single 50 that is still 1; with 50 and 60 at the end it is 50.
        var one = Enumerable.Repeat(1.0, 99).Append(50).ToList();
        Assert.Equal(1, Spread.Of(one).P99);
        var two = Enumerable.Repeat(1.0, 98).Append(50).Append(60).ToList();
        Assert.Equal(50, Spread.Of(two).P99);
        Assert.Equal(50.5, Spread.Of(Enumerable.Range(1, 100).Select(i => (double)i).ToList()).Median);
    }

    [Fact]
    public void EveryFrameRunIsCountedAndAHeadlessRunDrawsNothing()
    {
        using var t = new TestEngine();
        t.Load(s =>
        {
            s.Create("Camera").AddComponent<Camera>();
            var box = new MeshBuilder();
            box.Box(Vector3.Zero, Vector3.One, Color.White);
            s.Create("Box").AddComponent<MeshRenderer>().Mesh = box.ToMesh("box");
        });
        t.Step(3); // before the figures start
        // Created after three frames, so of the 40 stepped only 37 may be counted. The counter on
        // FrameEnded is an independent check of that number.
        using var stats = new FrameStats(t.Engine, recordAll: true);
        int counted = 0;
        t.Engine.FrameEnded += _ => counted++;
        t.Step(37);
        var s = stats.Summary();
        Assert.Equal((37, 37L), (counted, s.Frames));
        // The scene has a camera and a mesh, so the zeros come from running headless and not from
        // an empty scene.
        Assert.Equal((0, 0), (s.DrawCalls.P99, s.Triangles.P99));
        Assert.Equal(0, s.DrawMs.P99);
        Assert.True(s.PeakWorkingSetMb > 1);
        Assert.Contains("Frames: 37", s.Format());
    }

    [Fact]
    public void TheLiveViewKeyShowsAndHidesTheFigures()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        using var stats = new FrameStats(t.Engine, recordAll: false) { LiveKey = Key.F3 };
        var raw = ((HeadlessBackend)t.Engine.Backend).Input;
        // A tap takes two frames, one with the key down and one with it up, so the next tap is a
        // new press. The first press is frame 6, which the text names, and two taps after five
        // frames make the 9 in the summary.
        void Tap() { raw.Keys.Add(Key.F3); t.Step(); raw.Keys.Remove(Key.F3); t.Step(); }
        t.Step(5);
        Assert.Null(t.Engine.DebugOverlayText);
        Tap();
        Assert.Contains("draw calls 0 / 0", t.Engine.DebugOverlayText);
        Assert.StartsWith("last 6 frames", t.Engine.DebugOverlayText); // shown on the frame of the press
        Tap();
        Assert.Null(t.Engine.DebugOverlayText);
        // Without the whole run kept, the summary covers the recent frames.
        Assert.Equal(9, stats.Summary().Frames);
    }
}

/// <summary>The window backend's own count of what it draws (needs a display; the tests run under xvfb-run).</summary>
public class WindowDrawCountTests
{
    [Fact]
    public void AMeshAddsOneDrawCallAndItsTrianglesAndARectangleTwoTriangles()
    {
        // Real drawing is needed here, so headless mode is off. VSync and the frame cap are off as
        // well, so that neither holds up a frame.
        using var t = new TestEngine(o => { o.Headless = false; o.NoSound = true; o.VSync = false; o.FpsCap = 0; o.Width = 640; o.Height = 360; });
        MeshRenderer soup = null!;
        SceneObject panel = null!;
        t.Load(s =>
        {
            s.Create("Camera").AddComponent<Camera>();
            soup = GpuFixtures.Draw(s, "Soup", GpuFixtures.Soup(500));
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            panel = SceneObject.Create("Panel", canvas);
            panel.AddComponent<RectTransform>().At(Vector2.Zero, new Vector2(10, 10), new Vector2(100, 50));
            panel.AddComponent<UiImage>().Color = new Color(200, 30, 30);
        });
        FrameTimes Frame() { t.Step(); return t.Engine.LastFrame; }
        Frame();
        var all = Frame();
        // Hiding one thing per frame lets each subtraction isolate it: the sky and whatever else
        // is drawn cancel out.
        soup.Enabled = false;
        var noMesh = Frame();
        panel.SetActive(false);
        var nothing = Frame();
        Assert.Equal((1, 500L), (all.DrawCalls - noMesh.DrawCalls, all.Triangles - noMesh.Triangles));
        // Only triangles are compared for the panel; its draw calls are left open.
        Assert.Equal(2L, noMesh.Triangles - nothing.Triangles);
        Assert.True(nothing.DrawCalls >= 1, "the sky is drawn too");
        Assert.True(all.DrawMs > 0);
    }
}
