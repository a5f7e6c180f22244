using System.Numerics;
using Blueline.Platform;
using Blueline.Platform.Window;

namespace Blueline.Tests.Window;

public class InstanceBatchesTests
{
    [Fact]
    public void CopiesGroupByMeshAndMaterialInArrivalOrderAndTheListsAreReused()
    {
        var crate = new Mesh { Name = "crate" }; var lamp = new Mesh { Name = "lamp" };
        var wood = new Material(Color.White, "wood"); var paint = new Material(Color.White, "paint");
        var batches = new InstanceBatches();
        Matrix4x4 At(float x) => Matrix4x4.CreateTranslation(x, 0, 0);
        // (mesh, material, x): the same mesh in two materials is two batches; two meshes in one material too.
        var draws = new (Mesh, Material, float)[] { (crate, wood, 1), (lamp, wood, 2), (crate, paint, 3), (crate, wood, 4), (lamp, wood, 5), (crate, wood, 6) };
        for (int frame = 0; frame < 2; frame++)
        {
            batches.Clear();
            foreach (var (m, mat, x) in draws) batches.Add(m, mat, At(x));
            var got = batches.Batches.Select(b => (b.Mesh.Name, b.Material.Name, string.Join(",", b.Placements.Select(p => p.Translation.X)))).ToArray();
            Assert.Equal([("crate", "wood", "1,4,6"), ("lamp", "wood", "2,5"), ("crate", "paint", "3")], got);
        }
        batches.Clear();
        Assert.Empty(batches.Batches);
    }

    [Fact]
    public void SortingPutsTheBatchWithTheNearestMemberFirst()
    {
        var meshes = Enumerable.Range(0, 4).Select(k => new Mesh { Name = $"m{k}" }).ToArray();
        var mat = new Material();
        var batches = new InstanceBatches();
        // (mesh, distance): m0 has a far copy and a near one, so it sorts by the near one; m2 and m3 tie and keep their order.
        foreach (var (k, d) in new[] { (2, 60f), (1, 40f), (3, 60f), (0, 90f), (0, 10f), (1, 45f) })
            batches.Add(meshes[k], mat, Matrix4x4.Identity, d);
        batches.SortNearestFirst();
        Assert.Equal(["m0", "m1", "m2", "m3"], batches.Batches.Select(b => b.Mesh.Name).ToArray());
        Assert.Equal([10f, 40f, 60f, 60f], batches.Batches.Select(b => b.Nearest).ToArray());
    }
}
