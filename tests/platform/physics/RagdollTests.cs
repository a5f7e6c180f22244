using System.Numerics;
using Blueline.Platform;
using Blueline.Tests.Anim;

namespace Blueline.Tests.Physics;

public class RagdollTests
{
    const float FloorTop = 2f;

    static (Ragdoll Ragdoll, FigureRig Rig) Drop(TestEngine t, Vector3 impulse, float yaw = 0f)
    {
        Ragdoll r = null!; FigureRig rig = null!;
        t.Load(s =>
        {
            // A raised floor: anything that fell through it would land on nothing.
            Build.Box(s, "Floor", new Vector3(0, FloorTop - 0.25f, 0), new Vector3(20, 0.5f, 20));
            var o = TestRig.Build(s);
            o.Transform.Position = new Vector3(0, FloorTop + 1f, 0);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            rig = o.GetComponent<FigureRig>()!;
            r = o.AddComponent<Ragdoll>();
            r.Impulse = impulse;
        });
        return (r, rig);
    }

    [Theory]
    [InlineData(0f, 0f, -25f, 0f)]
    [InlineData(0f, 0f, 40f, 1.2f)]
    [InlineData(30f, 5f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void FallsFromAMetreAndRestsOnTheFloor(float ix, float iy, float iz, float yaw)
    {
        using var t = new TestEngine();
        var (r, rig) = Drop(t, new Vector3(ix, iy, iz), yaw);
        t.Step(1);
        Assert.True(r.IsSimulating);
        Assert.Equal(11, r.PartCount);
        float lowest = float.MaxValue;
        for (int i = 0; i < 60 * 8; i++)
        {
            t.Step();
            // Hands and feet ride on the forearms and shins without bodies of their own; the rest must stay out of the floor.
            for (int b = 0; b < FigureRig.BoneCount; b++)
                if ((Bone)b is not (Bone.HandL or Bone.HandR or Bone.FootL or Bone.FootR)) lowest = MathF.Min(lowest, rig.Bones[b].Position.Y);
        }
        // Joints sit inside the boxes, so none goes below the floor by more than the contacts give.
        Assert.True(lowest > FloorTop - 0.01f, $"a joint went down to {lowest}");
        var hips = rig[Bone.Hips].Position;
        Assert.InRange(hips.Y, FloorTop, FloorTop + 0.5f);
        // No part flew off: the figure lies near where it stood, each bone near its neighbours.
        Assert.True(new Vector2(hips.X, hips.Z).Length() < 2f, $"hips at {hips}");
        Assert.InRange(Vector3.Distance(rig[Bone.Spine].Position, rig[Bone.Head].Position), 0.5f, 0.7f);
        Assert.InRange(Vector3.Distance(rig[Bone.UpperLegL].Position, rig[Bone.LowerLegL].Position), 0.38f, 0.5f);
        // At rest it has left the simulation and holds its pose.
        Assert.True(r.IsFrozen);
        var pose = rig[Bone.Head].Position;
        t.Step(60);
        Assert.Equal(pose, rig[Bone.Head].Position);
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]          // pushed backwards: falls on its back, head toward -Z
    [InlineData(0f, 0f, 1f)]           // pushed from behind: falls on its face
    [InlineData(90f, 0f, -1f)]         // turned to face +X and pushed backwards: head toward -X
    [InlineData(0f, 1f, 0f)]           // pushed sideways, toward +X
    public void FallsTheWayItIsPushed(float yawDegrees, float x, float z)
    {
        using var t = new TestEngine();
        var yaw = Transform.Deg(yawDegrees);
        var (r, rig) = Drop(t, new Vector3(x, 0, z) * 40f, yaw);
        t.Step(60 * 4);
        var push = Vector3.Transform(new Vector3(x, 0, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        var head = rig[Bone.Head].Position;
        Assert.True(Vector2.Dot(new Vector2(head.X, head.Z), new Vector2(push.X, push.Z)) > 0.5f, $"head at {head}, pushed along {push}");
        Assert.True(head.Y < FloorTop + 0.5f, $"head still up at {head}");
    }

    [Fact]
    public void StopsSimulatingOnceItHasLainStill()
    {
        using var t = new TestEngine();
        var (r, _) = Drop(t, new Vector3(0, 0, -25f));
        int frames = 0;
        t.Step(1);
        while (!r.IsFrozen && frames < 60 * 20) { t.Step(); frames++; }
        Assert.True(r.IsFrozen);
        // Lying still takes a couple of seconds after the fall; the hard limit is never what stops it.
        Assert.InRange(frames / 60f, r.RestSeconds, r.MaxSimulatedSeconds - 1f);
    }

    [Fact]
    public void RemovesItselfAfterItsLifetime()
    {
        using var t = new TestEngine();
        var (r, _) = Drop(t, Vector3.Zero);
        r.Lifetime = 2f;
        t.Step(60);
        Assert.False(r.Owner.IsDestroyed);
        t.Step(70);
        Assert.True(r.Owner.IsDestroyed);
    }
}
