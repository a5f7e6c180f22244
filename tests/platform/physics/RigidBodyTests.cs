/*
 * Runs small physics scenes through the engine and checks how rigid bodies come to rest, collide,
 * take forces, teleport and sleep. A test makes its own TestEngine, so no state passes from one to
 * another. Load runs a callback that builds the scene and fills the locals declared as null!, and
 * Step then advances the simulation by 1/60 s per count. Contacts are read back from ContactLog
 * components, which hold text entries such as "enter floor" next to the collisions themselves.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// Allows 150 steps, 2.5 s, for the drop from y = 3. The ball's radius is 0.5 and the floor's
    /// top is at y = 0, so a resting centre lies near 0.5. The speed check rules out a ball that is
    /// only passing through that height.
    /// </summary>
    [Fact]
    public void DynamicSphereFallsOntoStaticBoxAndRestsOnIt()
    {
        using var t = new TestEngine();
        Rigidbody ball = null!;
        t.Load(s => { Build.Floor(s); ball = Build.Ball(s, "ball", new Vector3(0, 3, 0)); });
        t.Step(150);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(ball.Velocity.Length() < 0.1f, $"still moving at {ball.Velocity}");
    }

    /// <summary>
    /// An enter is logged when contact begins and not again while it lasts, so the count stays at 1
    /// over the many steps the ball lies on the floor.
    /// </summary>
    [Fact]
    public void CollisionEnterAndExitAreReportedOnceEachToBothSides()
    {
        using var t = new TestEngine();
        Rigidbody ball = null!;
        ContactLog floorLog = null!, ballLog = null!;
        t.Load(s =>
        {
            floorLog = Build.Floor(s).AddComponent<ContactLog>();
            ball = Build.Ball(s, "ball", new Vector3(0, 1.5f, 0));
            ballLog = ball.Owner.AddComponent<ContactLog>();
        });
        t.Step(60);
        Assert.Equal(1, ballLog.Count("enter floor"));
        Assert.Equal(1, floorLog.Count("enter ball"));
        // A bounce that broke contact would already show up here as an exit.
        Assert.Equal(0, ballLog.Count("exit floor"));
        // A logged normal points towards the object that owns the log: up for the ball, down for
        // the floor. The relative velocity seen by the ball is negative in Y because the ball was
        // moving down onto a still floor.
        var hit = ballLog.Collisions[0];
        Assert.True(hit.Normal.Y > 0.9f, $"normal towards the ball, got {hit.Normal}");
        Assert.True(hit.RelativeVelocity.Y < -1f, $"ball was falling, got {hit.RelativeVelocity}");
        Assert.True(floorLog.Collisions[0].Normal.Y < -0.9f);

        // The upward speed breaks the contact, and both sides must then log the exit exactly once.
        ball.Velocity = new Vector3(0, 8, 0);
        t.Step(30);
        Assert.Equal(1, ballLog.Count("exit floor"));
        Assert.Equal(1, floorLog.Count("exit ball"));
    }

    /// <summary>
    /// The floor stays in the world, so its log must still receive the exit when the ball's
    /// collider vanishes without moving away. The four cases remove that collider through its
    /// object or directly, by destroying or by switching off.
    /// </summary>
    [Theory]
    [InlineData("destroy object")]
    [InlineData("deactivate object")]
    [InlineData("disable collider")]
    [InlineData("destroy collider")]
    public void ColliderLeavingTheWorldSendsThePendingExit(string how)
    {
        using var t = new TestEngine();
        Rigidbody ball = null!;
        ContactLog floorLog = null!;
        // The ball's underside starts 0.1 above the floor, so 20 steps are enough for it to land
        // and open the contact that is cut off later.
        t.Load(s => { floorLog = Build.Floor(s).AddComponent<ContactLog>(); ball = Build.Ball(s, "ball", new Vector3(0, 0.6f, 0)); });
        t.Step(20);
        Assert.Equal(1, floorLog.Count("enter ball"));
        var col = ball.Owner.GetComponent<SphereCollider>()!;
        switch (how)
        {
            case "destroy object": SceneObject.Destroy(ball.Owner); break;
            case "deactivate object": ball.Owner.SetActive(false); break;
            case "disable collider": col.Enabled = false; break;
            case "destroy collider": SceneObject.Destroy(col); break;
        }
        t.Step(2);
        Assert.Equal(1, floorLog.Count("exit ball"));
        // The ray may still hit the floor; only a hit named "ball" fails. The && matters, because
        // hit is read only when the ray struck something.
        Assert.False(t.Engine.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 10f, LayerMask.All) && hit.Object.Name == "ball");
        Assert.Empty(t.Log.Errors);
    }

    /// <summary>
    /// Without its Rigidbody the ball must stop falling but keep its collider, which the ray finds
    /// where the transform says it is.
    /// </summary>
    [Fact]
    public void RemovingTheRigidbodyLeavesAStaticCollider()
    {
        using var t = new TestEngine();
        Rigidbody ball = null!;
        t.Load(s => { ball = Build.Ball(s, "ball", new Vector3(0, 5, 0)); });
        t.Step(10);
        SceneObject.Destroy(ball);
        // One step passes before the height is taken, so y is read after the removal has been
        // through the simulation. From there on the height must not change at all, hence the exact
        // comparison below.
        t.Step();
        var y = ball.Transform.Position.Y;
        t.Step(30);
        Assert.Equal(y, ball.Transform.Position.Y);
        Assert.True(t.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("ball", hit.Object.Name);
        // The ray starts at y = 10 and meets the top of the ball, half a metre above its centre.
        // With the centre at 4.8, for example, the distance would be 10 - 4.8 - 0.5 = 4.7.
        Assert.Equal(10f - y - 0.5f, hit.Distance, 3);
    }

    /// <summary>
    /// A kinematic body is placed by the test and not by forces: its Y must stay at 0.5 under
    /// gravity, while the dynamic ball has to give way to it.
    /// </summary>
    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicBodies()
    {
        using var t = new TestEngine();
        Rigidbody pusher = null!, ball = null!;
        t.Load(s =>
        {
            Build.Floor(s);
            var p = Build.Box(s, "pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 1));
            pusher = p.AddComponent<Rigidbody>();
            pusher.IsKinematic = true;
            ball = Build.Ball(s, "ball", new Vector3(0, 0.5f, 0));
        });
        t.Step(5);
        // Sixty moves of 0.1 take the pusher from x = -3 to 3. Its front face starts at -2.5 and
        // reaches the ball's near side, at -0.5, after 20 moves, so the ball is pushed for the
        // remaining 40.
        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0.1f, 0, 0);
            t.Step();
        }
        Assert.Equal(3f, pusher.Transform.Position.X, 2);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        Assert.True(ball.Transform.Position.X > 3.4f, $"ball pushed ahead, at {ball.Transform.Position}");
    }

    /// <summary>
    /// Positions are compared exactly, without a tolerance, so any difference in body order or
    /// rounding between the runs fails the test. Run builds a new engine each time so that nothing
    /// carries over.
    /// </summary>
    [Fact]
    public void TheSameSceneSimulatesTheSameWayTwice()
    {
        static Vector3[] Run()
        {
            using var t = new TestEngine();
            var balls = new List<Rigidbody>();
            t.Load(s =>
            {
                Build.Floor(s);
                // Neighbours are about 1.16 apart (0.3, 1.1 and 0.2 along the axes), more than the
                // 1.0 at which two balls touch, so none overlap at the start. The sideways offsets
                // make them strike off centre, which gives the solver varied contacts to repeat.
                for (int i = 0; i < 6; i++) balls.Add(Build.Ball(s, "b" + i, new Vector3(i * 0.3f, 1 + i * 1.1f, i * 0.2f)));
            });
            t.Step(90);
            return balls.Select(b => b.Transform.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// One Rigidbody on the parent carries its own box and the sphere of its child, so the two must
    /// fall and come to rest as one shape.
    /// </summary>
    [Fact]
    public void CompoundBodyMovesChildCollidersTogether()
    {
        using var t = new TestEngine();
        SceneObject body = null!, wheel = null!;
        t.Load(s =>
        {
            Build.Floor(s);
            body = s.Create("car");
            body.Transform.Position = new Vector3(0, 2, 0);
            body.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 4);
            wheel = s.Create("wheel", body);
            wheel.Transform.LocalPosition = new Vector3(0, -0.5f, 1.5f);
            wheel.AddComponent<SphereCollider>().Radius = 0.3f;
            body.AddComponent<Rigidbody>().Mass = 100;
        });
        t.Step(120);
        // the car rests on its box and wheel; the wheel keeps its place relative to the body
        Assert.True(body.Transform.Position.Y < 1.5f, $"car fell, at {body.Transform.Position}");
        // The wheel's position is taken back into the body's space, so the check holds even if the
        // car tilted or slid while landing. Only the height is compared.
        Assert.Equal(new Vector3(0, -0.5f, 1.5f).Y, body.Transform.InverseTransformPoint(wheel.Transform.Position).Y, 3);
        Assert.True(t.Engine.Physics.Raycast(new Vector3(0, 5, 1.5f), -Vector3.UnitY, out var hit));
        // The ray may report the wheel or the car itself. The car was created without a parent, so
        // this expression leads to the car in both cases.
        Assert.Same(body, hit.Object.Parent ?? hit.Object);
    }

    /// <summary>
    /// The centre of mass is set 0.4 below the object's origin, so at y = 5 it lies at 4.6 in the
    /// world. With gravity and angular drag off, only the spin set below moves the body.
    /// </summary>
    [Fact]
    public void BodyTurnsAroundItsCentreOfMass()
    {
        using var t = new TestEngine();
        Rigidbody rb = null!;
        t.Load(s =>
        {
            var o = Build.Box(s, "car", new Vector3(0, 5, 0), new Vector3(2, 1, 4));
            rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.CenterOfMass = new Vector3(0, -0.4f, 0);
            rb.AngularDrag = 0f;
        });
        t.Step();
        Assert.Equal(4.6f, rb.WorldCenterOfMass.Y, 4);
        // 2 rad/s for 30 steps, half a second, turns the body by 1 rad. The origin sits 0.4 from
        // the centre of mass, so it swings sideways by about 0.4 * sin(1) = 0.34, above the 0.2
        // asked for below.
        rb.AngularVelocity = new Vector3(0, 0, 2f);
        t.Step(30);
        // the centre of mass stays put while the object turns around it
        Assert.Equal(4.6f, rb.WorldCenterOfMass.Y, 3);
        Assert.Equal(0f, rb.WorldCenterOfMass.X, 3);
        Assert.True(MathF.Abs(rb.Transform.Position.X) > 0.2f, $"object origin swung round, at {rb.Transform.Position}");
        // A point 1 m along +X from the centre of mass moves at the spin crossed with that offset:
        // (0, 0, 2) x (1, 0, 0) = (0, 2, 0).
        var p = rb.GetPointVelocity(rb.WorldCenterOfMass + new Vector3(1, 0, 0));
        Assert.Equal(2f, p.Y, 2);
    }

    /// <summary>
    /// At 300 m/s the ball covers 5 m in one step, while the wall is 0.1 thick. Testing positions
    /// only at the end of each step could miss it; ten free steps would carry the ball to x = 50.
    /// </summary>
    [Fact]
    public void FastBodyWithContinuousCollisionDoesNotPassAThinWall()
    {
        using var t = new TestEngine();
        Rigidbody ball = null!;
        t.Load(s =>
        {
            Build.Box(s, "wall", new Vector3(5, 0, 0), new Vector3(0.1f, 4, 4));
            ball = Build.Ball(s, "ball", Vector3.Zero, 0.1f);
            ball.UseGravity = false;
            ball.ContinuousCollision = true;
            ball.Velocity = new Vector3(300, 0, 0);
        });
        t.Step(10);
        Assert.True(ball.Transform.Position.X < 5f, $"stopped by the wall, at {ball.Transform.Position}");
    }

    public static TheoryData<float, bool> ExplosionCases => new()
    {
        { 2f, true }, { 5f, true }, { 12f, false },
    };

    /// <summary>
    /// The push falls off in a straight line to zero at the radius of 10: a ball at 2 gets 10 * 0.8
    /// = 8 and one at 5 gets 5. At 12 it lies outside and must stay still.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExplosionCases))]
    public void ExplosionPushesBodiesInsideTheRadiusAway(float distance, bool pushed)
    {
        using var t = new TestEngine();
        Rigidbody ball = null!;
        t.Load(s => { ball = Build.Ball(s, "ball", new Vector3(distance, 0, 0)); ball.UseGravity = false; });
        t.Step();
        ball.AddExplosionForce(10f, Vector3.Zero, 10f);
        t.Step();
        if (pushed)
        {
            Assert.True(ball.Velocity.X > 0.1f);
            Assert.Equal(10f * (1f - distance / 10f), ball.Velocity.X, 2);
        }
        else Assert.Equal(0f, ball.Velocity.Length(), 4);
    }

    /// <summary>
    /// The bodies sit on opposite sides of the blast, so the signs of X show that each is pushed
    /// outwards. Everything lies at y = 0 with gravity off, so an upward speed can come only from
    /// the modifier.
    /// </summary>
    [Fact]
    public void ExplosionPushesNearBodiesMoreThanFarOnesAndLiftsWithTheUpwardsModifier()
    {
        using var t = new TestEngine();
        Rigidbody near = null!, far = null!;
        t.Load(s =>
        {
            near = Build.Ball(s, "near", new Vector3(2, 0, 0)); near.UseGravity = false;
            far = Build.Ball(s, "far", new Vector3(-6, 0, 0)); far.UseGravity = false;
        });
        t.Step();
        foreach (var rb in new[] { near, far }) rb.AddExplosionForce(20f, Vector3.Zero, 10f, upwardsModifier: 1f);
        t.Step();
        Assert.True(near.Velocity.Length() > far.Velocity.Length() * 2f);
        Assert.True(near.Velocity.Y > 0f && far.Velocity.Y > 0f);
        Assert.True(near.Velocity.X > 0f && far.Velocity.X < 0f);
    }

    /// <summary>
    /// The values come to 0.05, 0.1, 3 and 6. Force and Impulse are divided by the mass; Force and
    /// Acceleration are also multiplied by the step time.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceModes => new()
    {
        // a 2 kg body, a push of 6 along X for one step of 1/60 s
        { ForceMode.Force, 6f / 2f / 60f },
        { ForceMode.Acceleration, 6f / 60f },
        { ForceMode.Impulse, 6f / 2f },
        { ForceMode.VelocityChange, 6f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void ForceModesChangeVelocityAsDefined(ForceMode mode, float expected)
    {
        using var t = new TestEngine();
        Rigidbody ball = null!;
        t.Load(s => { ball = Build.Ball(s, "ball", Vector3.Zero, mass: 2f); ball.UseGravity = false; });
        t.Step();
        // The push is added once and a single step follows, which is what the expected values
        // assume.
        ball.AddForce(new Vector3(6, 0, 0), mode);
        t.Step();
        Assert.Equal(expected, ball.Velocity.X, 3);
    }

    [Fact]
    public void FreezeRotationKeepsTheBodyUpright()
    {
        using var t = new TestEngine();
        Rigidbody rb = null!;
        t.Load(s =>
        {
            var o = Build.Box(s, "crate", Vector3.Zero, Vector3.One);
            rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
        });
        t.Step();
        rb.AddTorque(new Vector3(0, 5, 0), ForceMode.Impulse);
        rb.AddForceAtPosition(new Vector3(0, 0, 5), new Vector3(1, 0, 0), ForceMode.Impulse);
        t.Step(10);
        // A quaternion and its negative describe the same rotation, so W near 1 or -1 both mean
        // the box has not turned.
        Assert.Equal(1f, MathF.Abs(rb.Transform.Rotation.W), 4);
        // Freezing rotation must leave linear motion alone, so the impulse along Z still sets the
        // box moving.
        Assert.True(rb.Velocity.Z > 1f);
    }

    [Fact]
    public void SettingTheTransformOfADynamicBodyTeleportsIt()
    {
        using var t = new TestEngine();
        Rigidbody ball = null!;
        t.Load(s => { ball = Build.Ball(s, "ball", Vector3.Zero); ball.UseGravity = false; });
        t.Step();
        // The next step has to take over the new position instead of writing the simulated one
        // back over it.
        ball.Transform.Position = new Vector3(5, 5, 5);
        t.Step();
        Assert.Equal(5f, ball.Transform.Position.X, 3);
        // MovePosition shows in the transform at once, before any step, and must still hold after
        // one.
        ball.MovePosition(new Vector3(-2, 0, 0));
        Assert.Equal(-2f, ball.Transform.Position.X, 3);
        t.Step();
        Assert.Equal(-2f, ball.Transform.Position.X, 3);
    }
}

public class ContactNormalTests
{
    /// <summary>
    /// The sign of a normal must depend on who reads it and not on which body the simulation stores
    /// first, so the same collision is run with both creation orders.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HeadOnBallsGetNormalsPointingTowardsThemselves(bool leftFirst)
    {
        using var t = new TestEngine();
        Rigidbody left = null!, right = null!;
        t.Load(s =>
        {
            // creation order decides which body comes first inside the simulation
            if (leftFirst) { left = Build.Ball(s, "left", new Vector3(-1, 0, 0)); right = Build.Ball(s, "right", new Vector3(1, 0, 0)); }
            else { right = Build.Ball(s, "right", new Vector3(1, 0, 0)); left = Build.Ball(s, "left", new Vector3(-1, 0, 0)); }
            left.UseGravity = right.UseGravity = false;
            left.Velocity = new Vector3(3, 0, 0);
            right.Velocity = new Vector3(-3, 0, 0);
        });
        // Load has already run its callback here, so left and right are set. The balls have a gap
        // of 1 m and close at 6 m/s, so they meet after about 10 steps and the logs are in place
        // in time.
        var ll = left.Owner.AddComponent<ContactLog>();
        var rl = right.Owner.AddComponent<ContactLog>();
        t.Step(30);
        Assert.Single(ll.Collisions);
        Assert.Single(rl.Collisions);
        Assert.True(ll.Collisions[0].Normal.X < -0.9f, $"left pushed to -X, got {ll.Collisions[0].Normal}");
        Assert.True(rl.Collisions[0].Normal.X > 0.9f, $"right pushed to +X, got {rl.Collisions[0].Normal}");
        // For the left ball this is its own velocity minus the other's, 3 - (-3) = 6 along X
        // before the impact.
        Assert.True(ll.Collisions[0].RelativeVelocity.X > 3f);
        Assert.Same(right.Owner, ll.Collisions[0].Other);
    }
}

public class SleepTests
{
    /// <summary>
    /// A sleeping body has to be woken when the collider under it is destroyed, or it would hang in
    /// the air.
    /// </summary>
    [Fact]
    public void RestingBodyFallsWhenItsSupportGoes()
    {
        using var t = new TestEngine();
        Rigidbody ball = null!;
        SceneObject floor = null!;
        t.Load(s => { floor = Build.Floor(s); ball = Build.Ball(s, "ball", new Vector3(0, 0.5f, 0)); });
        t.Step(180);
        // The body must really be asleep before the floor goes; an awake one would fall anyway and
        // show nothing about waking.
        Assert.True(ball.IsSleeping);
        SceneObject.Destroy(floor);
        t.Step(30);
        Assert.True(ball.Transform.Position.Y < 0f, $"fell, at {ball.Transform.Position}");
    }
}
