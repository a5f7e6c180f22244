/*
 * Checks contact with a sloped triangle mesh, once for a rolling ball and once for a character
 * moved by hand. Terrain builds the mesh, and both tests compare heights with its formula, ground
 * = 0.1 * x, at the place where the body ended up.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Physics;

public class TerrainTests
{
    /// <summary>A 20 x 20 m grid of 1 m cells rising gently along +X (height = 0.1·x).</summary>
    static SceneObject Terrain(Scene s)
    {
        const int n = 20;
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) verts.Add(new Vector3(x - 10, (x - 10) * 0.1f, z - 10));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // A row holds 21 vertices, so the first cell has a = 0, b = 1, c = 21, d = 22 and
                // gives the triangles 0, 21, 1 and 1, 21, 22. This winding makes their normals
                // point up by the right-hand rule; keep it when changing the grid.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        var o = s.Create("terrain");
        o.AddComponent<MeshCollider>().Mesh = new Mesh { Vertices = verts.ToArray(), Indices = idx.ToArray() };
        return o;
    }

    [Fact]
    public void BallComesToRestOnTheTerrain()
    {
        using var t = new TestEngine();
        Rigidbody ball = null!;
        t.Load(s => { Terrain(s); ball = Build.Ball(s, "ball", new Vector3(0, 2, 0)); ball.Drag = 2f; ball.AngularDrag = 5f; });
        t.Step(90);
        var p = ball.Transform.Position;
        float ground = p.X * 0.1f;
        Assert.InRange(p.Y - ground, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void CharacterWalksUpAndDownTheTerrainStayingGrounded(float direction)
    {
        using var t = new TestEngine();
        CharacterController cc = null!;
        t.Load(s => { Terrain(s); cc = Build.Character(s, new Vector3(0, 0.05f, 0.3f)); });
        t.Step();
        for (int i = 0; i < 50; i++)
        {
            // The ground changes by 0.01 per move, so the 0.05 downward part keeps the character
            // in contact even when walking downhill.
            cc.Move(new Vector3(0.1f * direction, -0.05f, 0));
            t.Step();
            Assert.True(cc.IsGrounded, $"grounded at step {i}, at {cc.Transform.Position}");
        }
        var p = cc.Transform.Position;
        Assert.Equal(5f * direction, p.X, 1);
        Assert.InRange(p.Y - p.X * 0.1f, -0.01f, 0.12f);
    }
}
