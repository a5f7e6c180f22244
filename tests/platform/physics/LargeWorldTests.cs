using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Physics;

/// <summary>
/// A world built like the off-road one: terrain in mesh tiles, static boxes standing in the ground (trees),
/// bodies resting on it long enough for the statics to be asleep, and the whole world switched off and on.
/// </summary>
public class LargeWorldTests
{
    const int Tiles = 3, Cells = 10;

    /// <summary>Height of the ground: a gentle slope along +X (0.1 per metre).</summary>
    static float Ground(float x) => x * 0.1f;

    /// <summary>A 30 x 30 m terrain of 3 x 3 tiles of 1 m cells under one root, with "trees" sunk into it.</summary>
    static SceneObject World(Scene s, List<ContactLog>? logs = null)
    {
        var root = s.Create("world");
        for (int ti = 0; ti < Tiles; ti++)
            for (int tj = 0; tj < Tiles; tj++)
            {
                var verts = new List<Vector3>();
                var idx = new List<int>();
                float x0 = (ti - Tiles / 2f) * Cells, z0 = (tj - Tiles / 2f) * Cells;
                for (int z = 0; z <= Cells; z++)
                    for (int x = 0; x <= Cells; x++) verts.Add(new Vector3(x0 + x, Ground(x0 + x), z0 + z));
                for (int z = 0; z < Cells; z++)
                    for (int x = 0; x < Cells; x++)
                    {
                        int a = z * (Cells + 1) + x, b = a + 1, c = a + Cells + 1, d = c + 1;
                        idx.AddRange([a, c, b, b, c, d]);
                    }
                var tile = s.Create($"tile{ti}{tj}", root);
                tile.AddComponent<MeshCollider>().Mesh = new Mesh { Vertices = verts.ToArray(), Indices = idx.ToArray() };
                logs?.Add(tile.AddComponent<ContactLog>());
                // a trunk standing in the middle of the tile, its foot buried in the ground
                var tree = s.Create($"tree{ti}{tj}", root);
                float tx = x0 + 2.5f, tz = z0 + 2.5f;
                tree.Transform.Position = new Vector3(tx, Ground(tx) + 1f, tz);
                tree.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 4f, 0.7f);
                logs?.Add(tree.AddComponent<ContactLog>());
            }
        return root;
    }

    [Fact]
    public void StaticsTouchingEachOtherReportNothingWhileABallStillLandsOnTheTerrain()
    {
        using var t = new TestEngine();
        var logs = new List<ContactLog>();
        Rigidbody ball = null!;
        t.Load(s =>
        {
            World(s, logs);
            ball = Build.Ball(s, "ball", new Vector3(1f, 3f, 1f));
            ball.Drag = 2f; ball.AngularDrag = 5f;
        });
        t.Step(120);
        var p = ball.Transform.Position;
        Assert.InRange(p.Y - Ground(p.X), 0.4f, 0.6f);
        // the tile under the ball heard of it; no tile or tree ever met another static
        Assert.Contains(logs, l => l.Calls.Contains("enter ball"));
        Assert.All(logs, l => Assert.All(l.Calls, c => Assert.Equal("enter ball", c)));
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void KinematicBodyOnTheSleepingTerrainStillPushesABallResting()
    {
        using var t = new TestEngine();
        Rigidbody car = null!, ball = null!;
        t.Load(s =>
        {
            World(s);
            var c = Build.Box(s, "car", new Vector3(-6f, Ground(-6f) + 0.6f, -4f), new Vector3(1.5f, 1f, 1.5f));
            car = c.AddComponent<Rigidbody>();
            car.IsKinematic = true;
            ball = Build.Ball(s, "ball", new Vector3(-3f, Ground(-3f) + 0.5f, -4f));
            ball.Drag = 1f;
        });
        // long enough for every static (and the ball) to fall asleep
        t.Step(150);
        float start = ball.Transform.Position.X;
        for (int i = 0; i < 60; i++)
        {
            car.Transform.Position += new Vector3(0.08f, 0.008f, 0);
            t.Step();
        }
        Assert.True(ball.Transform.Position.X > start + 1.5f, $"ball pushed ahead, from {start} to {ball.Transform.Position}");
        var p = ball.Transform.Position;
        Assert.InRange(p.Y - Ground(p.X), 0.3f, 0.8f);
    }

    public static TheoryData<string> SwitchCases => new() { "deactivate world", "disable colliders" };

    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void SwitchingTheWorldOffAndOnTakesItsCollisionsAwayAndBack(string how)
    {
        using var t = new TestEngine();
        SceneObject world = null!;
        t.Load(s => { world = World(s); });
        t.Step(2);
        var from = new Vector3(4.5f, 10f, 4.5f);
        Assert.True(t.Engine.Physics.Raycast(from, -Vector3.UnitY, out var before, 50f));
        Assert.Equal(10f - Ground(4.5f), before.Distance, 3);

        void Switch(bool on)
        {
            if (how == "deactivate world") world.SetActive(on);
            else foreach (var c in world.GetComponentsInChildren<Collider>()) c.Enabled = on;
        }
        Switch(false);
        t.Step();
        Assert.False(t.Engine.Physics.Raycast(from, -Vector3.UnitY, out _, 50f));
        Assert.Equal(0, t.Engine.Physics.ColliderCount);

        Switch(true);
        t.Step();
        Assert.True(t.Engine.Physics.Raycast(from, -Vector3.UnitY, out var after, 50f));
        Assert.Equal(before.Distance, after.Distance, 4);
        Assert.Equal(before.Collider, after.Collider);

        // and bodies land on it again
        var ball = Build.Ball(t.Engine.Scenes.ActiveScene, "ball", new Vector3(-4f, 2f, 2f));
        ball.Drag = 2f; ball.AngularDrag = 5f;
        t.Step(120);
        var p = ball.Transform.Position;
        Assert.InRange(p.Y - Ground(p.X), 0.4f, 0.6f);
    }

    [Fact]
    public void ChangedMeshCollidesWhereItNowIsAfterRebuild()
    {
        using var t = new TestEngine();
        MeshCollider tile = null!;
        t.Load(s => { tile = World(s).Find("tile11")!.GetComponent<MeshCollider>()!; });
        t.Step();
        var from = new Vector3(1.5f, 10f, 1.5f);
        Assert.True(t.Engine.Physics.Raycast(from, -Vector3.UnitY, out var before, 50f));

        var mesh = tile.Mesh!;
        // changed in place, the way a deforming mesh would be: only Rebuild tells the collider
        for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] += Vector3.UnitY;
        tile.Rebuild();
        t.Step();
        Assert.True(t.Engine.Physics.Raycast(from, -Vector3.UnitY, out var raised, 50f));
        Assert.Equal(before.Distance - 1f, raised.Distance, 3);

        // switched off and on again it keeps the new shape
        tile.Enabled = false; t.Step();
        tile.Enabled = true; t.Step();
        Assert.True(t.Engine.Physics.Raycast(from, -Vector3.UnitY, out var again, 50f));
        Assert.Equal(raised.Distance, again.Distance, 4);
    }
}
