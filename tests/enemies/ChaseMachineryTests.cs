/*
 * Drives cars and bodies past stops, chasers, gates and breakable props and checks how each one
 * reacts. The chaser's distance test and the gate test run inside a mission level from
 * MissionObjectiveTests, while the others load a bare scene, mostly with a flat floor. Bodies made
 * by the helpers are kinematic, so a test moves them by setting positions and then steps the
 * engine to let triggers and scripts respond. The gate test also sets a static callback, which it
 * must clear again before it ends.
 */
using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Enemies;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.Tests.Mission;

namespace Blueline.Tests.Enemies;

/// <summary>Stops, roadside chasers, the two-stage chase gate and the props that vehicles break.</summary>
public class ChaseMachineryTests
{
    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top lies at exactly 0, the height the tests
    /// place things on.
    /// </summary>
    static SceneObject Floor(Scene scene)
    {
        var floor = scene.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
        return floor;
    }

    static SceneObject Body(string name, string tag, Vector3 at)
    {
        // Tag, position and components are all set before the object enters the scene, so nothing
        // there meets it half built.
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        // At a height of 0.75 the 1.5 high box just touches the ground.
        o.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
        Engine.Current.Scenes.ActiveScene.Add(o);
        return o;
    }

    // A gang car driving its route stops for good at its point; with neither kind set the stop only marks itself.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AStopFreezesTheCarAtItsPoint(bool isCar, bool frozen)
    {
        using var t = new TestEngine();
        SceneObject car = null!, point = null!;
        t.Load(scene =>
        {
            Floor(scene);
            var group = scene.Create("Group");
            car = EnemyVehicleContent.EnemyCar(group, "Gang car", new Vector3(0, 0, 0), Quaternion.Identity);
            var ai = car.AddComponent<AiDriver>();
            // The route runs on far beyond the stop at -60, so a car that is not frozen keeps
            // driving and the two cases can be told apart.
            ai.Route = [new Vector3(0, 0, 0), new Vector3(0, 0, -300)];
            ai.Loop = false;
            ai.CruiseSpeed = 10f;
            point = scene.Create("StopPoint");
            point.Transform.Position = new Vector3(0, 0, -60);
            var stop = car.AddComponent<StopCar>();
            // The car is its own Player, so the stop measures from the car to the target and
            // triggers within 8.
            stop.Player = car; stop.target = point; stop.Dis = 8f; stop.IsCar = isCar;
        });
        var s = car.GetComponent<StopCar>()!;
        // Gives up after 1,200 steps, so a car that never arrives fails the test and does not hang
        // it.
        Assert.True(t.Engine.StepUntil(() => s.isStop, 60 * 20), "the car never reached its point");
        var at = car.Transform.Position;
        // Only the car's height is flattened, since the point already lies at 0; the distance is
        // then measured along the ground.
        Assert.InRange(Vector3.Distance(at with { Y = 0 }, point.Transform.Position), 0f, 8f);
        t.Engine.StepSeconds(2f);
        float moved = Vector3.Distance(car.Transform.Position, at);
        // Freezing shows in two places: the body becomes kinematic and the driver is switched off.
        // Without it both stay as they were, although isStop is set.
        Assert.Equal(frozen, car.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(!frozen, car.GetComponent<AiDriver>()!.Enabled);
        // A free car at a cruise speed of 10 covers about 20 in the two seconds, so 5 leaves room
        // for slowing down, while a frozen one may not drift at all.
        if (frozen) Assert.InRange(moved, 0f, 0.01f);
        else Assert.True(moved > 5f, $"moved only {moved}");
    }

    // The chaser starts chasing only when the police vehicle comes within 10 m, and turns no more then.
    [Theory]
    [InlineData(30f, false)]
    [InlineData(10.5f, false)]
    [InlineData(9.5f, true)]
    [InlineData(2f, true)]
    public void AChaserStartsOnlyNearThePoliceVehicle(float distance, bool chased)
    {
        EnemyChaseScript? chaser = null;
        using var f = MissionObjectiveTests.Level(1, (root, _) =>
        {
            var o = new SceneObject("Chaser", root);
            o.Transform.Position = new Vector3(50, 0, 50);
            o.AddComponent<Animator>();
            chaser = o.AddComponent<EnemyChaseScript>();
        });
        // Gives the chaser time to find the level's current bike, which the next check relies on.
        f.Step(3);
        var bike = f.Lm.CurrentBike!;
        Assert.Same(bike.Transform, chaser!.player);
        // Moved along x only, so the distance from the chaser is exactly the case's number: 10.5
        // must leave it idle and 9.5 must set it off.
        var where = chaser.Transform.Position + new Vector3(distance, 0, 0);
        bike.Transform.Position = where;
        f.Step(2);
        Assert.Equal(chased, chaser.isChased);
        Assert.Equal(chased, chaser.Owner.GetComponent<Animator>()!.GetBool("Chase"));
    }

    [Fact]
    public void AChaserTurnsRightEveryFrameWhileItsProbeMeetsAWallAndNotOnceChasing()
    {
        using var t = new TestEngine();
        EnemyChaseScript chaser = null!;
        SceneObject wall = null!;
        t.Load(scene =>
        {
            Floor(scene);
            wall = scene.Create("Wall");
            wall.Transform.Position = new Vector3(0, 1, -3);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 0.5f);
            var o = scene.Create("Chaser");
            // Both probe ends are children of the chaser, so the probe turns with it. It reaches
            // from 0.5 to 4 ahead and crosses the wall at 3.
            var start = scene.Create("ProbeStart", o); start.Transform.LocalPosition = new Vector3(0, 1, -0.5f);
            var end = scene.Create("ProbeEnd", o); end.Transform.LocalPosition = new Vector3(0, 1, -4f);
            chaser = o.AddComponent<EnemyChaseScript>();
            chaser.start = start.Transform; chaser.end = end.Transform;
        });
        t.Step(1);
        // facing the wall (forward -z): one turn right leaves it facing +x, clear of the wall
        Assert.InRange(Vector3.Dot(chaser.Transform.Forward, Vector3.UnitX), 0.99f, 1.01f);
        // The probe now points along +x and meets nothing, so five more frames must not turn the
        // chaser again.
        t.Step(5);
        Assert.InRange(Vector3.Dot(chaser.Transform.Forward, Vector3.UnitX), 0.99f, 1.01f);
        // a wall all round: a quarter turn every frame
        foreach (var (at, size) in new[] { (new Vector3(3, 1, 0), new Vector3(0.5f, 2, 20)), (new Vector3(-3, 1, 0), new Vector3(0.5f, 2, 20)), (new Vector3(0, 1, 3), new Vector3(20, 2, 0.5f)) })
        {
            var w = t.Scene.Create("Wall");
            w.Transform.Position = at;
            w.AddComponent<BoxCollider>().Size = size;
        }
        t.Step(2);
        var before = chaser.Transform.Forward;
        t.Step(1);
        // For a right turn the cross product of old and new direction points down: from -z to +x
        // it is (0, -1, 0). A quarter turn gives 1, while no turn or a half turn gives 0.
        Assert.InRange(Vector3.Dot(Vector3.Cross(before, chaser.Transform.Forward), -Vector3.UnitY), 0.99f, 1.01f);
        // Set by hand while the walls still stand all round, so only this flag can be what stops
        // the turning.
        chaser.isChased = true;
        before = chaser.Transform.Forward;
        t.Step(3);
        Assert.Equal(before, chaser.Transform.Forward);
    }

