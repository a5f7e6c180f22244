/*
 * Checks four scene components by building a few objects in a test engine, triggering each
 * component directly and reading back positions, velocities, triggers and log lines. Collisions
 * are handed to the component by the test, while the blast and the fixed placement are set off by
 * activating their object. Velocities are read only after some steps, since a push has to pass
 * through the physics first. Each test owns its engine, so nothing is carried over between them.
 */
using System.Numerics;
using Blueline.Mission;

namespace Blueline.Tests.Mission;

/// <summary>The small components level content carries: knock-over, blast push, fixed placement, detach.</summary>
public class SceneHelperTests
{
    /// <summary>
    /// Returns the child that holds the collider, one level below the Rigidbody and
    /// VehicleController. A collision with this collider is therefore recognised as a vehicle only
    /// if the component looks beyond the object it was hit by. No gravity and Frozen keep the car
    /// where it was made.
    /// </summary>
    static SceneObject Vehicle(Scene s, string name)
    {
        var root = s.Create(name);
        root.AddComponent<Rigidbody>().UseGravity = false;
        root.AddComponent<VehicleController>().Frozen = true;
        var body = s.Create("Body", root);
        body.AddComponent<BoxCollider>();
        return body;
    }

    [Fact]
    public void ACharacterFallsOnceWhenAVehicleRunsIntoItAndNotForAnythingElse()
    {
        using var t = new TestEngine();
        CollisionScript person = null!;
        Animator animator = null!;
        BoxCollider car1 = null!, car2 = null!, officer = null!, prop = null!;
        t.Load(s =>
        {
            var p = s.Create("Pedestrian");
            // Set 50 units away from the other objects, which stay where they are created, so that
            // only the collisions passed in below count.
            p.Transform.Position = new Vector3(50, 0, 0);
            p.AddComponent<Rigidbody>().UseGravity = false;
            p.AddComponent<BoxCollider>();
            animator = p.AddComponent<Animator>();
            person = p.AddComponent<CollisionScript>();
            car1 = Vehicle(s, "Car1").GetComponent<BoxCollider>()!;
            car2 = Vehicle(s, "Car2").GetComponent<BoxCollider>()!;
            officer = s.Create("Officer").AddComponent<BoxCollider>();
            prop = s.Create("Crate").AddComponent<BoxCollider>();
        });
        t.Step();
        var c = (Component)person;
        // The officer and the crate come before any car. After a fall the character would ignore
        // them anyway and the check would prove nothing.
        c.OnCollisionEnter(new Collision { Collider = officer });
        c.OnCollisionEnter(new Collision { Collider = prop });
        Assert.False(person.KnockedOver);
        Assert.False(animator.IsTriggerSet("Death"));

        c.OnCollisionEnter(new Collision { Collider = car1 });
        Assert.True(person.KnockedOver);
        // Consuming the trigger clears it, so a "Death" trigger seen after the second car could
        // only have been set by that car.
        Assert.True(animator.ConsumeTrigger("Death"));
        t.Step(2);
        var pushed = person.Owner.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(pushed.Z > 0.1f, $"pushed backwards (+Z): {pushed}");

        c.OnCollisionEnter(new Collision { Collider = car2 });
        Assert.False(animator.IsTriggerSet("Death"));
    }

