/*
 * Checks which objects hear about trigger overlaps, and in what order, for dynamic and kinematic
 * bodies, characters, child colliders and static ones. Tests build a scene in Load, move something
 * with Step, Move or the transform, and then read ContactLog.Calls. There "tenter" and "texit"
 * stand for trigger events and "enter" for solid contact, followed by the other object's name.
 * Most checks compare the whole list, so a repeated, missing or extra entry fails as well.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void MovingBodyEntersAndLeavesATriggerOnce()
    {
        using var t = new TestEngine();
        Rigidbody ball = null!;
        ContactLog zone = null!, ballLog = null!;
        t.Load(s =>
        {
            zone = Build.Box(s, "zone", new Vector3(3, 0, 0), new Vector3(1, 2, 2), trigger: true).AddComponent<ContactLog>();
            ball = Build.Ball(s, "ball", Vector3.Zero, 0.25f);
            ball.UseGravity = false;
            ballLog = ball.Owner.AddComponent<ContactLog>();
            ball.Velocity = new Vector3(6, 0, 0);
        });
        t.Step(45);   // crosses the zone (x 2.5..3.5) between 0.375 s and 0.625 s
        Assert.True(ball.Transform.Position.X > 3.9f, "the trigger does not block");
        // Comparing the full lists also shows that no solid contact was logged beside the trigger
        // events.
        Assert.Equal(new[] { "tenter ball", "texit ball" }, zone.Calls);
        Assert.Equal(new[] { "tenter zone", "texit zone" }, ballLog.Calls);
    }

    [Fact]
    public void CharacterEntersAndLeavesATrigger()
    {
        using var t = new TestEngine();
        CharacterController hero = null!;
        ContactLog zone = null!, heroLog = null!;
        t.Load(s =>
        {
            Build.Floor(s);
            zone = Build.Box(s, "zone", new Vector3(2, 1, 0), new Vector3(1, 2, 2), trigger: true).AddComponent<ContactLog>();
            hero = Build.Character(s, Vector3.Zero);
            heroLog = hero.Owner.AddComponent<ContactLog>();
        });
        // Forty moves of 0.1 carry the character to x = 4, past the zone at 1.5 to 2.5. Its log
        // must hold only the trigger pair, so walking on the floor may not add entries.
        for (int i = 0; i < 40; i++) { hero.Move(new Vector3(0.1f, -0.05f, 0)); t.Step(); }
        Assert.Equal(new[] { "tenter hero", "texit hero" }, zone.Calls);
        Assert.Equal(new[] { "tenter zone", "texit zone" }, heroLog.Calls);
    }

    /// <summary>
    /// The ball never leaves the zone here. The exit has to come from switching the collider off,
    /// and it must reach the log on the same object, which stays enabled.
    /// </summary>
    [Fact]
    public void DisablingATriggerSendsItsExit()
    {
        using var t = new TestEngine();
        ContactLog zone = null!;
        Rigidbody ball = null!;
        t.Load(s =>
        {
            zone = Build.Box(s, "zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true).AddComponent<ContactLog>();
            ball = Build.Ball(s, "ball", Vector3.Zero);
            ball.UseGravity = false;
        });
        t.Step(2);
        Assert.Equal(new[] { "tenter ball" }, zone.Calls);
        zone.Owner.GetComponent<BoxCollider>()!.Enabled = false;
        t.Step(2);
        Assert.Equal(new[] { "tenter ball", "texit ball" }, zone.Calls);
    }

    /// <summary>
    /// Neither collider is moved by forces, but the sensor has a kinematic body, and that is enough
    /// for the pair to be reported to both sides.
    /// </summary>
    [Fact]
    public void TriggerCarriedByAKinematicBodyMeetsStaticColliders()
    {
        using var t = new TestEngine();
        ContactLog sensor = null!, post = null!;
        t.Load(s =>
        {
            post = Build.Box(s, "post", new Vector3(3, 0, 0), new Vector3(0.5f, 2, 0.5f)).AddComponent<ContactLog>();
            var o = Build.Box(s, "sensor", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
            o.AddComponent<Rigidbody>().IsKinematic = true;
            sensor = o.AddComponent<ContactLog>();
        });
        // The sensor reaches out 0.5 and the post 0.25, so they overlap while the sensor is
        // between x = 2.25 and 3.75. Sixty moves end at x = 6, well clear of it.
        for (int i = 0; i < 60; i++) { sensor.Transform.Position += new Vector3(0.1f, 0, 0); t.Step(); }
        Assert.Equal(new[] { "tenter post", "texit post" }, sensor.Calls);
        Assert.Equal(new[] { "tenter sensor", "texit sensor" }, post.Calls);
    }

    // A body the game moves by its transform (kinematic) meets a static trigger zone, however long it stood
    // still before: kinematic from the start, or a settled dynamic body made kinematic (a car handed to a
    // scripted driver).
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 300)]
    [InlineData(true, 300)]
    public void KinematicBodyMovedByItsTransformEntersAndLeavesAStaticTrigger(bool settledFirst, int restFrames)
    {
        using var t = new TestEngine();
        ContactLog zone = null!, carLog = null!;
        Rigidbody car = null!;
        t.Load(s =>
        {
            Build.Floor(s);
            zone = Build.Box(s, "zone", new Vector3(3, 1, 0), new Vector3(1, 2, 2), trigger: true).AddComponent<ContactLog>();
            var o = Build.Box(s, "car", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 1));
            car = o.AddComponent<Rigidbody>();
            car.IsKinematic = !settledFirst;
            carLog = o.AddComponent<ContactLog>();
        });
        // With 0 rest frames the car is moved before the simulation has run a single step.
        t.Step(restFrames);
        // The switch to kinematic happens only once the car is asleep; the check makes sure the
        // case really covers a sleeping body.
        if (settledFirst) { Assert.True(car.IsSleeping, "the car settled"); car.IsKinematic = true; }
        // A car that settled as a dynamic body has logged its contact with the floor by now.
        // Clearing the list leaves only what the drive through the zone adds.
        carLog.Calls.Clear();
        // The car goes from x = -3 to 9 and overlaps the zone while its centre is between 2 and 4.
        for (int i = 0; i < 120; i++) { car.Transform.Position += new Vector3(0.1f, 0, 0); t.Step(); }
        Assert.Equal(new[] { "tenter car", "texit car" }, zone.Calls);
        Assert.Equal(new[] { "tenter zone", "texit zone" }, carLog.Calls);
    }

    /// <summary>
    /// The trigger sphere sits on a child without a Rigidbody of its own, so it belongs to the
    /// car's body. Its events go to the child and to the car, while the solid contact of the car's
    /// box is not passed down to the child.
    /// </summary>
    [Fact]
    public void ChildTriggerOfABodyReportsToTheChildAndToTheBodyObject()
    {
        using var t = new TestEngine();
        ContactLog bodyLog = null!, sensorLog = null!;
        Rigidbody rb = null!;
        t.Load(s =>
        {
            Build.Floor(s);
            Build.Box(s, "zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true);
            var car = s.Create("car");
            car.Transform.Position = new Vector3(0, 3, 0);
            car.AddComponent<BoxCollider>();
            var sensor = s.Create("sensor", car);
            sensor.AddComponent<SphereCollider>().IsTrigger = true;
            sensorLog = sensor.AddComponent<ContactLog>();
            rb = car.AddComponent<Rigidbody>();
            bodyLog = car.AddComponent<ContactLog>();
        });
        t.Step(90);
        Assert.Contains("tenter zone", sensorLog.Calls);
        Assert.Contains("tenter zone", bodyLog.Calls);
        Assert.Contains("enter floor", bodyLog.Calls);
        Assert.DoesNotContain("enter floor", sensorLog.Calls);
    }

    /// <summary>
    /// The zone overlaps the floor from the start, but neither has a body, so the pair must stay
    /// silent. Otherwise each zone placed on the ground would report the ground.
    /// </summary>
    [Fact]
    public void StaticTriggerOverStaticCollidersReportsNothing()
    {
        using var t = new TestEngine();
        ContactLog zone = null!;
        t.Load(s =>
        {
            Build.Floor(s);
            zone = Build.Box(s, "zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent<ContactLog>();
        });
        t.Step(5);
        Assert.Empty(zone.Calls);
    }
}
