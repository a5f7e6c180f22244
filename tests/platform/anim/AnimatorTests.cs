/*
 * Drives an Animator on the TestRig figure through a small graph of three clips. The clips ignore
 * time, so the pose depends only on which states are blended and by how much. Most tests call
 * Evaluate with chosen time steps, which makes fade weights and state times predictable; the clock
 * test loads the figure into a scene and steps engine frames instead. The IK test adds a component
 * that the Animator calls back during evaluation.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Anim;

public class AnimatorTests
{
    // Two still poses: the spine upright, and the spine leaning 40° forward.
    static readonly AnimClip Upright = new("Upright", 1f, true, (_, _) => { });
    static readonly AnimClip Leaning = new("Leaning", 1f, true, (_, p) => p.Turn(Bone.Spine, 40f));
    /// <summary>
    /// Turns only the head, so it leaves the spine angle alone.
    /// </summary>
    static readonly AnimClip Flinch = new("Flinch", 0.5f, false, (_, p) => p.Turn(Bone.Head, -20f));

    /// <summary>
    /// Builds a new graph per call, so no test sees another's changes.
    /// </summary>
    static AnimGraph Graph()
    {
        var g = new AnimGraph();
        g.Add("Upright", Upright);
        g.Add("Leaning", Leaning);
        g.Add("Flinch", Flinch);
        g.Connect("Upright", "Leaning", 0.4f, AnimCondition.If("Lean"));
        g.Connect("Leaning", "Upright", 0.4f, AnimCondition.IfNot("Lean"));
        // A null source lets the transition start from any state. With CanReenter set, Flinch can
        // restart itself, so a trigger that was not consumed would restart it on each update.
        var t = g.Connect(null, "Flinch", 0f, AnimCondition.Trigger("Hit"));
        t.CanReenter = true;
        // Needs no condition: Flinch leaves for Upright once its clip has played through.
        g.Connect("Flinch", "Upright", 0.1f, 1f);
        return g;
    }

    static float SpineLean(FigureRig rig)
    {
        // Turns the up axis by the spine's rotation and measures its tilt toward +Z: 0 when
        // upright, 40 for the leaning pose.
        var up = Vector3.Transform(Vector3.UnitY, rig[Bone.Spine].LocalRotation);
        return Transform.ToDegrees(MathF.Atan2(up.Z, up.Y));
    }

    [Fact]
    public void CrossFadeWeightsRiseOverTheFadeAndBlendThePose()
    {
        using var t = new TestEngine();
        var root = TestRig.Build(t.Scene);
        var a = root.GetComponent<Animator>()!;
        var rig = root.GetComponent<FigureRig>()!;
        a.Graph = Graph();
        // Settles in Upright first, so there is a state to fade from.
        a.Evaluate(0.1f);
        a.SetBool("Lean", true);
        // Each 0.1 s is a quarter of the 0.4 s fade. At full weight the previous state is cleared,
        // and the last row shows that the weight stays at 1.
        var expected = new (float Dt, float Weight, string Previous)[] { (0.1f, 0.25f, "Upright"), (0.1f, 0.5f, "Upright"), (0.1f, 0.75f, "Upright"), (0.1f, 1f, ""), (0.5f, 1f, "") };
        // The transition is taken on the first update after the flag; each update then advances the fade.
        foreach (var (dt, weight, previous) in expected)
        {
            a.Evaluate(dt);
            Assert.Equal("Leaning", a.CurrentState);
            Assert.Equal(weight, a.CurrentWeight, 3);
            Assert.Equal(previous, a.PreviousState);
            // The pose follows the weight, so 0.5 gives 20°. Compared to the whole degree.
            Assert.Equal(40f * weight, SpineLean(rig), 0);
        }
    }

    [Fact]
    public void ATriggerIsConsumedOnce()
    {
        using var t = new TestEngine();
        var root = TestRig.Build(t.Scene);
        var a = root.GetComponent<Animator>()!;
        a.Graph = Graph();
        a.SetTrigger("Hit");
        a.Evaluate(0.1f);
        Assert.Equal("Flinch", a.CurrentState);
        Assert.False(a.IsTriggerSet("Hit"));
        // No second raise: the flinch plays on (0.1 s from the first update, 0.2 s from this one) rather than starting over, then ends.
        a.Evaluate(0.2f);
        Assert.Equal("Flinch", a.CurrentState);
        Assert.Equal(0.3f, a.StateTime, 3);
        // Brings the state time to 0.7 s, past the clip's 0.5 s. The short update after it leaves
        // room for the transition to be taken.
        a.Evaluate(0.4f);
        a.Evaluate(0.05f);
        Assert.Equal("Upright", a.CurrentState);
        // A new raise flinches again.
        a.SetTrigger("Hit");
        a.Evaluate(0.05f);
        Assert.Equal("Flinch", a.CurrentState);
        Assert.False(a.IsTriggerSet("Hit"));
    }

    [Fact]
    public void ClipTimeFollowsTheGameClockAndStopsWhilePaused()
    {
        using var t = new TestEngine();
        Animator a = null!;
        t.Load(s => { a = TestRig.Build(s).GetComponent<Animator>()!; a.Graph = Graph(); });
        // 30 frames are half a second. The check asks for only 0.3 s, to leave some slack.
        t.Step(30);
        float before = a.StateTime;
        Assert.True(before > 0.3f, $"state time {before}");
        Time.timeScale = 0f;
        t.Step(30);
        Assert.Equal(before, a.StateTime);
        // The time scale is static, so it is put back before stepping on.
        Time.timeScale = 1f;
        t.Step(6);
        Assert.True(a.StateTime > before);
    }

    /// <summary>Pins the left hand to a point this pass only when asked.</summary>
    sealed class PinLeftHand : Component, IAnimatorIK
    {
        public Vector3 Target;
        public bool On = true;
        public void OnAnimatorIK(Animator animator)
        {
            // Asking for nothing is enough to release the hand: a goal counts only for the pass in
            // which it is set.
            if (!On) return;
            animator.SetIKPosition(IKGoal.LeftHand, Target);
            animator.SetIKPositionWeight(IKGoal.LeftHand, 1f);
        }
    }

    [Fact]
    public void TheIKPassPinsWhileAskedAndReleasesAfter()
    {
        using var t = new TestEngine();
        var root = TestRig.Build(t.Scene);
        var a = root.GetComponent<Animator>()!;
        var rig = root.GetComponent<FigureRig>()!;
        a.Graph = Graph();
        var pin = root.AddComponent<PinLeftHand>();
        // Within the arm's reach of 0.58 m in both poses: about 0.42 m from the shoulder when
        // upright and 0.14 m when leaning.
        pin.Target = new Vector3(0.2f, 1.3f, 0.35f);
        a.SetBool("Lean", true);
        // Eight updates cover the 0.4 s fade and the time after it, so the hand is checked while
        // the torso moves and when it rests.
        for (int i = 0; i < 8; i++)
        {
            a.Evaluate(0.1f);
            Near.Equal(pin.Target, rig[Bone.HandL].Position, 0.002f);
        }
        pin.On = false;
        a.Evaluate(0.1f);
        Assert.True(Vector3.Distance(pin.Target, rig[Bone.HandL].Position) > 0.2f);
    }
}