    [Fact]
    public void ABlastPushesEachLooseBodyInReachOnceEveryTimeItComesOn()
    {
        using var t = new TestEngine();
        SceneObject blast = null!;
        Rigidbody three = null!, near = null!, far = null!;
        t.Load(s =>
        {
            // One Rigidbody with several child colliders. They are 0.5 wide and 0.6 apart, so
            // neighbours leave a gap of 0.1 and do not push each other.
            Rigidbody Body(string name, Vector3 at, int colliders)
            {
                var o = s.Create(name);
                o.Transform.Position = at;
                var rb = o.AddComponent<Rigidbody>();
                rb.UseGravity = false;
                for (int i = 0; i < colliders; i++)
                {
                    var part = s.Create($"{name}Part{i}", o);
                    part.Transform.LocalPosition = new Vector3(i * 0.6f, 0, 0);
                    part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                }
                return rb;
            }
            three = Body("Barrels", new Vector3(4, 0, 0), 3);
            near = Body("Crate", new Vector3(0, 0, -6), 1);
            far = Body("FarCrate", new Vector3(0, 0, 30), 1);
            // The wall has a collider but no Rigidbody: it is found by the blast and there is
            // nothing to push.
            s.Create("Wall").AddComponent<BoxCollider>().Size = new Vector3(1, 4, 1);
            blast = s.Create("Blast");
            blast.Transform.Position = new Vector3(0, 0, 0);
            // Switched off before ScriptDemo is added, so that the first blast comes with the
            // activation in the loop and not during loading.
            blast.SetActive(false);
            blast.AddComponent<ScriptDemo>();
        });
        t.Step();
        var starts = new[] { (three, new Vector3(4, 0, 0)), (near, new Vector3(0, 0, -6)), (far, new Vector3(0, 0, 30)) };
        for (int round = 1; round <= 2; round++)
        {
            // The first blast threw them away: back in place for the second.
            foreach (var (rb, at) in starts) { rb.Transform.Position = at; rb.Velocity = Vector3.Zero; }
            // One step with the bodies back in place before the blast looks for colliders around
            // it.
            t.Step();
            blast.SetActive(true);
            var demo = blast.GetComponent<ScriptDemo>()!;
            Assert.Equal(5, demo.cols.Length); // three barrel parts, the crate and the wall
            // One push, and one logged name, per body: whichever of the barrels' colliders came first.
            Assert.Equal(round, t.Log.Infos.Count(l => l.StartsWith("BarrelsPart", StringComparison.Ordinal)));
            // The log keeps growing, so the count equals the round. The exact match leaves out
            // "FarCratePart0".
            Assert.Equal(round, t.Log.Infos.Count(l => l == "CratePart0"));
            t.Step(2);
            // A force over one step, fading with the distance: the crate 6 m out of the 10 m reach.
            float expected = ScriptDemo.Force * (1f - 6f / ScriptDemo.ForceRadius) * Time.fixedDeltaTime / near.Mass;
            // At 6 of 10 m the factor is 1 - 0.6 = 0.4. The crate lies on the -Z side, hence the
            // minus sign, and its velocity was zeroed at the start of the round, so the two pushes
            // do not add up.
            Assert.InRange(-near.Velocity.Z, expected * 0.8f, expected * 1.2f);
            blast.SetActive(false);
        }
        Assert.True(three.Velocity.X > 0.1f, $"barrels thrown away from the blast: {three.Velocity}");
        Assert.True(near.Velocity.Z < -0.1f, $"crate thrown away from the blast: {near.Velocity}");
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void AFixedPlacementIsAppliedOnEveryActivationAndADetachedObjectKeepsItsPlaceAtTheRoot()
    {
        using var t = new TestEngine();
        SceneObject placed = null!, parent = null!;
        t.Load(s =>
        {
            parent = s.Create("Parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            placed = s.Create("Marker", parent);
            placed.SetActive(false);
            placed.AddComponent<PostionSet>().SetPostion = new Vector3(1, 2, 3);
        });
        for (int i = 0; i < 2; i++)
        {
            // Moved away before each activation, so the second round passes only if the placement
            // is applied again. The value is local: the parent stands at X = 10 and does not enter
            // into it.
            placed.Transform.LocalPosition = new Vector3(-5, -5, -5);
            placed.SetActive(true);
            Assert.Equal(new Vector3(1, 2, 3), placed.Transform.LocalPosition);
            placed.SetActive(false);
        }

        var loose = SceneObject.Create("Effect", parent);
        loose.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Adding the component is enough to detach, with no step in between. Local (0, 1, 0) under
        // a parent at (10, 0, 0) gives the world position (10, 1, 0) that has to survive.
        loose.AddComponent<UnparentScript>();
        Assert.Null(loose.Parent);
        Assert.Contains(loose, t.Scene.RootObjects);
        Assert.Equal(new Vector3(10, 1, 0), loose.Transform.Position);
    }
}
