using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Render;

/// <summary>Picking a level of detail with a hysteresis band, and the draw distance.</summary>
public class LodTests
{
    // Two cheaper looks: from 100 m and from 300 m; the band is 8 %, so 100 m switches out past 108 and back
    // inside 92, 300 m out past 324 and back inside 276.
    static readonly LodLevel[] Levels = [new(null, 100f), new(null, 300f)];

    [Theory]
    [InlineData(0, 50f, 0)]
    [InlineData(0, 105f, 0)]   // past the switch, still inside the band: keeps the detailed look
    [InlineData(0, 108.5f, 1)]
    [InlineData(1, 95f, 1)]    // coming back: keeps the cheaper look until inside the band
    [InlineData(1, 91f, 0)]
    [InlineData(1, 320f, 1)]
    [InlineData(1, 330f, 2)]
    [InlineData(2, 280f, 2)]
    [InlineData(2, 270f, 1)]
    [InlineData(0, 400f, 2)]   // a jump (teleport, camera cut) goes straight to the right level
    [InlineData(2, 10f, 0)]
    [InlineData(7, 50f, 0)]    // a stale level out of range is clamped first
    [InlineData(-3, 200f, 1)]
    public void SelectKeepsTheLastLevelInsideTheBand(int current, float distance, int expected) =>
        Assert.Equal(expected, Lod.Select(current, distance, Levels));

    [Fact]
    public void ACameraHoveringAtTheSwitchDistanceDoesNotFlip()
    {
        int level = 0, switches = 0;
        // Out past the band once, then back and forth across 100 m within it.
        foreach (var d in new[] { 80f, 110f, 97f, 103f, 94f, 106f, 99f, 101f, 93f })
        {
            int next = Lod.Select(level, d, Levels);
            if (next != level) switches++;
            level = next;
        }
        Assert.Equal(1, switches);
        Assert.Equal(1, level);
    }

    [Theory]
    [InlineData(99.9f, 0)]
    [InlineData(100f, 1)]
    [InlineData(299f, 1)]
    [InlineData(300f, 2)]
    public void SelectFreshUsesTheSwitchDistancesAsTheyAre(float distance, int expected) =>
        Assert.Equal(expected, Lod.SelectFresh(distance, Levels));

    [Theory]
    [InlineData(5f, 5f, 5f, 0f)]      // inside
    [InlineData(15f, 5f, 5f, 5f)]     // off one face
    [InlineData(13f, 14f, 5f, 5f)]    // off an edge: 3-4-5
    [InlineData(-3f, -4f, 5f, 5f)]
    [InlineData(13f, 14f, -12f, 13f)] // off a corner: 3, 4, 12
    public void DistanceIsToTheNearestPointOfTheBox(float x, float y, float z, float expected)
    {
        var box = new Bounds(Vector3.Zero, new Vector3(10, 10, 10));
        Assert.Equal(expected, Lod.Distance(box, new Vector3(x, y, z)), 4);
    }

    [Theory]
    [InlineData(100f, 90f, true)]
    [InlineData(100f, 110f, false)]
    [InlineData(100f, 0f, false)]   // no draw distance: nothing is dropped
    [InlineData(100f, -5f, false)]
    [InlineData(-2f, 1f, false)]    // the camera stands inside the box
    public void BeyondTheDrawDistanceMeansTheWholeBoxIsFarther(float nearFace, float drawDistance, bool beyond)
    {
        // A box whose near face is `nearFace` metres ahead of a camera at the origin (negative: around the camera).
        var box = new Bounds(new Vector3(-5, -5, nearFace), new Vector3(5, 5, nearFace + 50));
        Assert.Equal(beyond, Lod.BeyondDrawDistance(box, Vector3.Zero, drawDistance));
    }
}
