/*
 * Checks tweens by stepping a headless engine at 60 frames a second and reading the animated
 * values at known frames. Each engine test makes its TestEngine first, starts tweens through the
 * static Tween methods, which take no engine, and then steps. Most use linear easing where a value
 * in mid-course is compared, so that it can be worked out from the frame count. The easing curves
 * themselves are tested through Tween.Evaluate without an engine.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Tween;

using Tween = Blueline.Platform.Tweens.Tween;

/// <summary>
/// Adds nothing to Component; it gives the routine test something to start its routine on.
/// </summary>
public class Host : Component { }

public class TweenTests
{
    /// <summary>
    /// Creates in the running engine's scene without being handed one, so a test must have made its
    /// TestEngine before calling this.
    /// </summary>
    static SceneObject Obj(string name = "o") => SceneObject.Create(name);

    /// <summary>
    /// Expected values come from the usual formulas: InOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125,
    /// and OutSine at 1/3 is the sine of 30 degrees, 0.5.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseCases => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.OutSine, 1f / 3f, 0.5f },
        { Ease.OutBounce, 1f, 1f },
        { Ease.InExpo, 0f, 0f },
        { Ease.OutBack, 0f, 0f },
    };

    [Theory, MemberData(nameof(EaseCases))]
    public void EasingsHaveTheirShape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Tween.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutCubic)] [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)] [InlineData(Ease.InOutExpo)] [InlineData(Ease.InOutBack)] [InlineData(Ease.InOutSine)]
    public void EveryEasingStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Tween.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void MoveReachesItsEndExactlyAndCallsBackOnce()
    {
        using var t = new TestEngine();
        var o = Obj();
        int done = 0;
        var tw = Tween.Move(o.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        t.Step(30);
        Assert.Equal(5f, o.Transform.Position.X, 3);
        // Runs ten frames past the end, so a value that overshoots or a second callback would be
        // noticed.
        t.Step(40);
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.Position);
        Assert.Equal(1, done);
        Assert.True(tw.IsComplete);
    }

    public static TheoryData<bool, float> PauseCases => new()
    {
        // real time, x after 1 s of frames at game speed 0
        { false, 0f },
        { true, 10f },
    };

    [Theory, MemberData(nameof(PauseCases))]
    public void GameTimeTweensStandStillWhilePausedAndRealTimeOnesRunOn(bool realTime, float expected)
    {
        using var t = new TestEngine();
        var o = Obj();
        t.Engine.Clock.TimeScale = 0;
        Tween.LocalMove(o.Transform, new Vector3(10, 0, 0), 1f).SetRealTime(realTime);
        t.Step(60);
        Assert.Equal(expected, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void DelayPostponesTheStartAndTheStartValueIsReadWhenItEnds()
    {
        using var t = new TestEngine();
        var rt = Obj().AddComponent<RectTransform>();
        rt.Position = new Vector2(0, 470);
        // The delay ends at frame 30, after the element was moved to 100. Halfway, at frame 45, x
        // is 150; had the start been read when the tween was made, it would be 100. The end at
        // frame 60 is compared exactly.
        Tween.AnchorPos(rt, new Vector2(200, 470), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        t.Step(15);
        rt.Position = new Vector2(100, 470);     // moved by someone else during the delay
        t.Step(15);
        Assert.Equal(100f, rt.Position.X, 3);
        t.Step(15);
        Assert.Equal(150f, rt.Position.X, 1);
        t.Step(15);
        Assert.Equal(200f, rt.Position.X);
    }

    public static TheoryData<int, LoopType, int, float> LoopCases => new()
    {
        // loops, type, frames of 1/60 s (the tween lasts 1 s per round), value 0..1
        { 2, LoopType.Restart, 90, 0.5f },
        { 2, LoopType.Restart, 200, 1f },
        { 2, LoopType.Yoyo, 90, 0.5f },
        { 2, LoopType.Yoyo, 75, 0.75f },
        { 2, LoopType.Yoyo, 200, 0f },       // back where it started after an even number of rounds
        { 3, LoopType.Yoyo, 300, 1f },
        { -1, LoopType.Restart, 615, 0.25f }, // forever
    };

    /// <summary>
    /// Frames divided by 60 give the rounds played. 615 frames are 10.25 rounds, so an endless
    /// restart stands at 0.25; 75 frames of yoyo are 1.25 rounds, a quarter of the way back, so
    /// 0.75. Runs of 200 and 300 frames outlast their loops and show the resting value.
    /// </summary>
    [Theory, MemberData(nameof(LoopCases))]
    public void LoopsRestartOrComeBack(int loops, LoopType type, int frames, float expected)
    {
        using var t = new TestEngine();
        float v = -1;
        Tween.Value(0, 1, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(loops, type);
        t.Step(frames);
        Assert.Equal(expected, v, 2);
    }

    [Fact]
    public void TweensDieWithTheirObjectWithoutCompleting()
    {
        using var t = new TestEngine();
        var o = Obj();
        bool done = false;
        var tw = Tween.Scale(o.Transform, Vector3.One * 2, 1f).OnComplete(() => done = true);
        t.Step(10);
        SceneObject.Destroy(o);
        // Without the kill the tween would have completed within these frames, so done staying
        // false shows that destroying the owner does not count as an end.
        t.Step(100);
        Assert.False(done);
        Assert.True(tw.IsKilled);
        Assert.Equal(0, t.Engine.Tweens.Count);
    }

    [Fact]
    public void OwnerlessTweensEndWithTheirScene()
    {
        using var t = new TestEngine();
        t.Load(_ => { }, "One", 100);
        t.Engine.Scenes.Register(101, "Two", _ => { });
        int steps = 0;
        // No owner is given, so the scene alone bounds its life. It would last 300 frames; the
        // setter may run once or twice around the scene change and then must stop.
        var tw = Tween.Value(0, 1, 5f, _ => steps++);
        t.Engine.Scenes.LoadScene("Two");
        t.Step(5);
        Assert.True(tw.IsKilled);
        Assert.InRange(steps, 1, 2);
    }

    [Fact]
    public void RoutineCanWaitForATween()
    {
        using var t = new TestEngine();
        var host = Obj().AddComponent<Host>();
        var order = new List<string>();
        host.StartRoutine(Body());
        IEnumerator<Wait?> Body()
        {
            // The tween takes 30 frames. Its completion callback comes first and the routine
            // resumes on frame 31, so code after the wait can rely on the final rotation.
            yield return Wait.For(Tween.Rotate(host.Transform, Transform.FromEuler(0, 90, 0), 0.5f).OnComplete(() => order.Add("tween")));
            order.Add($"routine {t.Engine.Clock.FrameCount}");
        }
        t.Step(60);
        Assert.Equal(["tween", "routine 31"], order);
        Assert.Equal(90f, host.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void RotateTakesTheShortestWay()
    {
        using var t = new TestEngine();
        var o = Obj();
        o.Transform.EulerAngles = new Vector3(0, 350, 0);
        Tween.LocalRotate(o.Transform, Transform.FromEuler(0, 10, 0), 1f).SetEase(Ease.Linear);
        t.Step(30);
        // From 350 to 10 degrees the short way is 20 degrees through zero, so halfway is 0, which
        // may also read as just under 360. The long way round would be at 180.
        Assert.True(MathF.Abs(o.Transform.EulerAngles.Y) < 0.1f || MathF.Abs(o.Transform.EulerAngles.Y - 360) < 0.1f, $"{o.Transform.EulerAngles.Y}");
    }

    [Fact]
    public void FadeTweensCanvasGroupsAndGraphics()
    {
        using var t = new TestEngine();
        var o = Obj();
        var g = o.AddComponent<CanvasGroup>();
        var img = o.AddComponent<UiImage>();
        Tween.Fade(g, 0f, 1f).SetEase(Ease.Linear);
        Tween.Fade(img, 0.2f, 1f).SetEase(Ease.Linear);
        t.Step(30);
        Assert.Equal(0.5f, g.Alpha, 2);
        // Colour alpha is a byte while the fade target is a fraction: 0.2 * 255 = 51 at the end,
        // and halfway from 255 that is 153. The range allows for rounding and frame timing.
        Assert.InRange(img.Color.A, 150, 155);
        t.Step(40);
        Assert.Equal(0f, g.Alpha);
        Assert.Equal(51, img.Color.A);
    }

    [Fact]
    public void KillOfStopsTheTweensOfAnElementAndCanJumpToTheEnd()
    {
        using var t = new TestEngine();
        var o = Obj();
        var other = Obj("other");
        Tween.LocalMove(o.Transform, new Vector3(4, 0, 0), 1f);
        Tween.Scale(o.Transform, new Vector3(3, 3, 3), 1f);
        var untouched = Tween.LocalMove(other.Transform, Vector3.One, 1f);
        t.Step(10);
        // The result is the number of tweens stopped, here the move and the scale of this object;
        // the other object's tween must not be counted or touched.
        Assert.Equal(2, Tween.KillOf(o, complete: true));
        Assert.Equal(new Vector3(4, 0, 0), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), o.Transform.LocalScale);
        Assert.True(untouched.IsRunning);
    }

    [Fact]
    public void ChainedTweenStartsInTheFrameThePreviousEnded()
    {
        using var t = new TestEngine();
        var o = Obj();
        long chainedFirstFrame = -1;
        // The first tween ends on frame 30, and the chained one must set its first value in that
        // same frame, or a chain would lose a frame at each link. The -1 keeps later calls from
        // overwriting the first frame.
        Tween.LocalMove(o.Transform, Vector3.UnitX, 0.5f).OnComplete(() =>
            Tween.Value(0, 1, 0.5f, _ => { if (chainedFirstFrame < 0) chainedFirstFrame = t.Engine.Clock.FrameCount; }));
        t.Step(60);
        Assert.Equal(30, chainedFirstFrame);
    }

    [Fact]
    public void FailingCallbackIsLoggedAndOtherTweensGoOn()
    {
        // Declared before the engine, so it is disposed after it and still covers errors logged
        // while the engine shuts down.
        using var _ = ExpectErrors("bad setter");
        using var t = new TestEngine();
        var a = Obj("a");
        var b = Obj("b");
        Tween.Value(0, 1, 0.2f, _ => throw new InvalidOperationException("bad setter"), a);
        Tween.LocalMove(b.Transform, Vector3.UnitY, 0.2f);
        t.Step(20);
        // The tween would call its setter on about 12 frames, yet one error is logged: a failing
        // setter must not repeat its report frame after frame.
        Assert.Single(t.Log.Errors);
        Assert.Equal(Vector3.UnitY, b.Transform.LocalPosition);
    }
}
