/*
 * Checks the black full-screen fade of ScreenFader.Main: its timing, its effect on drawing and
 * clicks, the chained sequence and the replacement of a running fade. Each test creates its engine
 * first, steps it to move the fade along, and reads Alpha, where 0 is clear and 1 is black.
 */
using Blueline.Platform;

namespace Blueline.Tests.Ui;

public class ScreenFaderTests
{
    [Fact]
    public void FadeOutRunsOnRealTimeThroughPauseAndCallsBack()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        // With game time stopped, only real time can move the fade: 30 steps of 1/60 s are half of
        // the one-second fade, hence alpha 0.5.
        t.Engine.Clock.TimeScale = 0;
        bool done = false;
        ScreenFader.Main.FadeOut(1f, () => done = true);
        t.Step(30);
        Assert.Equal(0.5f, ScreenFader.Main.Alpha, 2);
        Assert.False(done);
        t.Step(30);
        Assert.Equal(1f, ScreenFader.Main.Alpha);
        Assert.True(done);
    }

    [Fact]
    public void BlackScreenCoversEverythingAndSwallowsClicks()
    {
        using var t = new TestEngine();
        int clicks = 0;
        t.Load(s =>
        {
            var c = s.Create("Canvas");
            c.AddComponent<Canvas>().SortOrder = 5;
            var b = s.Create("b", c);
            b.AddComponent<RectTransform>().Stretch();
            b.AddComponent<UiButton>().AddListener(() => clicks++);
        });
        ScreenFader.Main.SetAlpha(1f);
        t.Step();
        // Later commands draw on top, so the last one covers even the canvas with SortOrder 5.
        var last = t.Engine.Ui.DrawList[^1];
        Assert.Equal("Black", last.Source!.Name);
        Assert.Equal(255, last.Color.A);
        Assert.Null(t.Engine.Ui.ButtonAt(new System.Numerics.Vector2(640, 360)));
        ScreenFader.Main.SetAlpha(0f);
        t.Step();
        Assert.NotNull(t.Engine.Ui.ButtonAt(new System.Numerics.Vector2(640, 360)));
        Assert.DoesNotContain(t.Engine.Ui.DrawList, d => d.Source?.Name == "Black");
    }

    [Fact]
    public void ChainedFadeRunsTheMiddleAtFullBlackAndSurvivesASceneLoad()
    {
        using var t = new TestEngine();
        t.Load(_ => { }, "One", 100);
        t.Engine.Scenes.Register(101, "Two", _ => { });
        var log = new List<string>();
        // The sequence takes about 0.2 + 0.1 + 0.5 = 0.8 s, well inside the 120 steps (2 s) run
        // below.
        ScreenFader.Main.FadeOutIn(0.2f, Middle(), 0.5f, () => log.Add($"done {ScreenFader.Main.Alpha}"));
        IEnumerator<Wait?> Middle()
        {
            log.Add($"middle {ScreenFader.Main.Alpha}");
            Scenes.Load("Two");
            yield return Wait.RealSeconds(0.1f);
        }
        t.Step(120);
        Assert.Equal(["middle 1", "done 0"], log);
        Assert.Equal("Two", t.Scene.Name);
        Assert.False(ScreenFader.Main.IsFading);
    }

    [Fact]
    public void NewFadeReplacesTheRunningOneFromTheCurrentAlpha()
    {
        using var t = new TestEngine();
        bool firstDone = false;
        ScreenFader.Main.FadeOut(1f, () => firstDone = true);
        t.Step(30);
        var mid = ScreenFader.Main.Alpha;
        ScreenFader.Main.FadeIn(0.5f);
        t.Step(1);
        // A fade that started over from full black would be above mid here.
        Assert.True(ScreenFader.Main.Alpha < mid);
        t.Step(60);
        // The first fade would have ended 60 steps after its start; 91 have passed, so its
        // callback was dropped, not delayed.
        Assert.False(firstDone);
        Assert.Equal(0f, ScreenFader.Main.Alpha);
    }
}
