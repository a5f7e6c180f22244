/*
 * Tests the parts of the window backend that need no window: key and pad tables, fitting a
 * remembered window onto a monitor, frustum culling, splitting of large meshes and screenshot
 * names. The classes are independent of each other and mostly compare results with values worked
 * out by hand. Only the screenshot test touches the disk, in a temporary folder.
 */
using System.Numerics;
using Blueline.Platform;
using Raylib_cs;
using Blueline.Platform.Window;

namespace Blueline.Tests.Window;

public class KeyMapTests
{
    [Fact]
    public void EveryKeyIsMappedOnceAndNoTwoKeysShareACode()
    {
        var keys = KeyMap.Keys.Select(k => k.Key).ToList();
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        // Comparing sorted lists catches a key left out as well as one listed twice; Key.None is
        // the one value that must have no entry.
        Assert.Equal(expected.OrderBy(k => k), keys.OrderBy(k => k));
        Assert.Equal(KeyMap.Keys.Length, KeyMap.Keys.Select(k => k.Code).Distinct().Count());
    }

    [Theory]
    [InlineData(Key.W, KeyboardKey.W)]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.D0, KeyboardKey.Zero)]
    [InlineData(Key.D9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Grave, KeyboardKey.Grave)]
    [InlineData(Key.RightControl, KeyboardKey.RightControl)]
    public void KeysMapToTheirPhysicalCodes(Key key, KeyboardKey code) =>
        Assert.Equal(code, KeyMap.Keys.Single(k => k.Key == key).Code);

    [Fact]
    public void EveryPadButtonAndAxisIsMappedOnce()
    {
        Assert.Equal(Enum.GetValues<PadButton>().OrderBy(b => b), KeyMap.PadButtons.Select(b => b.Button).OrderBy(b => b));
        Assert.Equal(KeyMap.PadButtons.Length, KeyMap.PadButtons.Select(b => b.Code).Distinct().Count());
        Assert.Equal(Enum.GetValues<PadAxis>().OrderBy(a => a), KeyMap.PadAxes.Select(a => a.Axis).OrderBy(a => a));
        // The checks above would still pass with two codes swapped, so one button is pinned to its
        // exact code.
        Assert.Equal(GamepadButton.RightFaceDown, KeyMap.PadButtons.Single(b => b.Button == PadButton.South).Code);
    }

    /// <summary>
    /// Sticks are clamped to -1..1, so 1.7 gives 1. Triggers arrive as -1..1 and leave as 0..1,
    /// that is (raw + 1) / 2, so 0 gives 0.5. NaN must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(PadAxis.LeftX, -1f, -1f)]
    [InlineData(PadAxis.LeftY, 0.5f, 0.5f)]
    [InlineData(PadAxis.RightX, 1.7f, 1f)]
    [InlineData(PadAxis.LeftTrigger, -1f, 0f)]
    [InlineData(PadAxis.RightTrigger, 1f, 1f)]
    [InlineData(PadAxis.RightTrigger, 0f, 0.5f)]
    [InlineData(PadAxis.LeftTrigger, float.NaN, 0f)]
    public void PadAxesComeOutInTheirRanges(PadAxis axis, float raw, float expected) =>
        Assert.Equal(expected, KeyMap.AxisValue(axis, raw), 4);
}

