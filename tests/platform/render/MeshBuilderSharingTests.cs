using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Render;

public class MeshBuilderSharingTests
{
    // d-c
    // | |   counter-clockwise from +Y; the last corner's height bends the quad or not.
    // a-b
    [Theory]
    [InlineData(0f, 4)]        // flat: the two triangles share their corners
    [InlineData(0.5f, 6)]      // bent: two triangles with their own normals
    public void FlatQuadsShareCornersAndBentOnesDoNot(float bend, int vertices)
    {
        var b = new MeshBuilder();
        b.Place(new Vector3(3, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        b.Quad(new(0, 0, 1), new(1, 0, 1), new(1, 0, 0), new(0, bend, 0), Color.Red);
        var m = b.ToMesh();
        Assert.Equal((vertices, 2), (m.Vertices.Length, b.TriangleCount));
        for (int t = 0; t < 6; t += 3)
        {
            var (p, q, r) = (m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]]);
            var n = Vector3.Normalize(Vector3.Cross(q - p, r - p));
            Assert.True(n.Y > 0.7f, "faces up");
            foreach (var k in new[] { t, t + 1, t + 2 }) Assert.True(Vector3.Dot(n, m.Normals[m.Indices[k]]) > 0.999f, "stored normal follows the winding");
        }
        // Placed like a triangle would be: the first corner lands where the placement puts it.
        Assert.Equal(Vector3.Transform(new Vector3(0, 0, 1), b.Placement), m.Vertices[m.Indices[0]]);
    }

    [Fact]
    public void CopySinceCopiesExactlyWhatCameAfterTheMark()
    {
        var near = new MeshBuilder();
        var far = new MeshBuilder();
        far.Box(new Vector3(9, 9, 9), Vector3.One, Color.Blue);             // already in the far builder
        near.Box(Vector3.Zero, Vector3.One, Color.Red);                     // before the mark: not copied
        var mark = near.Mark;
        near.Box(new Vector3(5, 0, 0), Vector3.One, Color.Green);
        near.Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Color.White);
        near.CopySince(mark, far);
        Assert.Equal(12 + 12 + 1, far.TriangleCount);
        var n = near.ToMesh(); var f = far.ToMesh();
        int copiedFrom = n.Indices.Length - 13 * 3, copiedTo = f.Indices.Length - 13 * 3;
        for (int k = 0; k < 13 * 3; k++)
        {
            Assert.Equal(n.Vertices[n.Indices[copiedFrom + k]], f.Vertices[f.Indices[copiedTo + k]]);
            Assert.Equal(n.Colors![n.Indices[copiedFrom + k]], f.Colors![f.Indices[copiedTo + k]]);
        }
    }
}
