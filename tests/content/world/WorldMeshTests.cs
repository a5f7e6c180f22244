/*
 * Checks which way triangles face, in the finished worlds and in single shapes made by
 * MeshBuilder. Normal derives the direction from the corner order, and the tests compare it with
 * up, with the stored normals or with the direction away from a shape's middle. Each shape test
 * fills a fresh builder, turns it into a mesh and walks its indices three at a time. The last test
 * is separate and compares the day sky with the night sky.
 */
using System.Numerics;
using Blueline.Content;
using Blueline.Platform;

namespace Blueline.Tests.Content;

/// <summary>The ground the worlds are drawn with faces the sky, and the mesh pieces they are made of wind the right way.</summary>
public class WorldMeshTests
{
    /// <summary>
    /// Here t is the position of the triangle's first index, not its number. The result is not
    /// normalised, and swapping two corners flips its sign.
    /// </summary>
    static Vector3 Normal(Mesh m, int t)
    {
        var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
        return Vector3.Cross(b - a, c - a);
    }

    [Theory]
    [InlineData("city", "Roads")]
    [InlineData("offroad", "Terrain_")]
    [InlineData("offroad", "River_Water")]
    public void GroundSurfacesFaceUp(string world, string prefix)
    {
        using WorldFixture f = world == "city" ? new CityFixture() : new OffroadFixture();
        var meshes = f.All<MeshRenderer>().Where(r => r.Owner.Name.StartsWith(prefix)).Select(r => r.Mesh!).ToList();
        Assert.NotEmpty(meshes);
        foreach (var m in meshes)
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var n = Normal(m, t);
                // A triangle without area has a zero normal and fails here too.
                Assert.True(n.Y > 0, $"{m.Name} triangle {t / 3} faces down");
                // The stored normals agree with the winding (flat shading relies on them).
                Assert.True(Vector3.Dot(Vector3.Normalize(n), m.Normals[m.Indices[t]]) > 0.99f);
            }
    }

    public static TheoryData<float> Turns => new() { 0.5f, -0.5f, 0f };

    [Theory, MemberData(nameof(Turns))]
    public void RibbonFacesUpWhicheverWayItBends(float bend)
    {
        var pts = new List<Vector2>();
        // A bend of 0.5 or -0.5 walks round a circle of radius 20, one way or the other. With 0
        // those terms stay at (0, 20), so 5 is added per step to make a straight line.
        for (int k = 0; k < 12; k++) pts.Add(new Vector2(MathF.Sin(k * bend) * 20, MathF.Cos(k * bend) * 20 + k * (bend == 0 ? 5 : 0)));
        var b = new MeshBuilder();
        b.Ribbon(pts, 2f, (x, z) => 0.1f * x, Color.White);
        var m = b.ToMesh();
        // Twelve points make 11 pieces of two triangles each.
        Assert.Equal(22, b.TriangleCount);
        for (int t = 0; t < m.Indices.Length; t += 3) Assert.True(Normal(m, t).Y > 0);
        // Edges follow the height function.
        Assert.All(m.Vertices, v => Assert.Equal(0.1f * v.X, v.Y, 3));
    }

    [Fact]
    public void GableRoofSlopesFaceOutwardsAndUp()
    {
        var b = new MeshBuilder();
        b.GableRoof(new Vector3(0, 5, 0), new Vector3(6, 2, 4), Color.Red);
        var m = b.ToMesh();
        Assert.Equal(6, b.TriangleCount);
        // The base is at 5 and the roof is 2 high.
        Assert.Equal(7f, m.Bounds.Max.Y, 3);
        // A point inside the roof, between its base at 5 and its top at 7. A face points outwards
        // when its normal leads away from here.
        var centre = new Vector3(0, 5.5f, 0);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var mid = (m.Vertices[m.Indices[t]] + m.Vertices[m.Indices[t + 1]] + m.Vertices[m.Indices[t + 2]]) / 3;
            Assert.True(Vector3.Dot(Normal(m, t), mid - centre) > 0, $"triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 4f, 2f)]
    [InlineData(4f, 2f, 0f, 0f)]
    public void FlatRectFacesUpWhateverTheCornerOrder(float x0, float z0, float x1, float z1)
    {
        var b = new MeshBuilder();
        b.FlatRect(x0, z0, x1, z1, 0.5f, Color.White);
        var m = b.ToMesh();
        for (int t = 0; t < m.Indices.Length; t += 3) Assert.True(Normal(m, t).Y > 0);
        // Both corner orders must give the same box, from (0, 0) to (4, 2), flat at height 0.5.
        Assert.Equal(new Bounds(new Vector3(0, 0.5f, 0), new Vector3(4, 0.5f, 2)), m.Bounds);
    }

    [Fact]
    public void SkiesDifferAsDayAndNight()
    {
        var day = Skies.Day(); var night = Skies.Night();
        // A weighted brightness, with green counting most, so that colours of different hue can be
        // compared by one number.
        static float Lum(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        Assert.False(day.Stars);
        Assert.True(night.Stars);
        Assert.True(Lum(day.Zenith) > 3 * Lum(night.Zenith));
        Assert.True(Lum(day.Ambient) > 2 * Lum(night.Ambient));
        Assert.True(night.FogDensity > day.FogDensity);
        Assert.True(day.SunIntensity > night.SunIntensity);
        // The direction is the way the light travels, so light from above has a negative Y.
        Assert.True(day.SunDirection.Y < 0 && night.SunDirection.Y < 0, "light comes from above");
        Assert.True(day.Zenith.B > day.Zenith.R && night.Zenith.B > night.Zenith.R, "both skies are blue");
        // Each call must make a new sky, so that changing one does not change the next caller's.
        Assert.NotSame(Skies.Day(), Skies.Day());
    }
}