public class WindowPlacementTests
{
    /// <summary>
    /// All cases use a 1920 × 1080 monitor at the origin and a default of 1280 × 720. Centring
    /// halves the space left over: (1920 - 1280) / 2 = 320 and (1080 - 720) / 2 = 180; a 1000 × 600
    /// window lands at 460, 240. A small positive size grows to 640 × 360, but a size of zero or
    /// less takes the default size.
    /// </summary>
    public static TheoryData<WindowPlacement?, WindowPlacement> Cases => new()
    {
        // nothing remembered: default size, centred
        { null, new WindowPlacement(320, 180, 1280, 720) },
        // a sensible remembered window is kept as it was
        { new WindowPlacement(100, 50, 1000, 600), new WindowPlacement(100, 50, 1000, 600) },
        // larger than the monitor now: shrunk to it and centred when its corner would hide the title bar
        { new WindowPlacement(-50, -30, 4000, 3000), new WindowPlacement(0, 0, 1920, 1080) },
        // left on a monitor that is gone: centred
        { new WindowPlacement(3000, 200, 1000, 600), new WindowPlacement(460, 240, 1000, 600) },
        // title bar above the top edge: centred
        { new WindowPlacement(100, -200, 1000, 600), new WindowPlacement(460, 240, 1000, 600) },
        // tiny or broken sizes grow to the minimum
        { new WindowPlacement(10, 10, 100, 50), new WindowPlacement(10, 10, 640, 360) },
        { new WindowPlacement(10, 10, 0, -5), new WindowPlacement(10, 10, 1280, 720) },
        // mostly off the right edge but still grabbable: kept
        { new WindowPlacement(1800, 100, 800, 600), new WindowPlacement(1800, 100, 800, 600) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RememberedPlacementIsFittedOntoTheMonitor(WindowPlacement? saved, WindowPlacement expected) =>
        Assert.Equal(expected, WindowPlacement.Sanitize(saved, 0, 0, 1920, 1080, 1280, 720));

    [Fact]
    public void SecondMonitorOffsetIsRespected()
    {
        // This monitor covers x from 1920 to 3840, so a window at 2000 stays where it is.
        var p = WindowPlacement.Sanitize(new WindowPlacement(2000, 100, 1000, 600), 1920, 0, 1920, 1080, 1280, 720);
        Assert.Equal(new WindowPlacement(2000, 100, 1000, 600), p);
        // A window from x = 100 to 1100 lies wholly left of this monitor, so it is centred there,
        // with the monitor's own offset added to the 460.
        var lost = WindowPlacement.Sanitize(new WindowPlacement(100, 100, 1000, 600), 1920, 0, 1920, 1080, 1280, 720);
        Assert.Equal(new WindowPlacement(1920 + 460, 240, 1000, 600), lost);
    }

    [Fact]
    public void UnknownMonitorSizeStillGivesAUsableWindow()
    {
        // With a monitor size of zero there is nothing to centre on, so only the size is checked,
        // not the position.
        var p = WindowPlacement.Sanitize(null, 0, 0, 0, 0, 1280, 720);
        Assert.Equal((1280, 720), (p.Width, p.Height));
    }
}

public class FrustumTests
{
    static Frustum Camera(bool ortho = false)
    {
        // At the origin looking down -Z, 60° vertical, 16:9, 0.1 .. 100 m.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var proj = ortho ? Matrix4x4.CreateOrthographic(20, 10, 0.1f, 100f)
                         : Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.1f, 100f);
        // System.Numerics multiplies row vectors from the left, so the view has to come before the
        // projection.
        return Frustum.FromViewProjection(view * proj);
    }

    static Bounds Box(float x, float y, float z, float half = 0.5f) =>
        new(new Vector3(x - half, y - half, z - half), new Vector3(x + half, y + half, z + half));

    /// <summary>
    /// Each box is 1 m wide, so the one at z = -99.8 reaches from -99.3 to -100.3 and crosses the
    /// far plane at 100 m.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -10, true)]      // straight ahead
    [InlineData(0, 0, 10, false)]      // behind
    [InlineData(0, 0, -150, false)]    // past the far plane
    [InlineData(-40, 0, -10, false)]   // far to the left
    [InlineData(0, 30, -10, false)]    // far above
    [InlineData(9.5f, 0, -10, true)]   // near the right edge (half-width at 10 m is ~10.3 m)
    [InlineData(0, 0, -99.8f, true)]   // straddles the far plane
    public void PerspectiveViewKeepsOnlyBoxesItCanSee(float x, float y, float z, bool visible) =>
        Assert.Equal(visible, Camera().Intersects(Box(x, y, z)));

    /// <summary>
    /// All corners of this box lie outside the view although the view lies inside the box, so a
    /// test that only looks for visible corners would drop it.
    /// </summary>
    [Fact]
    public void HugeBoxAroundTheCameraIsKept() => Assert.True(Camera().Intersects(Box(0, 0, 0, 500)));

    /// <summary>
    /// The view is 20 m wide and 10 m high at any depth. The box at x = 12 starts at 11.5, beyond
    /// the half-width of 10; the one at y = 6 starts at 5.5, beyond 5.
    /// </summary>
    [Theory]
    [InlineData(9, 0, -50, true)]
    [InlineData(12, 0, -50, false)]
    [InlineData(0, 6, -50, false)]
    public void OrthographicViewHasStraightSides(float x, float y, float z, bool visible) =>
        Assert.Equal(visible, Camera(ortho: true).Intersects(Box(x, y, z)));

    [Fact]
    public void TransformedBoundsFollowMoveRotationAndScale()
    {
        var local = new Bounds(new Vector3(-1, 0, -2), new Vector3(1, 1, 2));
        // The matrices apply from left to right: scale, turn, move. Local Z of ±2 becomes ±4,
        // turns onto X and ends as 6..14; local X of ±1 ends as Z of ±2.
        var world = Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var b = Frustum.Transform(local, world);
        // Rotated a quarter turn the long side lies along X; scaled twice; moved 10 m right.
        Assert.Equal(6f, b.Min.X, 3); Assert.Equal(14f, b.Max.X, 3);
        Assert.Equal(-2f, b.Min.Z, 3); Assert.Equal(2f, b.Max.Z, 3);
        Assert.Equal(0f, b.Min.Y, 3); Assert.Equal(2f, b.Max.Y, 3);
    }
}

public class MeshChunksTests
{
    [Theory]
    [InlineData(10, 3)]
    [InlineData(200, 7)]
    [InlineData(70000, 65535)]
    public void BigMeshesSplitIntoPiecesThatKeepEveryTriangle(int triangles, int maxVertices)
    {
        // Separate triangles plus some sharing, so both fresh and reused vertices occur.
        var idx = new List<int>();
        // Odd triangles take the last corner of the triangle before them: triangle 0 is 0, 1, 2
        // and triangle 1 is 3, 4, 2.
        for (int t = 0; t < triangles; t++) { idx.Add(t * 3); idx.Add(t * 3 + 1); idx.Add(t % 2 == 0 ? t * 3 + 2 : t * 3 - 1); }
        int vertexCount = triangles * 3;
        var chunks = MeshChunks.Split(idx.ToArray(), vertexCount, maxVertices);
        var rebuilt = new List<int>();
        foreach (var (src, local) in chunks)
        {
            Assert.True(src.Length <= maxVertices);
            Assert.Equal(src.Length, src.Distinct().Count());
            // src gives the mesh vertex behind each local index. Mapping back and joining the
            // pieces in order must restore the whole index list, so the order of triangles and
            // corners is checked too.
            rebuilt.AddRange(local.Select(i => src[i]));
        }
        Assert.Equal(idx, rebuilt);
        if (vertexCount > maxVertices) Assert.True(chunks.Count > 1);
    }

