/*
 * Checks that a seated rider's hands and feet are held on four targets attached to a vehicle, and
 * that they follow the animation again when the solving is switched off or a target is missing.
 * Each test builds its scene through Build inside a TestEngine, steps the engine, then compares
 * the world poses of the rig's bones with those of the targets. Limbs pairs each end bone with its
 * target.
 */
using System.Numerics;
using Blueline.Content.World;
using Blueline.Platform;
using Blueline.Vehicles;

namespace Blueline.Tests.Vehicles;

public class GangstaerAtvAnimationTests
{
    sealed record Seat(SceneObject Vehicle, GangstaerAtvAnimation Ik, FigureRig Rig);

    static Seat Build(Scene s)
    {
        var vehicle = s.Create("Quad");
        // The targets are children of the vehicle, so their poses are local to it and moving the
        // vehicle alone carries them along.
        Transform Target(string name, Vector3 local, Quaternion rot)
        {
            var o = new SceneObject(name, vehicle);
            o.Transform.LocalPosition = local;
            o.Transform.LocalRotation = rot;
            return o.Transform;
        }
        var rider = Figures.Build("Rider", Figures.Enemies[0], vehicle);
        rider.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        rider.GetComponent<FootPlacement>()!.Enabled = false;
        rider.GetComponent<Animator>()!.Graph = FigureGraphs.Rider;
        var ik = rider.AddComponent<GangstaerAtvAnimation>();
        var bars = Transform.FromEuler(-80f, 0, 0);
        // The rider faces +Z: its left is +X.
        ik.IKPoints.leftHand = Target("Left grip", new Vector3(0.3f, 1.45f, 0.55f), bars);
        ik.IKPoints.rightHand = Target("Right grip", new Vector3(-0.3f, 1.45f, 0.55f), bars);
        ik.IKPoints.leftFoot = Target("Left footrest", new Vector3(0.3f, 0.45f, 0.25f), Quaternion.Identity);
        ik.IKPoints.rightFoot = Target("Right footrest", new Vector3(-0.3f, 0.45f, 0.25f), Quaternion.Identity);
        return new Seat(vehicle, ik, rider.GetComponent<FigureRig>()!);
    }

    /// <summary>
    /// Needs all four targets set: a null one would pass through here and throw when a test reads
    /// its Position.
    /// </summary>
    static IEnumerable<(Bone End, Transform Target)> Limbs(Seat seat) =>
    [
        (Bone.HandL, seat.Ik.IKPoints.leftHand!), (Bone.HandR, seat.Ik.IKPoints.rightHand!),
        (Bone.FootL, seat.Ik.IKPoints.leftFoot!), (Bone.FootR, seat.Ik.IKPoints.rightFoot!),
    ];

    [Fact]
    public void HandsAndFeetStayOnTheGripsAndFootrestsAsTheVehicleMovesAndTilts()
    {
        using var t = new TestEngine();
        Seat seat = null!;
        t.Load(s => seat = Build(s));
        t.Step(2);
        // The pose is set before each step and checked right after it. The vehicle moves about
        // 0.22 units sideways per step, so limbs one step late would miss the 0.005 tolerance.
        for (int i = 0; i < 90; i++)
        {
            // Driving along, turning, pitching over bumps and rolling in the turns.
            seat.Vehicle.Transform.SetPositionAndRotation(new Vector3(i * 0.2f, MathF.Sin(i * 0.3f) * 0.3f, i * 0.1f),
                Transform.FromEuler(MathF.Sin(i * 0.2f) * 15f, i * 2f, MathF.Cos(i * 0.17f) * 20f));
            t.Step();
            foreach (var (end, target) in Limbs(seat))
            {
                Near.Equal(target.Position, seat.Rig[end].Position, 0.005f);
                // A quaternion and its negative are the same rotation, so a dot product near -1
                // counts too. The 0.999 limit allows about 5 degrees.
                Assert.True(Quaternion.Dot(target.Rotation, seat.Rig[end].Rotation) is > 0.999f or < -0.999f, $"{end} turned away from its target");
            }
        }
    }

    [Fact]
    public void SwitchingOffHandsTheLimbsBackToTheAnimation()
    {
        using var t = new TestEngine();
        Seat seat = null!;
        t.Load(s => seat = Build(s));
        t.Step(3);
        seat.Ik.ikActive = false;
        t.Step(2);
        foreach (var (end, target) in Limbs(seat))
            Assert.True(Vector3.Distance(target.Position, seat.Rig[end].Position) > 0.05f, $"{end} still on its target");
        seat.Ik.ikActive = true;
        // A single step must be enough to bring the limbs back.
        t.Step();
        foreach (var (end, target) in Limbs(seat)) Near.Equal(target.Position, seat.Rig[end].Position, 0.005f);
    }

    [Fact]
    public void AMissingTargetLeavesThatLimbAnimated()
    {
        using var t = new TestEngine();
        Seat seat = null!;
        t.Load(s => seat = Build(s));
        // Kept before the slot is cleared, since the last check still measures the hand's distance
        // from this grip.
        var grip = seat.Ik.IKPoints.rightHand!;
        seat.Ik.IKPoints.rightHand = null;
        t.Step(3);
        Near.Equal(seat.Ik.IKPoints.leftHand!.Position, seat.Rig[Bone.HandL].Position, 0.005f);
        Assert.True(Vector3.Distance(grip.Position, seat.Rig[Bone.HandR].Position) > 0.05f);
    }
}
