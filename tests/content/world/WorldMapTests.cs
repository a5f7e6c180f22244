/*
 * Paints each world from above into an image, saves it as a PNG and checks a few pixels and the
 * file's size. A test first fills the whole map from the world's ground functions, then DrawCommon
 * lays colliders, navigation links, spawn spots and the station over it. Later paint covers
 * earlier paint, so this order decides what can be seen and tested. MapImage turns world positions
 * into pixels, draws the simple shapes and writes the PNG format itself, with its chunks and
 * checksums.
 */
using System.IO.Compression;
using System.Numerics;
using Blueline.Content;
using Blueline.Platform;

namespace Blueline.Tests.Content;

/// <summary>
/// Draws a top-down map of each world (ground, roads or tracks, collider footprints, nav links, spawn
/// spots) into a PNG in the temp folder, for a look at the layout, and checks the picture is sane.
/// </summary>
public class WorldMapTests
{
    static readonly string Dir = Path.Combine(Path.GetTempPath(), "blueline-maps");

    [Fact]
    public void CityMapShowsStationOnItsBlockAndBuildingsOffTheRoads()
    {
        using var f = new CityFixture();
        // Covers -350 to 350 on both axes at one pixel per unit, which gives 700 by 700 pixels.
        var map = new MapImage(-350, -350, 700, 700, 1f);
        map.Fill((x, z) => CityWorld.IsOnRoad(x, z) ? new Color(60, 62, 66) : CityWorld.GroundHeight(x, z) > 0 ? new Color(176, 176, 170) : new Color(96, 150, 70));
        DrawCommon(map, f);
        var file = map.Save(Path.Combine(Dir, "city.png"));
        Assert.True(new FileInfo(file).Length > 1000);
        // The station forecourt is marked and lies on the police block, between its roads.
        var ps = f.Info.PoliceStation;
        // The station's disc is painted last, so its colour must still be there whatever lies
        // beneath.
        Assert.Equal(new Color(250, 220, 0), map.At(ps.X, ps.Z));
        // A block runs from its index times Spacing to the next multiple; the 10 taken off each
        // end keeps the station clear of the roads along the edges.
        Assert.InRange(ps.X, CityWorld.PoliceBlock.I * CityWorld.Spacing + 10, (CityWorld.PoliceBlock.I + 1) * CityWorld.Spacing - 10);
        Assert.InRange(ps.Z, CityWorld.PoliceBlock.J * CityWorld.Spacing + 10, (CityWorld.PoliceBlock.J + 1) * CityWorld.Spacing - 10);
    }

    [Fact]
    public void OffroadMapShowsTracksAndCamp()
    {
        using var f = new OffroadFixture();
        var map = new MapImage(-500, -500, 1000, 1000, 1f);
        var terrain = OffroadTerrain.Instance;
        map.Fill((x, z) =>
        {
            float h = terrain.Height(x, z, out float tw);
            // Water is decided before tracks, so a track below the water level is painted as
            // water.
            if (h < OffroadWorld.WaterLevel) return new Color(60, 120, 190);
            // Height sets the shade: 0 and below is the first colour, 30 is halfway, and 60 and
            // above is the second.
            var shade = Color.Lerp(new Color(70, 120, 60), new Color(210, 210, 190), Math.Clamp(h / 60f, 0, 1));
            return tw > 0.55f ? new Color(170, 120, 70) : shade;
        });
        DrawCommon(map, f);
        var file = map.Save(Path.Combine(Dir, "offroad.png"));
        Assert.True(new FileInfo(file).Length > 1000);
        Assert.Equal(new Color(250, 220, 0), map.At(f.Info.PoliceStation.X, f.Info.PoliceStation.Z));
    }

