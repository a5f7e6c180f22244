using System.Numerics;

namespace Blueline.Platform.Vehicles;

/// <summary>
/// Dark tyre marks left on the ground where a vehicle's wheels slide. One mesh for all the marks of a
/// vehicle, a ring of <see cref="Capacity"/> segments: the oldest are overwritten. The mesh is changed in
/// place (no new arrays), and only in frames that added a segment.
/// </summary>
public sealed class SkidMarks : Component
{
    public const int Capacity = 400;
    public float Width = 0.3f;
    /// <summary>Slip (m/s) from which a wheel marks the ground.</summary>
    public float MinSlip = 2.5f;
    public VehicleController? Vehicle;

    Mesh _mesh = null!;
    SceneObject _holder = null!;
    int _next, _count;
    readonly Vector3?[] _last = new Vector3?[8];
    bool _dirty;

    public int Segments => _count;

    protected override void Awake()
    {
        _mesh = new Mesh
        {
            Name = "SkidMarks",
            Vertices = new Vector3[Capacity * 4],
            Normals = Enumerable.Repeat(Vector3.UnitY, Capacity * 4).ToArray(),
            Colors = Enumerable.Repeat(new Color(20, 20, 22, 170), Capacity * 4).ToArray(),
            Indices = new int[Capacity * 6],
        };
        // a world-space holder, so the marks stay where they were laid
        _holder = new SceneObject("SkidMarks");
        var r = _holder.AddComponent<MeshRenderer>();
        r.Mesh = _mesh;
        r.Material = new Material(new Color(20, 20, 22, 170), "SkidMarks") { Transparent = true, Unlit = true };
        Engine.Current.Scenes.ActiveScene.Add(_holder);
        _holder.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_holder.IsAlive()) SceneObject.Destroy(_holder);
    }

    protected override void LateUpdate()
    {
        var c = Vehicle ??= Owner.GetComponent<VehicleController>();
        if (c == null) return;
        for (int i = 0; i < c.Wheels.Count && i < _last.Length; i++)
        {
            var w = c.Wheels[i];
            if (!w.Grounded || w.Slip < MinSlip) { _last[i] = null; continue; }
            var p = w.ContactPoint + w.ContactNormal * 0.03f;
            if (_last[i] is Vector3 prev)
            {
                if (Vector3.DistanceSquared(prev, p) < 0.25f) continue;
                if (Vector3.DistanceSquared(prev, p) < 9f) AddSegment(prev, p, w.ContactNormal);
            }
            _last[i] = p;
        }
        if (_dirty)
        {
            _mesh.MarkChanged();
            _dirty = false;
            if (!_holder.ActiveSelf) _holder.SetActive(true);
        }
    }

    void AddSegment(Vector3 a, Vector3 b, Vector3 n)
    {
        var along = b - a;
        var side = Vector3.Normalize(Vector3.Cross(n, along)) * (Width / 2);
        int v = _next * 4, k = _next * 6;
        var verts = _mesh.Vertices;
        verts[v] = a - side; verts[v + 1] = a + side; verts[v + 2] = b + side; verts[v + 3] = b - side;
        var idx = _mesh.Indices;
        // counter-clockwise seen from above
        idx[k] = v; idx[k + 1] = v + 2; idx[k + 2] = v + 1;
        idx[k + 3] = v; idx[k + 4] = v + 3; idx[k + 5] = v + 2;
        _next = (_next + 1) % Capacity;
        _count = Math.Min(Capacity, _count + 1);
        _dirty = true;
    }
}
