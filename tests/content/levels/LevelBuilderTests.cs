/*
 * Checks that LevelLibrary.BuildMode turns a parsed level file into scene objects that match the
 * file's entries. Each test builds inside a scene load, with a ground function of its own, and
 * then compares the resulting Mode with the LevelFile it came from. The first test covers the
 * frame of every level, the second the children of one mission per kind, and the last two cover
 * explicit heights and what happens when a level is switched on. Entries and built objects are
 * paired by index, so order matters throughout.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Blueline.Content.Levels;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.Levels;

namespace Blueline.Tests.Content;

public class LevelBuilderTests
{
    /// <summary>
    /// A tilted plane with a different slope on each axis and an offset, so swapped coordinates or
    /// a forgotten ground lookup give a wrong height. At x 100, z 50 it returns 1 + 1 + 3 = 5.
    /// </summary>
    static float Hill(float x, float z) => 0.01f * x + 0.02f * z + 3f;

    [Theory]
    [InlineData("city.json")]
    [InlineData("offroad.json")]
    public void BuildMode_creates_inactive_level_roots_with_spawn_points_and_missions(string fileName)
    {
        using var t = new TestEngine();
        var file = LevelLibrary.Load(fileName);
        Mode mode = null!;
        SceneObject holder = null!;
        // The scene is only handed out inside this callback, so the built objects are carried out
        // through the captured variables.
        t.Load(scene =>
        {
            holder = scene.Create("Levels");
            mode = LevelLibrary.BuildMode(scene, holder, file, Hill);
        });

        Assert.Equal(20, mode.levelData.Length);
        Assert.Equal(20, holder.ChildList.Count);
        for (int i = 0; i < 20; i++)
        {
            var entry = file.Levels[i];
            var data = mode.levelData[i];
            var root = data.LevelObject!;
            Assert.Equal($"Level {i + 1}", root.Name);
            Assert.Same(holder, root.Parent);
            Assert.False(root.ActiveSelf);
            Assert.Equal((entry.Objective, entry.IsTimeBased, entry.LevelTime, entry.CutSceneTime, entry.Instruction),
                (data.Objective, data.isTimeBased, data.LevelTime, data.CutSceneTime, data.Instruction));

            var spawn = data.SpawnPoint!;
            Assert.Equal("SpawnPoint", spawn.Owner.Name);
            Assert.Same(root, spawn.Owner.Parent);
            // The height comes from the ground function, so this holds only while the spawns in
            // these files give no y of their own.
            var expected = new Vector3(entry.Spawn.X, Hill(entry.Spawn.X, entry.Spawn.Z), entry.Spawn.Z);
            Assert.True(Vector3.Distance(expected, spawn.Position) < 1e-3f, $"level {i + 1}: spawn at {spawn.Position}");
            // Yaw 0 faces -Z and yaw 90 faces -X: for 90 degrees the sine is 1 and the cosine 0,
            // which gives (-1, 0, 0).
            var yaw = entry.Spawn.Yaw * MathF.PI / 180f;
            var facing = new Vector3(-MathF.Sin(yaw), 0, -MathF.Cos(yaw));
            Assert.True(Vector3.Distance(facing, spawn.Forward) < 1e-3f, $"level {i + 1}: facing {spawn.Forward}");

            Assert.False(data.CutScene!.ActiveSelf);
            var spec = root.GetComponent<LevelLayout>()!;
            Assert.Equal(entry.Missions.Length, spec.Missions.Length);
            // Adds up the children of all missions, because the level's Objective has to equal
            // their total: missions with 3 and 2 children need an Objective of 5.
            int objectiveChildren = 0;
            for (int k = 0; k < spec.Missions.Length; k++)
            {
                var mo = spec.Missions[k];
                var ms = mo.GetComponent<MissionMarker>()!;
                Assert.Equal($"Mission {k + 1}: {LevelLibrary.KindName(entry.Missions[k].Kind)}", mo.Name);
                Assert.False(mo.ActiveSelf);
                // The mission controller counts a mission's direct children as its objectives.
                Assert.Equal(ms.ObjectiveCount, mo.ChildList.Count);
                Assert.Equal(entry.Missions[k].Instructions.Select(p => (p.name, p.discription)), ms.missionDiscription.Select(p => (p.name, p.discription)));
                objectiveChildren += mo.ChildList.Count;
            }
            Assert.Equal(data.Objective, objectiveChildren);
        }
    }

    [Theory]
    [InlineData(MissionKind.Eliminate)]
    [InlineData(MissionKind.Checkpoints)]
    [InlineData(MissionKind.Chase)]
    [InlineData(MissionKind.Escort)]
    public void Mission_children_carry_their_data(MissionKind kind)
    {
        using var t = new TestEngine();
        var file = LevelLibrary.Load("city.json");
        Mode mode = null!;
        t.Load(scene => mode = LevelLibrary.BuildMode(scene, null, file, (_, _) => 0f));
        // Takes the first level holding the wanted kind; for a chase it must hold one that is not
        // pure. If the file had none, the index would be -1 and the next line would throw.
        var index = Array.FindIndex(file.Levels, l => l.Missions.Any(m => m.Kind == kind && (kind != MissionKind.Chase || !m.Chase!.IsPure)));
        var level = file.Levels[index];
        var root = mode.levelData[index].LevelObject!;
        // BuildMode was given no holder here, so the level root stays at the top of the scene.
        Assert.Null(root.Parent);
        var spec = root.GetComponent<LevelLayout>()!;
        var k = Array.FindIndex(level.Missions, m => m.Kind == kind);
        var entry = level.Missions[k];
        var mo = spec.Missions[k];

        switch (kind)
        {
            case MissionKind.Eliminate:
                // Compares the two sequences in order and length, so a missing, extra or swapped
                // enemy fails. The expected y is 0 because the ground function is flat.
                Assert.Equal(entry.Enemies.Select(e => (e.Type, e.Health, new Vector3(e.X, 0, e.Z))),
                    mo.ChildList.Select(c => c.GetComponent<EnemySpawn>()!).Select(s => (s.Type, s.Health, s.Transform.Position)));
                break;
            case MissionKind.Checkpoints:
            case MissionKind.Escort:
            {
                // Escort missions keep their checkpoints in the escort entry, but both kinds build
                // the same children, so the checks are shared.
                var list = kind == MissionKind.Escort ? entry.Escort!.Checkpoints : entry.Checkpoints;
                var cps = mo.ChildList.Select(c => c.GetComponent<CheckpointMarker>()!).ToArray();
                Assert.Equal(list.Select(c => (c.Radius, c.OnFoot, c.PoliceStation)), cps.Select(c => (c.Radius, c.isFPSPoint, c.isPoliceStationPoint)));
                Assert.Equal(list.Select(c => c.Radius), mo.ChildList.Select(c => c.GetComponent<SphereCollider>()!).Select(s => s.Radius));
                Assert.All(mo.ChildList, c => Assert.True(c.GetComponent<SphereCollider>()!.IsTrigger));
                // Only the first checkpoint waits switched on; the controller opens the next ones.
                Assert.Equal(mo.ChildList.Select((_, j) => j == 0), mo.ChildList.Select(c => c.ActiveSelf));
                if (kind == MissionKind.Escort)
                {
                    Assert.True(spec.isBusLevel);
                    var bus = spec.Bus!;
                    Assert.False(bus.ActiveSelf);
                    var marker = bus.GetComponent<VehicleMarker>()!;
                    Assert.Equal(VehicleRole.Bus, marker.Role);
                    Assert.Equal(entry.Escort!.Route.Length, marker.Path!.Points.Length);
                    // A path parented to the bus would move along with it and the route points
                    // would drift as it drives.
                    Assert.NotSame(bus, marker.Path.Owner.Parent);
                }
                break;
            }
            case MissionKind.Chase:
            {
                var chase = entry.Chase!;
                var suspect = mo.FindChild("Suspect")!;
                var marker = suspect.GetComponent<VehicleMarker>()!;
                Assert.Equal((VehicleRole.Suspect, chase.Vehicle, chase.CatchDistance, true), (marker.Role, marker.Model, marker.CatchDistance, marker.IsShootable));
                // The marker refers to the mission object itself, whose children are the suspect
                // and its gang; the gang is therefore found as every child except the suspect.
                Assert.Same(mo, marker.Gangsters);
                var gang = mo.ChildList.Where(c => c != suspect).ToArray();
                Assert.Equal(chase.Gangsters.Length, gang.Length);
                Assert.All(gang, g => { Assert.False(g.ActiveSelf); Assert.NotNull(g.GetComponent<EnemySpawn>()); });
                Assert.Equal(chase.Path.Select(p => new Vector3(p.X, 0, p.Z)), marker.Path!.Points);
                Assert.Equal(chase.Path.Length, marker.Path.Owner.ChildList.Count);
                // The escape point lies on the last path point, so reaching the end of the route
                // and reaching this trigger are the same place.
                var escape = marker.EscapePoint!;
                Assert.Equal("LastCheckPoint", escape.Owner.Tag);
                Assert.Equal(new Vector3(chase.Path[^1].X, 0, chase.Path[^1].Z), escape.Transform.Position);
                // The route must not ride along with the suspect, nor count as an objective.
                Assert.Same(root, escape.Owner.Parent!.Parent);
                break;
            }
        }
    }

    [Fact]
    public void Heights_given_in_the_file_win_over_the_ground()
    {
        using var t = new TestEngine();
        var json = LevelFixtures.For("free.json");
        // Only this spawn and the first enemy get a height. The ground is -7 everywhere, so a
        // value of 12.5 or 4 can only come from the file.
        json.L(0)["spawn"]!["y"] = 12.5;
        json.L(0).M(0)["enemies"]![0]!["y"] = 4;
        var file = LevelFileReader.Parse("free.json", json.ToJsonString());
        Mode mode = null!;
        t.Load(scene => mode = LevelLibrary.BuildMode(scene, null, file, (_, _) => -7f));
        var data = mode.levelData[0];
        Assert.Equal(12.5f, data.SpawnPoint!.Position.Y);
        var mission = data.LevelObject!.GetComponent<LevelLayout>()!.Missions[0];
        Assert.Equal(4f, mission.ChildList[0].Transform.Position.Y);
        // The second mission was given no y, which shows that the ground is still used wherever
        // the file is silent.
        Assert.Equal(-7f, data.LevelObject.GetComponent<LevelLayout>()!.Missions[1].ChildList[0].Transform.Position.Y);
    }

    [Fact]
    public void Switching_a_level_on_leaves_its_missions_waiting()
    {
        using var t = new TestEngine();
        var file = LevelLibrary.Load("city.json");
        Mode mode = null!;
        t.Load(scene => mode = LevelLibrary.BuildMode(scene, null, file, (_, _) => 0f));
        // Index 4 is level 5, picked from the middle so that neighbours on both sides can be
        // checked for staying off.
        var root = mode.levelData[4].LevelObject!;
        root.SetActive(true);
        t.Step();
        Assert.True(root.ActiveInHierarchy);
        Assert.True(mode.levelData[4].SpawnPoint!.Owner.ActiveInHierarchy);
        // Missions carry their own inactive flag, so an active root alone does not start them,
        // whereas the spawn point becomes active with the root.
        Assert.All(root.GetComponent<LevelLayout>()!.Missions, m => Assert.False(m.ActiveInHierarchy));
        Assert.All(mode.levelData.Where((_, i) => i != 4), d => Assert.False(d.LevelObject!.ActiveInHierarchy));
    }
}
