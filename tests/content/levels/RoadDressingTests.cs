using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Enemies;
using Blueline.Levels;
using Blueline.Mission;
using Blueline.Tests.Mission;

namespace Blueline.Tests.Content;

/// <summary>The road works beside the checkpoints and the blast pushes of the gang cars.</summary>
public class RoadDressingTests
{
    // Each prop, run into by a vehicle of the kit and by a loose crate: the vehicle knocks it over and
    // away; the crate only shoves it.
    [Theory]
    [InlineData(RoadProp.Cone, true)]
    [InlineData(RoadProp.Barrier, true)]
    [InlineData(RoadProp.Bin, true)]
    [InlineData(RoadProp.Cone, false)]
    [InlineData(RoadProp.Barrier, false)]
    public void AVehicleKnocksARoadPropOverAndNothingElseDoes(RoadProp kind, bool vehicle)
    {
        using var t = new TestEngine();
        SceneObject prop = null!;
        Rigidbody mover = null!;
        t.Load(s =>
        {
            s.Create("Ground").AddComponent<BoxCollider>().Size = new Vector3(80, 0.2f, 80);
            prop = RoadDressing.Prop(s.Create("Road"), "Prop", kind);
            prop.Transform.Position = new Vector3(0, 0.12f, 0);
            var o = s.Create(vehicle ? "Car" : "Crate");
            o.Transform.Position = new Vector3(0, vehicle ? 1f : 0.45f, -6f);
            mover = o.AddComponent<Rigidbody>();
            mover.UseGravity = false;
            mover.Mass = vehicle ? 1400f : 8f;
            o.AddComponent<BoxCollider>().Size = vehicle ? new Vector3(1.8f, 1.2f, 4f) : new Vector3(0.5f, 0.5f, 0.5f);
            if (vehicle) o.AddComponent<VehicleController>();
        });
        t.Step(30);
        var start = prop.Transform.Position;
        Assert.True(prop.Transform.Up.Y > 0.99f, "the prop stands before anything comes");
        for (int i = 0; i < 60; i++) { mover.Velocity = new Vector3(0, 0, 9f); t.Step(); }
        mover.Velocity = Vector3.Zero;
        t.Step(60);
        var script = prop.GetComponent<CollisionScript>()!;
        Assert.Equal(vehicle, script.KnockedOver);
        Assert.True(Vector3.Distance(prop.Transform.Position, start) > 0.5f, "the prop was hit");
        if (vehicle) Assert.True(prop.Transform.Up.Y < 0.7f || prop.Transform.Position.Z > start.Z + 3f, $"knocked over: up {prop.Transform.Up}, at {prop.Transform.Position}");
    }

    // The checkpoint levels of both worlds: road works by each checkpoint that stands on a straight piece of
    // road or track; they come with the checkpoint, leave it, stand where they were put and stay after it.
    [Theory]
    [InlineData(1, 2)]
    [InlineData(4, 5)]
    public void RoadWorksComeWithTheirCheckpointAndStayAfterIt(int mode, int level)
    {
        using var p = new PlayThrough(mode, level);
        var root = p.Lm.Levels[level - 1].LevelObject!;
        var layout = root.GetComponent<LevelLayout>()!;
        var checkpoints = root.GetComponentsInChildren<CheckpointMarker>(includeInactive: true).Where(c => !c.IsEscapePoint).ToArray();
        var works = checkpoints.Select(c => c.Owner.ChildList.FirstOrDefault(k => k.Name == RoadDressing.GroupName)).ToArray();
        Assert.True(works.Count(w => w != null) >= (checkpoints.Length + 1) / 2, $"{works.Count(w => w != null)} of {checkpoints.Length} checkpoints have road works");
        foreach (var w in works.Where(w => w != null))
        {
            Assert.NotNull(w!.GetComponent<Reference>());
            Assert.NotNull(w.GetComponent<UnparentScript>());
            Assert.All(w.ChildList, prop => Assert.NotNull(prop.GetComponent<CollisionScript>()));
        }
        // Nothing the works bring is an objective.
        foreach (var m in layout.Missions) Assert.Equal(m.GetComponent<MissionMarker>()!.ObjectiveCount, m.ChildList.Count);

        var first = Array.FindIndex(works, w => w != null);
        var group = works[first]!;
        var cp = checkpoints[first].Owner;
        var placed = group.ChildList.Select(c => c.GetComponent<PostionSet>()!.SetPostion).ToArray();
        Assert.True(p.E.StepUntil(() => cp.ActiveInHierarchy, 600), "the checkpoint never came on");
        Assert.Null(group.Parent);
        Assert.True(group.ActiveInHierarchy);
        Assert.Equal(placed, group.ChildList.Select(c => c.Transform.LocalPosition));
        cp.SetActive(false);
        p.E.StepFrames(2);
        Assert.True(group.ActiveInHierarchy, "the road works went with the checkpoint");
    }

    // Every gang car of the kill levels blows up with a push on what lies about.
    [Fact]
    public void GangCarsPushWhatLiesAboutWhenTheyBlowUp()
    {
        using var p = new PlayThrough(1, 3);
        var cars = p.Lm.Levels[2].LevelObject!.GetComponentsInChildren<EnemyCarHealth>(includeInactive: true);
        Assert.NotEmpty(cars);
        Assert.All(cars, c => Assert.NotNull(c.DieParticleEfect!.ChildList.Single(k => k.Name == RoadDressing.BlastName).GetComponent<ScriptDemo>()));
    }
}
