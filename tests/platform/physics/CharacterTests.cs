/*
 * Drives a CharacterController through small scenes and checks where it ends up and what it
 * reports about its contacts. A scene is built inside Load, the engine is usually stepped once,
 * and then Move is called before each further step. Position is the point at the feet, so standing
 * on the floor means a Y near 0. Expected stopping points come from the obstacle's near face less
 * the capsule radius of 0.4. Each test owns its engine and disposes of it at the end.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Physics;

public class CharacterTests
{
    /// <summary>Walks the character with a small downward pull, as a game does with gravity.</summary>
    static void Walk(TestEngine t, CharacterController cc, Vector3 perFrame, int frames)
    {
        // The pull of 0.05 per frame presses the feet to the ground; contact below is found by
        // moving into it, so a purely level move could leave the character ungrounded.
        for (int i = 0; i < frames; i++) { cc.Move(perFrame + new Vector3(0, -0.05f, 0)); t.Step(); }
    }

    [Fact]
    public void WalksAlongTheFloorAndIsGrounded()
    {
        using var t = new TestEngine();
        CharacterController cc = null!;
        t.Load(s => { Build.Floor(s); cc = Build.Character(s, new Vector3(0, 0.05f, 0)); });
        t.Step();
        Walk(t, cc, new Vector3(0.05f, 0, 0.05f), 40);
        var p = cc.Transform.Position;
        // 40 frames of 0.05 make 2 m on each axis, so the floor must not slow the walk.
        Assert.Equal(2f, p.X, 2);
        Assert.Equal(2f, p.Z, 2);
        Assert.InRange(p.Y, 0f, 0.05f);
        Assert.True(cc.IsGrounded);
        Assert.True(cc.Flags.HasFlag(CollisionFlags.Below));
        // 0.05 m per frame at 60 frames a second is 3 m/s.
        Assert.Equal(3f, cc.Velocity.X, 1);
    }

    [Fact]
    public void IsNotGroundedInTheAir()
    {
        using var t = new TestEngine();
        CharacterController cc = null!;
        t.Load(s => { Build.Floor(s); cc = Build.Character(s, new Vector3(0, 3f, 0)); });
        t.Step();
        cc.Move(new Vector3(0.1f, -0.05f, 0));
        Assert.False(cc.IsGrounded);
        Assert.Equal(CollisionFlags.None, cc.Flags);
        // 3 less the 0.05 of the move. No step has run since, so Move itself updates position,
        // flags and grounding.
        Assert.Equal(2.95f, cc.Transform.Position.Y, 3);
        // falling far enough lands it on the floor, not through it
        cc.Move(new Vector3(0, -10f, 0));
        // Unblocked, this one move would put the feet at -7.05, so the whole distance has to be
        // swept and not just its end point tested.
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void StopsAtAWall()
    {
        using var t = new TestEngine();
        CharacterController cc = null!;
        t.Load(s => { Build.Floor(s); Build.Box(s, "wall", new Vector3(2, 1.5f, 0), new Vector3(0.5f, 3, 10)); cc = Build.Character(s, Vector3.Zero); });
        t.Step();
        // Free walking would cover 4 m, well past the wall, so the last frames still push against
        // it and the flags read below come from such a frame.
        Walk(t, cc, new Vector3(0.1f, 0, 0), 40);
        // wall face at x = 1.75, capsule radius 0.4
        Assert.InRange(cc.Transform.Position.X, 1.3f, 1.36f);
        Assert.True(cc.Flags.HasFlag(CollisionFlags.Sides));
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void SlidesAlongAWall()
    {
        using var t = new TestEngine();
        CharacterController cc = null!;
        // The wall reaches to z = 10, so the 4 m walked along Z can't get round its end.
        t.Load(s => { Build.Floor(s); Build.Box(s, "wall", new Vector3(2, 1.5f, 0), new Vector3(0.5f, 3, 20)); cc = Build.Character(s, Vector3.Zero); });
        t.Step();
        Walk(t, cc, new Vector3(0.1f, 0, 0.1f), 40);
        var p = cc.Transform.Position;
        Assert.InRange(p.X, 1.3f, 1.36f);
        // Nearly all of the 4 m along Z must survive; only the part of the move going into the
        // wall is lost.
        Assert.True(p.Z > 3.5f, $"slid along the wall to {p}");
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    [InlineData(1.0f, false)]
    public void ClimbsStepsUpToTheStepOffsetOnly(float height, bool climbs)
    {
        using var t = new TestEngine();
        CharacterController cc = null!;
        t.Load(s =>
        {
            Build.Floor(s);
            // Centred at half its height, the step stands on the floor and spans x = 2 to 4.
            Build.Box(s, "step", new Vector3(3, height / 2f, 0), new Vector3(2, height, 4));
            cc = Build.Character(s, Vector3.Zero);
            cc.StepOffset = 0.35f;
        });
        t.Step();
        // 60 × 0.05 = 3 m, which ends in the middle of the step if it can be climbed.
        Walk(t, cc, new Vector3(0.05f, 0, 0), 60);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 2.5f, $"walked onto the step, at {p}");
            Assert.InRange(p.Y, height - 0.01f, height + 0.05f);
        }
        else
        {
            // The face at x = 2 less the radius 0.4 gives 1.6.
            Assert.True(p.X < 1.62f && p.X > 1.5f, $"stopped before the step, at {p}");
            Assert.InRange(p.Y, 0f, 0.05f);
        }
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void WalksUpAWalkableRampButNotASteepOne()
    {
        using var t = new TestEngine();
        CharacterController gentle = null!, steep = null!;
        t.Load(s =>
        {
            Build.Floor(s);
            // Both ramps turn about their centre at floor level, so the lower half is underground
            // and the surface comes out of the floor a little before x = 5. Lying 10 m apart in Z,
            // they keep the two characters out of each other's way.
            var r1 = Build.Box(s, "gentle", new Vector3(5, 0, 0), new Vector3(8, 0.2f, 3));
            r1.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
            var r2 = Build.Box(s, "steep", new Vector3(5, 0, 10), new Vector3(8, 0.2f, 3));
            r2.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60f * MathF.PI / 180f);
            gentle = Build.Character(s, Vector3.Zero);
            steep = Build.Character(s, new Vector3(0, 0, 10));
        });
        t.Step();
        for (int i = 0; i < 60; i++)
        {
            gentle.Move(new Vector3(0.1f, -0.05f, 0));
            steep.Move(new Vector3(0.1f, -0.05f, 0));
            t.Step();
        }
        // The 6 m walk leaves a bit over a metre for climbing: about 0.45 m of height at 20
        // degrees, but nearly 2 m at 60 degrees if the steep ramp could be walked.
        Assert.True(gentle.Transform.Position.Y > 0.3f, $"climbed the gentle ramp to {gentle.Transform.Position}");
        Assert.True(steep.Transform.Position.Y < 0.4f, $"held by the steep ramp at {steep.Transform.Position}");
    }

    [Fact]
    public void DynamicBodiesBlockTheCharacter()
    {
        using var t = new TestEngine();
        CharacterController cc = null!;
        t.Load(s =>
        {
            Build.Floor(s);
            var crate = Build.Box(s, "crate", new Vector3(2, 0.5f, 0), Vector3.One);
            crate.AddComponent<Rigidbody>().Mass = 50;
            cc = Build.Character(s, Vector3.Zero);
        });
        // Gives the crate time to settle before anything touches it.
        t.Step(10);
        Walk(t, cc, new Vector3(0.1f, 0, 0), 20);
        // The crate's face is at 1.5, less the radius 0.4 gives 1.1. The 2 m walk must end there,
        // so the character doesn't shove the crate along.
        Assert.InRange(cc.Transform.Position.X, 1.0f, 1.12f);
    }

    [Fact]
    public void RaysHitTheCharacterFromOutsideButNotFromInside()
    {
        using var t = new TestEngine();
        CharacterController cc = null!;
        t.Load(s => { Build.Floor(s); cc = Build.Character(s, Vector3.Zero); });
        var p = t.Engine.Physics;
        Assert.True(p.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var h));
        Assert.Same(cc, h.Collider);
        // From x = -5 to the capsule's side at -0.4.
        Assert.Equal(4.6f, h.Distance, 3);
        Assert.True(p.Raycast(new Vector3(0, 1.5f, 0), Vector3.UnitX, out _, 10f) == false);
        // Disabling takes effect on queries at once, with no step between.
        cc.Enabled = false;
        Assert.False(p.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out _));
    }

    [Fact]
    public void SimpleMoveFallsUnderGravityUntilItLands()
    {
        using var t = new TestEngine();
        CharacterController cc = null!;
        t.Load(s => { Build.Floor(s); cc = Build.Character(s, new Vector3(0, 2f, 0)); });
        t.Step();
        cc.SimpleMove(new Vector3(1, 0, 0));
        Assert.False(cc.IsGrounded);
        // SimpleMove's result is the stop condition, so each check also moves the character. The
        // upward 5 in the speed must not hold it in the air.
        bool landed = t.Engine.StepUntil(() => cc.SimpleMove(new Vector3(1, 5, 0)), 120);
        Assert.True(landed);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        // A fall of 2 m takes roughly 0.6 s, which at 1 m/s carries it past 0.5.
        Assert.True(cc.Transform.Position.X > 0.5f);
    }
}
