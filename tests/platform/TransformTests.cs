/*
 * Checks parent and child transforms, Euler conversion, LookAt and point conversion on objects
 * built directly, without an engine. Angles are in degrees, and an unrotated object looks along -Z
 * with +X to its right and +Y up. Results go through tolerance helpers because float arithmetic
 * does not give exact values.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The threshold
    /// lets through a difference of about 1.6°.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildOfRotatedScaledParentHasWorldAndLocalValuesThatAgree()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);   // +X turns to -Z
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale, then rotation, then translation: (1, 0, 0) becomes (2, 0, 0), turns to (0, 0, -2)
        // and moves to (10, 0, -2).
        Near(new Vector3(10, 0, -2), child.Transform.Position);
        child.Transform.Position = new Vector3(10, 4, 0);
        // The way back: the offset from the parent is (0, 4, 0), yaw leaves Y alone, and dividing
        // by the scale of 2 gives (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        Near(new Vector3(10, 4, 0), child.Transform.Position);

        child.Transform.Rotation = Quaternion.Identity;
        // For the child to have no world rotation, its local rotation must cancel the parent's.
        SameRotation(Quaternion.Inverse(parent.Transform.Rotation), child.Transform.LocalRotation);
        Near(new Vector3(0, 0, -1), child.Transform.Forward);
    }

    [Fact]
    public void MovingTheParentMovesTheChildAndReparentingKeepsTheWorldPlace()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c", a);
        c.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Reads the world position before the parent moves, so a value kept from this read would
        // show as stale in the next check.
        _ = c.Transform.Position;
        a.Transform.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), c.Transform.Position);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // The new parent is rolled by 90°, so keeping the place means rewriting the local
        // position, here to (1, -5, 0).
        c.SetParent(b, keepWorld: true);
        Near(new Vector3(5, 1, 0), c.Transform.Position);
    }

    /// <summary>
    /// Angles lie from 0 up to 360, and 350 must come back as 350, not -10. Pitch stays off 90°,
    /// where yaw and roll are no longer unique.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 20, 130, 10 }, { 350, 270, 5 }, { 80, 200, 300 },
    };

    [Theory, MemberData(nameof(EulerCases))]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Transform.FromEuler(x, y, z);
        var back = Transform.ToEuler(q);
        // Different angle triples can describe one rotation, so the rotation is compared first and
        // the numbers themselves after it, with a wider tolerance.
        SameRotation(q, Transform.FromEuler(back));
        Near(new Vector3(x, y, z), back, 0.05f);
    }

    /// <summary>
    /// The looking object stands at the origin, so the expected forward is the target scaled to
    /// length 1.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0, 0, -5), new Vector3(0, 0, -1) },
        { new Vector3(3, 0, 0), new Vector3(1, 0, 0) },
        { new Vector3(-1, 1, 1), Vector3.Normalize(new Vector3(-1, 1, 1)) },
        { new Vector3(0, 10, 0), new Vector3(0, 1, 0) },    // straight up: up and forward are parallel
    };

    [Theory, MemberData(nameof(LookCases))]
    public void LookAtPointsForwardAtTheTarget(Vector3 target, Vector3 forward)
    {
        var o = new SceneObject("o");
        o.Transform.LookAt(target);
        Near(forward, o.Transform.Forward);
    }

    [Fact]
    public void AxesFollowTheConventions()
    {
        var o = new SceneObject("o");
        Near(-Vector3.UnitZ, o.Transform.Forward);
        Near(Vector3.UnitX, o.Transform.Right);
        Near(Vector3.UnitY, o.Transform.Up);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);     // positive yaw turns left seen from above
        Near(-Vector3.UnitX, o.Transform.Forward);
    }

    [Fact]
    public void TransformPointAndInverseAreOpposites()
    {
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector3(1, 2, 3);
        p.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        // The scale differs per axis, so an inverse that undid the steps in the wrong order would
        // miss the starting point.
        p.Transform.LocalScale = new Vector3(1, 2, 3);
        var local = new Vector3(0.5f, -1, 2);
        Near(local, p.Transform.InverseTransformPoint(p.Transform.TransformPoint(local)));
    }
}