    /// <summary>A gate as the levels build it, at the origin across the z axis.</summary>
    static (CheckEnemyCarCrossTrigger Outer, CheckEnemyCarCrossTrigger Inner) Gate(SceneObject root)
    {
        var group = new SceneObject("Group", root);
        // Gate is not public and is found by name, so renaming it or changing its parameters
        // breaks this call at run time, not in the compiler. It is placed at z = -100 facing -z,
        // and the height function answers 0 everywhere.
        typeof(EnemyVehicleContent).GetMethod("Gate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, [group, "Gate", new Vector3(0, 0, -100), new Vector3(0, 0, -1), (Func<float, float, float>)((_, _) => 0f)]);
        // Relies on the order of children: the outer gate is the group's first child and the inner
        // gate is the outer's first child.
        var outer = group.ChildList[0].GetComponent<CheckEnemyCarCrossTrigger>()!;
        return (outer, outer.Owner.ChildList[0].GetComponent<CheckEnemyCarCrossTrigger>()!);
    }

    static SceneObject Suspect(string name)
    {
        var o = Body(name, "Untagged", new Vector3(0, 0.75f, -80));
        // This component is what sets a suspect apart; its tag is the same as that of ordinary
        // traffic.
        o.AddComponent<CheckDistance>().Dis = 0.01f;
        return o;
    }

    static void DriveThrough(MissionFixture f, SceneObject o)
    {
        // From in front of the gate, onto its position at -100 and out the far side. Two steps at
        // each stop let the triggers notice the body before it jumps on.
        foreach (var z in new[] { -90f, -100f, -110f, -130f })
        {
            o.Transform.Position = new Vector3(0, 0.75f, z);
            f.Step(2);
        }
    }

    // Who passes the gate in which order, and how many good reactions that earns.
    [Theory]
    [InlineData(new[] { "police" }, 0)]
    [InlineData(new[] { "suspect" }, 0)]
    [InlineData(new[] { "suspect", "police" }, 1)]
    [InlineData(new[] { "suspect", "traffic" }, 0)]
    [InlineData(new[] { "suspect", "police", "police" }, 1)]
    [InlineData(new[] { "suspect", "police", "suspect", "officer" }, 2)]
    public void TheGateRewardsThePoliceRightBehindTheSuspect(string[] passes, int rewards)
    {
        (CheckEnemyCarCrossTrigger Outer, CheckEnemyCarCrossTrigger Inner) gate = default;
        // The gate is built while the level loads, so the variable is filled by the time Level
        // returns. In the longest case the first pair earns one reward and closes the inner gate,
        // and the second suspect opens it again for the officer.
        using var f = MissionObjectiveTests.Level(1, (root, _) => gate = Gate(root));
        int reactions = 0;
        // The callback is static and outlives this test; the finally block clears it so that later
        // tests do not call this counter.
        CheckEnemyCarCrossTrigger.GoodReaction = () => reactions++;
        try
        {
            f.Step(3);
            // The inner gate starts switched off, which is why police without a suspect before
            // them earn nothing.
            Assert.False(gate.Inner.Owner.ActiveSelf);
            foreach (var who in passes)
            {
                var o = who switch
                {
                    "suspect" => Suspect("Suspect"),
                    "police" => Body("Police", CheckEnemyCarCrossTrigger.VehicleTag, new Vector3(0, 0.75f, -80)),
                    "officer" => Body("Officer", CheckEnemyCarCrossTrigger.PlayerTag, new Vector3(0, 0.75f, -80)),
                    _ => Body("Traffic", "Untagged", new Vector3(0, 0.75f, -80)),
                };
                DriveThrough(f, o);
                // after the suspect the inner gate is open and the outer closed; after a reward the other way round
                bool open = gate.Inner.Owner.ActiveSelf;
                // Just one of the two is open at a time. The outer gate is closed through its
                // collider alone, because switching off its object would take the inner gate, its
                // child, with it.
                Assert.Equal(!open, gate.Outer.Owner.GetComponent<BoxCollider>()!.Enabled);
                // Removed, with a step to follow, so that the next body does not meet this one at
                // the starting place.
                SceneObject.Destroy(o);
                f.Step(1);
            }
            Assert.Equal(rewards, reactions);
            // Each reward also writes one log line, so the count must match the callback's.
            Assert.Equal(rewards, f.T.Log.Infos.Count(l => l == "CheckEnemyCarCrossTrigger_PolicePassed"));
        }
        finally { CheckEnemyCarCrossTrigger.GoodReaction = null; }
    }

    // What touches a breakable prop: only vehicles break it; bullets, the ground and people leave it whole.
    [Theory]
    [InlineData("police vehicle", true)]
    [InlineData("gang car", true)]
    [InlineData("officer", false)]
    [InlineData("untagged body", false)]
    [InlineData("bullet", false)]
    [InlineData("ground", false)]
    public void OnlyAVehicleBreaksAProp(string what, bool breaks)
    {
        using var t = new TestEngine();
        SceneObject prop = null!;
        t.Load(scene =>
        {
            Floor(scene);
            prop = BreakableProps.Build(scene.Create("Props"), "Crate", new Vector3(0, 0, -20), Quaternion.Identity, PropKind.Crate);
        });
        t.Step(2);
        // The components are fetched while the prop is whole, because breaking it leads to its
        // removal.
        var d = prop.GetComponent<Destroygameobject>()!;
        var pieces = prop.ChildList[0].GetComponent<PropPieces>()!;
        switch (what)
        {
            case "bullet":
                // the officer's rays pass through the prop's trigger; its "Damage" message does nothing
                bool struck = Blueline.Platform.Physics.Physics.Raycast(new Vector3(0, 0.5f, 0), -Vector3.UnitZ, out var hit, 40f);
                // The ray may hit something else or nothing; only a hit on the prop itself is
                // wrong.
                Assert.False(struck && hit.Object == prop);
                prop.SendMessageUpwards(Blueline.State.MessageNames.Damage, 50f);
                break;
            case "ground":
                // Lowered by 0.3 so that the prop sinks into the floor, whose top is at 0, and
                // touches it for certain.
                prop.Transform.Position = new Vector3(0, -0.3f, -20);
                t.Step(3);
                break;
            default:
                // The tag is the only thing that matters here: all four bodies have the same box
                // and path, and only Bike and Car break the prop.
                string tag = what switch { "police vehicle" => "Bike", "gang car" => "Car", "officer" => "Player", _ => "Untagged" };
                var body = new SceneObject(what) { Tag = tag };
                body.Transform.Position = new Vector3(0, 0.75f, -5);
                body.AddComponent<Rigidbody>().IsKinematic = true;
                body.AddComponent<BoxCollider>().Size = new Vector3(2, 1.4f, 4);
                t.Scene.Add(body);
                // The body is 4 long and the prop stands at -20, so at -15 its front has only
                // reached -17. It meets the prop at -20.
                foreach (var z in new[] { -10f, -15f, -20f, -24f }) { body.Transform.Position = new Vector3(0, 0.75f, z); t.Step(2); }
                break;
        }
        t.Step(2);
        Assert.Equal(breaks, d.IsBroken);
        Assert.Equal(!breaks, prop.GetComponent<MeshRenderer>()!.Visible);
        // Right after the hit the prop still exists: its own mesh is hidden and the pieces fly in
        // its place.
        Assert.Equal(breaks, pieces.Flying);
        // After another 0.6 seconds a broken prop must be gone, while an unbroken one must still
        // be there.
        t.Engine.StepSeconds(0.6f);
        Assert.Equal(!breaks, prop.IsAlive());
    }
}
