using System.Numerics;

namespace Blueline.Platform.Render;

/// <summary>
/// Builds low-poly meshes from primitives. Faces get flat normals and their own colour, which gives
/// the faceted look; many parts can be appended with their own placement and merged into one mesh,
/// so a whole city block is one draw.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Color> _c = new();
    readonly List<int> _i = new();

    public int VertexCount => _v.Count;
    public int TriangleCount => _i.Count / 3;
    public bool IsEmpty => _i.Count == 0;

    /// <summary>Placement applied to everything appended until it is changed.</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    public MeshBuilder Place(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        Placement = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder ResetPlacement() { Placement = Matrix4x4.Identity; return this; }

    /// <summary>A triangle, counter-clockwise seen from the front, with a flat normal.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        if (!Placement.IsIdentity) { a = Vector3.Transform(a, Placement); b = Vector3.Transform(b, Placement); c = Vector3.Transform(c, Placement); }
        AddTriangle(a, b, c, color);
    }

    void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int baseIndex = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _i.Add(baseIndex); _i.Add(baseIndex + 1); _i.Add(baseIndex + 2);
    }

    /// <summary>
    /// A quad a-b-c-d, counter-clockwise seen from the front. A flat quad's two triangles share their corners
    /// (four vertices, not six: the same look for two thirds of the vertex work); a bent one is two triangles.
    /// A flat quad with a side longer than <see cref="FlatPiece"/> is a grid of smaller quads.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (!Placement.IsIdentity)
        {
            a = Vector3.Transform(a, Placement); b = Vector3.Transform(b, Placement);
            c = Vector3.Transform(c, Placement); d = Vector3.Transform(d, Placement);
        }
        var n1 = Vector3.Cross(b - a, c - a);
        var n2 = Vector3.Cross(c - a, d - a);
        if (n1.LengthSquared() <= 1e-12f || n2.LengthSquared() <= 1e-12f || Vector3.Dot(Vector3.Normalize(n1), Vector3.Normalize(n2)) < 0.99999f)
        {
            AddTriangle(a, b, c, color);
            AddTriangle(a, c, d, color);
            return;
        }
        var n = Vector3.Normalize(n1);
        // Fog and light are worked out at the corners: a long face is cut into pieces no longer than
        // FlatPiece, or its far corners would fog the whole face.
        int across = Pieces(Vector3.Distance(a, b), Vector3.Distance(d, c));
        int along = Pieces(Vector3.Distance(b, c), Vector3.Distance(a, d));
        int baseIndex = _v.Count;
        for (int j = 0; j <= along; j++)
        {
            float v = j / (float)along;
            Vector3 left = Vector3.Lerp(a, d, v), right = Vector3.Lerp(b, c, v);
            for (int i = 0; i <= across; i++)
            {
                _v.Add(Vector3.Lerp(left, right, i / (float)across));
                _n.Add(n);
                _c.Add(color);
            }
        }
        int row = across + 1;
        for (int j = 0; j < along; j++)
            for (int i = 0; i < across; i++)
            {
                int p = baseIndex + j * row + i;
                // a, b, c, d of this piece: (i, j), (i + 1, j), (i + 1, j + 1), (i, j + 1).
                _i.Add(p); _i.Add(p + 1); _i.Add(p + row + 1);
                _i.Add(p); _i.Add(p + row + 1); _i.Add(p + row);
            }
    }

    /// <summary>Longest side of a flat piece, in metres (see <see cref="Quad"/>).</summary>
    public const float FlatPiece = 80f;

    static int Pieces(float side1, float side2) => Math.Max(1, (int)MathF.Ceiling(MathF.Max(side1, side2) / FlatPiece - 1e-4f));

    /// <summary>An axis-aligned box around <paramref name="center"/> (in the current placement).</summary>
    public void Box(Vector3 center, Vector3 size, Color color, Color? top = null)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        var side = color;
        var darker = color.Scale(0.9f);
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), top ?? color);      // top
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color.Scale(0.6f)); // bottom
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), side);              // +Z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), side);          // -Z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), darker);            // +X
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), darker);        // -X
    }

    /// <summary>A wedge (ramp) rising from -Z (height 0) to +Z (full height), base centred on <paramref name="baseCenter"/>.</summary>
    public void Wedge(Vector3 baseCenter, Vector3 size, Color color)
    {
        var hx = size.X / 2; var hz = size.Z / 2; var y = size.Y;
        var c = baseCenter;
        Vector3 lb = c + new Vector3(-hx, 0, -hz), rb = c + new Vector3(hx, 0, -hz);
        Vector3 lf = c + new Vector3(-hx, 0, hz), rf = c + new Vector3(hx, 0, hz);
        Vector3 lt = c + new Vector3(-hx, y, hz), rt = c + new Vector3(hx, y, hz);
        // every face counter-clockwise seen from outside, so rays (and wheels) hit the slope from above
        Quad(lb, rb, rf, lf, color.Scale(0.6f));   // bottom
        Quad(lb, lt, rt, rb, color);               // slope
        Quad(lf, rf, rt, lt, color.Scale(0.85f));  // back wall (+Z)
        Triangle(lb, lf, lt, color.Scale(0.9f));   // left
        Triangle(rb, rt, rf, color.Scale(0.9f));   // right
    }

    /// <summary>A cylinder along Y, base centred on <paramref name="baseCenter"/>.</summary>
    public void Cylinder(Vector3 baseCenter, float radius, float height, int segments, Color color, Color? caps = null, float topRadius = -1)
    {
        if (topRadius < 0) topRadius = radius;
        segments = Math.Max(3, segments);
        var top = baseCenter + new Vector3(0, height, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            var b0 = baseCenter + d0 * radius; var b1 = baseCenter + d1 * radius;
            var t0 = top + d0 * topRadius; var t1 = top + d1 * topRadius;
            if (topRadius > 0) Quad(b0, b1, t1, t0, color);
            else Triangle(b0, b1, top, color);
            if (topRadius > 0) Triangle(top, t0, t1, caps ?? color);
            Triangle(baseCenter, b1, b0, (caps ?? color).Scale(0.7f));
        }
    }

    /// <summary>A cylinder lying along X (wheels, pipes), centred on <paramref name="center"/>.</summary>
    public void CylinderX(Vector3 center, float radius, float width, int segments, Color color, Color? caps = null)
    {
        var saved = Placement;
        Placement = Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(center + new Vector3(-width / 2, 0, 0)) * saved;
        Cylinder(Vector3.Zero, radius, width, segments, color, caps);
        Placement = saved;
    }

    public void Cone(Vector3 baseCenter, float radius, float height, int segments, Color color) =>
        Cylinder(baseCenter, radius, height, segments, color, color, topRadius: 0);

    /// <summary>A low-poly sphere (latitude/longitude bands).</summary>
    public void Sphere(Vector3 center, float radius, int bands, Color color)
    {
        bands = Math.Max(3, bands);
        int seg = bands * 2;
        Vector3 P(int lat, int lon)
        {
            float th = MathF.PI * lat / bands, ph = MathF.Tau * lon / seg;
            return center + radius * new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), -MathF.Sin(th) * MathF.Sin(ph));
        }
        for (int lat = 0; lat < bands; lat++)
            for (int lon = 0; lon < seg; lon++)
            {
                var a = P(lat, lon); var b = P(lat + 1, lon); var c = P(lat + 1, lon + 1); var d = P(lat, lon + 1);
                if (lat == 0) Triangle(a, b, c, color);
                else if (lat == bands - 1) Triangle(a, b, d, color);
                else Quad(a, b, c, d, color);
            }
    }

    /// <summary>
    /// A height-field grid over [x0, x0+sizeX] × [z0, z0+sizeZ] with <paramref name="cells"/> cells a side,
    /// heights and colours from the given functions (colour per triangle, at its centre).
    /// </summary>
    public void Grid(float x0, float z0, float sizeX, float sizeZ, int cells, Func<float, float, float> height, Func<float, float, float, Color> color)
    {
        float dx = sizeX / cells, dz = sizeZ / cells;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                float xa = x0 + i * dx, xb = xa + dx, za = z0 + j * dz, zb = za + dz;
                var a = new Vector3(xa, height(xa, za), za);
                var b = new Vector3(xa, height(xa, zb), zb);
                var c = new Vector3(xb, height(xb, zb), zb);
                var d = new Vector3(xb, height(xb, za), za);
                var m1 = (a + b + c) / 3; var m2 = (a + c + d) / 3;
                Triangle(a, b, c, color(m1.X, m1.Y, m1.Z));
                Triangle(a, c, d, color(m2.X, m2.Y, m2.Z));
            }
    }

    /// <summary>A flat, upward-facing rectangle at height <paramref name="y"/> (ground patches, markings).</summary>
    public void FlatRect(float x0, float z0, float x1, float z1, float y, Color color)
    {
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (z1 < z0) (z0, z1) = (z1, z0);
        Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), color);
    }

    /// <summary>
    /// A gable roof over a footprint centred on <paramref name="baseCenter"/>: the ridge runs along X at
    /// <paramref name="height"/> above the base; gables close the ends.
    /// </summary>
    public void GableRoof(Vector3 baseCenter, Vector3 size, Color color, Color? gable = null)
    {
        float hx = size.X / 2, hz = size.Z / 2, h = size.Y;
        var c = baseCenter;
        Vector3 a = c + new Vector3(-hx, 0, hz), b = c + new Vector3(hx, 0, hz);
        Vector3 d = c + new Vector3(-hx, 0, -hz), e = c + new Vector3(hx, 0, -hz);
        Vector3 r0 = c + new Vector3(-hx, h, 0), r1 = c + new Vector3(hx, h, 0);
        Quad(a, b, r1, r0, color);                  // +Z slope
        Quad(e, d, r0, r1, color.Scale(0.85f));     // -Z slope
        var g = gable ?? color.Scale(0.9f);
        Triangle(d, a, r0, g);                      // -X gable
        Triangle(b, e, r1, g);                      // +X gable
    }

    /// <summary>
    /// A flat ribbon along a polyline (rivers, tracks, paths): each point is raised to
    /// <paramref name="height"/> at the two edges, so the ribbon follows the ground.
    /// </summary>
    public void Ribbon(IReadOnlyList<Vector2> points, float halfWidth, Func<float, float, float> height, Color color, float lift = 0f)
    {
        if (points.Count < 2) return;
        Vector3 Edge(int k, float side)
        {
            var prev = points[Math.Max(0, k - 1)]; var next = points[Math.Min(points.Count - 1, k + 1)];
            var dir = next - prev;
            dir = dir.LengthSquared() > 1e-8f ? Vector2.Normalize(dir) : Vector2.UnitX;
            var n = new Vector2(-dir.Y, dir.X) * (halfWidth * side);
            var p = points[k] + n;
            return new Vector3(p.X, height(p.X, p.Y) + lift, p.Y);
        }
        var l0 = Edge(0, 1); var r0 = Edge(0, -1);
        for (int k = 1; k < points.Count; k++)
        {
            var l1 = Edge(k, 1); var r1 = Edge(k, -1);
            // Pick the winding that faces up whichever way the polyline turns.
            var up = Vector3.Cross(l1 - l0, r0 - l0).Y >= 0;
            if (up) Quad(l0, l1, r1, r0, color); else Quad(r0, r1, l1, l0, color);
            l0 = l1; r0 = r1;
        }
    }

    /// <summary>Appends another mesh with the current placement.</summary>
    public void Append(Mesh mesh, Color? tint = null)
    {
        int baseIndex = _v.Count;
        for (int k = 0; k < mesh.Vertices.Length; k++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[k], Placement));
            _n.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals.Length > k ? mesh.Normals[k] : Vector3.UnitY, Placement)));
            var c = mesh.Colors != null && mesh.Colors.Length > k ? mesh.Colors[k] : Color.White;
            _c.Add(tint is Color t ? new Color((byte)(c.R * t.R / 255), (byte)(c.G * t.G / 255), (byte)(c.B * t.B / 255), c.A) : c);
        }
        foreach (var i in mesh.Indices) _i.Add(baseIndex + i);
    }

    /// <summary>Where the builder stands now; pass it to <see cref="CopySince"/> later.</summary>
    public (int Vertices, int Triangles) Mark => (_v.Count, _i.Count / 3);

    /// <summary>
    /// Appends to <paramref name="target"/> everything added here since <paramref name="mark"/>, as built
    /// (the target's placement is not applied): a part shared by a detailed and a cheaper mesh is built once.
    /// </summary>
    public void CopySince((int Vertices, int Triangles) mark, MeshBuilder target)
    {
        int v0 = Math.Clamp(mark.Vertices, 0, _v.Count), i0 = Math.Clamp(mark.Triangles * 3, 0, _i.Count);
        int offset = target._v.Count - v0;
        for (int k = v0; k < _v.Count; k++) { target._v.Add(_v[k]); target._n.Add(_n[k]); target._c.Add(_c[k]); }
        for (int k = i0; k < _i.Count; k++) target._i.Add(_i[k] + offset);
    }

    public Mesh ToMesh(string name = "mesh")
    {
        var m = new Mesh { Name = name, Vertices = _v.ToArray(), Normals = _n.ToArray(), Colors = _c.ToArray(), Indices = _i.ToArray() };
        m.MarkChanged();
        return m;
    }

    public void Clear() { _v.Clear(); _n.Clear(); _c.Clear(); _i.Clear(); Placement = Matrix4x4.Identity; }
}