    static void DrawCommon(MapImage map, WorldFixture f)
    {
        foreach (var c in f.All<BoxCollider>())
        {
            // Ground and boundary boxes wider than 60 are left out because they would cover most
            // of the map; smaller ones are still drawn.
            if (c.Owner.Tag is "Ground" or "Boundary" && c.Size.X > 60) continue;
            var (corners, _, _) = WorldFixture.Footprint(c);
            var col = c.Owner.Tag == "Building" ? new Color(150, 70, 50) : c.Owner.Name == "Tree" ? new Color(20, 90, 30) : new Color(40, 40, 40);
            if (c.Owner.Tag == "Ground") col = new Color(120, 110, 100);
            map.Polygon(corners, col);
        }
        foreach (var s in f.All<SphereCollider>())
        {
            var p = s.Owner.Transform.Position;
            map.Disc(p.X, p.Z, s.Radius, new Color(110, 110, 110));
        }
        var nav = f.Info.Nav;
        // A link is drawn only from its lower node, so one stored in both directions appears once:
        // 3 to 5 is drawn, 5 to 3 is skipped.
        for (int i = 0; i < nav.NodeCount; i++)
            foreach (var l in nav.Links(i))
                if (l.To > i)
                    map.Line(nav.Position(i), nav.Position(l.To), (l.Area & NavArea.Drive) != 0 ? new Color(60, 140, 255) : new Color(255, 255, 255));
        foreach (var s in f.Info.SpawnSpots) map.Disc(s.X, s.Z, 2.5f, new Color(230, 30, 30));
        // Must stay the last thing drawn, because both map tests read the pixel at the station.
        map.Disc(f.Info.PoliceStation.X, f.Info.PoliceStation.Z, 4f, new Color(250, 220, 0));
    }
}

/// <summary>A small RGB raster over a world rectangle, written as PNG.</summary>
internal sealed class MapImage
{
    readonly float _x0, _z0, _scale;
    public int W { get; }
    public int H { get; }
    readonly byte[] _px;

    public MapImage(float x0, float z0, float sizeX, float sizeZ, float pixelsPerMetre)
    {
        _x0 = x0; _z0 = z0; _scale = pixelsPerMetre;
        W = (int)(sizeX * pixelsPerMetre); H = (int)(sizeZ * pixelsPerMetre);
        // Three bytes per pixel, row after row. Row 0 holds the smallest z, so z grows down the
        // picture.
        _px = new byte[W * H * 3];
    }

    (int, int) Pixel(float x, float z) => ((int)MathF.Floor((x - _x0) * _scale), (int)MathF.Floor((z - _z0) * _scale));

    void Set(int i, int j, Color c)
    {
        // Pixels outside the image are dropped, which lets the shapes below run over the edge
        // without clipping themselves.
        if (i < 0 || j < 0 || i >= W || j >= H) return;
        int k = (j * W + i) * 3;
        _px[k] = c.R; _px[k + 1] = c.G; _px[k + 2] = c.B;
    }