    [Fact]
    public void TrianglesWithIndicesOutsideTheVerticesAreDropped()
    {
        // With three vertices the valid indices are 0 to 2: the second triangle fails on 9 and the
        // third on -1, and each is dropped whole.
        var chunks = MeshChunks.Split([0, 1, 2, 0, 2, 9, -1, 0, 1], 3);
        var only = Assert.Single(chunks);
        Assert.Equal(new ushort[] { 0, 1, 2 }, only.Indices);
    }

    [Fact]
    public void EmptyMeshGivesNoPieces() => Assert.Empty(MeshChunks.Split([], 0));
}

public class ScreenshotNameTests
{
    [Fact]
    public void NamesCarryTheUtcTimeAndNeverOverwrite()
    {
        using var temp = new TempFolder("shots");
        var dir = temp.Path;
        var t = new DateTime(2026, 12, 23, 6, 45, 9, DateTimeKind.Utc);
        var first = RaylibBackend.ScreenshotName(dir, t);
        Assert.Equal(Path.Combine(dir, "blueline-20261223-064509.png"), first);
        // The name has to be taken on disk before the second call, which uses the same second and
        // must then add -2.
        File.WriteAllText(first, "x");
        var second = RaylibBackend.ScreenshotName(dir, t);
        Assert.Equal(Path.Combine(dir, "blueline-20261223-064509-2.png"), second);
    }
}
