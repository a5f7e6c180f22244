using System.Numerics;

namespace Blueline.Platform.Window;

/// <summary>
/// The opaque draws of one frame, grouped by mesh and material: copies of one mesh in one material become
/// one batch, drawn in a single call. Batches keep the order their first member arrived in until
/// <see cref="SortNearestFirst"/>; the lists are kept between frames so a steady scene allocates nothing.
/// </summary>
internal sealed class InstanceBatches
{
    public sealed class Batch
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public readonly List<Matrix4x4> Placements = new();
        /// <summary>Distance from the camera to the nearest member.</summary>
        public float Nearest;
    }



    readonly Dictionary<(Mesh, Material), Batch> _byKey = new();
    readonly List<Batch> _order = new();
    readonly Stack<Batch> _spare = new();

    public IReadOnlyList<Batch> Batches => _order;

    public void Add(Mesh mesh, Material material, in Matrix4x4 world, float distance = 0f)
    {
        if (!_byKey.TryGetValue((mesh, material), out var b))
        {
            b = _spare.Count > 0 ? _spare.Pop() : new Batch();
            b.Mesh = mesh; b.Material = material; b.Nearest = distance;
            _byKey[(mesh, material)] = b;
            _order.Add(b);
        }
        b.Placements.Add(world);
        if (distance < b.Nearest) b.Nearest = distance;
    }

    /// <summary>
    /// Near batches first: what they cover fails the depth test early in the farther ones, so software GL
    /// shades fewer hidden pixels. Stable for equal distances.
    /// </summary>
    public void SortNearestFirst()
    {
        for (int i = 1; i < _order.Count; i++)
        {
            var b = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].Nearest > b.Nearest) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = b;
        }
    }

    public void Clear()
    {
        foreach (var b in _order) { b.Placements.Clear(); b.Mesh = null!; b.Material = null!; _spare.Push(b); }
        _order.Clear();
        _byKey.Clear();
    }
}
