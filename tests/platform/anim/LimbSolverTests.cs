using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Anim;

public class LimbSolverTests
{
    // Targets around the right shoulder of a figure standing at the origin (shoulder at about (-0.3, 1.52, 0), its right being -X), arm 0.58 m to the wrist).
    public static TheoryData<float, float, float> Reachable => new()
    {
        { -0.3f, 1.1f, 0.2f },    // low in front
        { -0.5f, 1.5f, 0.35f },   // out at shoulder height
        { -0.2f, 1.8f, 0.25f },   // raised
        { -0.35f, 1.3f, -0.3f },  // behind
        { -0.05f, 1.4f, 0.3f },   // across the body
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void PinsTheHandToReachableTargetsWhileTheTorsoMoves(float x, float y, float z)
    {
        using var t = new TestEngine();
        var root = TestRig.Build(t.Scene);
        var rig = root.GetComponent<FigureRig>()!;
        var target = new Vector3(x, y, z);
        // The torso bends, turns and the body bobs; each time the hand is put back on the target.
        for (int i = 0; i < 12; i++)
        {
            rig[Bone.Spine].LocalRotation = Transform.FromEuler(i * 2f, 15f - i * 3f, 6f - i);
            rig[Bone.Hips].LocalPosition = new Vector3(0, 0.92f - 0.01f * i, 0.005f * i);
            LimbSolver.Solve(rig[Bone.UpperArmR], rig[Bone.LowerArmR], rig[Bone.HandR], target, rig[Bone.LowerArmR].Position + new Vector3(-0.5f, -0.3f, -0.3f));
            Near.Equal(target, rig[Bone.HandR].Position, 0.002f);
            // The bones keep their lengths.
            Assert.Equal(0.3f, Vector3.Distance(rig[Bone.UpperArmR].Position, rig[Bone.LowerArmR].Position), 3);
            Assert.Equal(0.28f, Vector3.Distance(rig[Bone.LowerArmR].Position, rig[Bone.HandR].Position), 3);
        }
    }

    [Theory]
    [InlineData(1.5f, 1.52f, 0f)]
    [InlineData(0.3f, 1.52f, 2f)]
    [InlineData(0.3f, -1f, 0.4f)]
    [InlineData(-1f, 2.5f, -1f)]
    public void StretchesStraightTowardUnreachableTargets(float x, float y, float z)
    {
        using var t = new TestEngine();
        var rig = TestRig.Build(t.Scene).GetComponent<FigureRig>()!;
        var target = new Vector3(x, y, z);
        var shoulder = rig[Bone.UpperArmR].Position;
        LimbSolver.Solve(rig[Bone.UpperArmR], rig[Bone.LowerArmR], rig[Bone.HandR], target);
        var dir = Vector3.Normalize(target - shoulder);
        Near.Equal(shoulder + dir * 0.3f, rig[Bone.LowerArmR].Position, 0.002f);
        Near.Equal(shoulder + dir * 0.58f, rig[Bone.HandR].Position, 0.002f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void BendsTheMiddleJointTowardTheHint(float side)
    {
        using var t = new TestEngine();
        var rig = TestRig.Build(t.Scene).GetComponent<FigureRig>()!;
        var hip = rig[Bone.UpperLegL].Position;
        var target = hip + new Vector3(0, -0.6f, 0);
        LimbSolver.Solve(rig[Bone.UpperLegL], rig[Bone.LowerLegL], rig[Bone.FootL], target, hip + new Vector3(0, -0.4f, side));
        Near.Equal(target, rig[Bone.FootL].Position, 0.002f);
        Assert.True(rig[Bone.LowerLegL].Position.Z * side > 0.1f, $"knee at {rig[Bone.LowerLegL].Position}");
    }
}