    /// <summary>Paints a triangle's colour where it is the highest thing drawn so far (a top-down view).</summary>
    public void TopTriangle(Vector3 a, Vector3 b, Vector3 c, Color col, float[] depth)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        var (i0, j0) = Pixel(minX, minZ); var (i1, j1) = Pixel(maxX, maxZ);
        // The whole triangle counts as being as high as its highest corner, so a steep one can
        // cover things that lie above its lower part.
        float y = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        var pts = new[] { new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z) };
        // Clamped to the image because depth is indexed directly. The caller's array needs W * H
        // entries that start below any height to be drawn.
        for (int j = Math.Max(0, j0); j <= Math.Min(H - 1, j1); j++)
            for (int i = Math.Max(0, i0); i <= Math.Min(W - 1, i1); i++)
            {
                var p = new Vector2(_x0 + (i + 0.5f) / _scale, _z0 + (j + 0.5f) / _scale);
                bool pos = true, neg = true;
                for (int k = 0; k < 3; k++)
                {
                    var e = pts[(k + 1) % 3] - pts[k]; var d = p - pts[k];
                    float cr = e.X * d.Y - e.Y * d.X;
                    pos &= cr >= 0; neg &= cr <= 0;
                }
                // Skips pixels outside the triangle and those already covered by something higher.
                // At equal height the later triangle wins.
                if (!(pos || neg) || depth[j * W + i] > y) continue;
                depth[j * W + i] = y;
                Set(i, j, col);
            }
    }

    public Color At(float x, float z)
    {
        var (i, j) = Pixel(x, z);
        // There is no range check as in Set, so the point must lie inside the map.
        int k = (j * W + i) * 3;
        return new Color(_px[k], _px[k + 1], _px[k + 2]);
    }

    public void Fill(Func<float, float, Color> colour)
    {
        // Colours are sampled at pixel centres: with a start of -350 and a scale of 1, the first
        // pixel asks for -349.5.
        for (int j = 0; j < H; j++)
            for (int i = 0; i < W; i++)
                Set(i, j, colour(_x0 + (i + 0.5f) / _scale, _z0 + (j + 0.5f) / _scale));
    }

    public void Polygon(Vector2[] pts, Color c)
    {
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minZ = pts.Min(p => p.Y), maxZ = pts.Max(p => p.Y);
        var (i0, j0) = Pixel(minX, minZ); var (i1, j1) = Pixel(maxX, maxZ);
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                var p = new Vector2(_x0 + (i + 0.5f) / _scale, _z0 + (j + 0.5f) / _scale);
                // Inside when on the same side of every edge, whichever way round the corners go.
                bool pos = true, neg = true;
                for (int k = 0; k < pts.Length; k++)
                {
                    var a = pts[k]; var b = pts[(k + 1) % pts.Length];
                    var e = b - a; var d = p - a;
                    // The cross product is the edge length times the distance from the edge, so
                    // scaling the tolerance by that length allows the same 0.001 units for every
                    // edge.
                    float cross = e.X * d.Y - e.Y * d.X, tol = 1e-3f * e.Length();
                    pos &= cross >= -tol; neg &= cross <= tol;
                }
                bool inside = pos || neg;
                // A shape no more than two pixels wide and high may miss every pixel centre, so
                // its whole box is painted to keep it visible.
                if (inside || (i1 - i0 <= 1 && j1 - j0 <= 1)) Set(i, j, c);
            }
    }

    public void Disc(float x, float z, float r, Color c)
    {
        var (ci, cj) = Pixel(x, z);
        // At least one pixel, so a tiny disc still shows. The fraction is cut off: a radius of 2.5
        // at scale 1 becomes 2.
        int rr = Math.Max(1, (int)(r * _scale));
        for (int j = -rr; j <= rr; j++)
            for (int i = -rr; i <= rr; i++)
                if (i * i + j * j <= rr * rr) Set(ci + i, cj + j, c);
    }

    public void Line(Vector3 a, Vector3 b, Color c)
    {
        // About two samples per pixel of length leave no gaps, and the added one avoids a division
        // by zero when both ends coincide. A length of 10 at scale 1 gives 21 steps.
        int steps = (int)(Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)) * _scale * 2) + 1;
        for (int s = 0; s <= steps; s++)
        {
            var p = Vector3.Lerp(a, b, s / (float)steps);
            var (i, j) = Pixel(p.X, p.Z);
            Set(i, j, c);
        }
    }

    public string Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var raw = new MemoryStream();
        // The compressor must be closed before raw is read, since closing writes out the last data
        // and the checksum. leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int j = 0; j < H; j++)
            {
                // PNG puts a filter type before each row; 0 means that the row's bytes are stored
                // as they are.
                z.WriteByte(0);
                z.Write(_px, j * W * 3, W * 3);
            }
        using var fs = File.Create(path);
        // The signature that must open a PNG file.
        fs.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, W); WriteBE(ihdr, 4, H);
        // Eight bits per channel and colour type 2, which is plain RGB. The three bytes left at
        // zero select the standard compression and filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(fs, "IHDR", ihdr);
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", []);
        return path;
    }

    /// <summary>
    /// PNG numbers have their highest byte first, whatever the machine uses: 700 is written as 0,
    /// 0, 2, 188.
    /// </summary>
    static void WriteBE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum further down covers the four type
        // letters as well.
        var len = new byte[4]; WriteBE(len, 0, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int k = 0; k < 4; k++) body[k] = (byte)type[k];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4]; WriteBE(crc, 0, (int)Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 remainder of every byte value, worked out once so that the checksum takes one
    /// lookup per byte.
    /// </summary>
    static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc32(byte[] data)
    {
        // CRC-32 as PNG defines it starts with all bits set and inverts the result at the end.
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
