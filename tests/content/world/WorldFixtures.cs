/*
 * Builds a whole world in a test engine and hands its root, info and build time to the tests. The
 * base class does all the work in its constructor: it loads a scene, runs the build function it
 * was given inside that load, and then looks up the info component on the root. The two sealed
 * classes only choose which world to build. Whoever creates a fixture must dispose of it, which
 * disposes of the engine too.
 */
using System.Diagnostics;
using System.Numerics;
using Blueline.Content;
using Blueline.Platform;
using Blueline.Content.World;

namespace Blueline.Tests.Content;

/// <summary>One built world shared by the tests of a class (building takes a moment; the tests only read it).</summary>
public abstract class WorldFixture : IDisposable
{
    public TestEngine Engine { get; }
    public SceneObject Root { get; private set; } = null!;
    public WorldInfo Info { get; private set; } = null!;
    public TimeSpan BuildTime { get; private set; }

    protected WorldFixture(Func<Scene, SceneObject> build)
    {
        Engine = new TestEngine();
        Engine.Load(scene =>
        {
            // Started inside the load so that the time covers the world's build only, not the
            // engine's start.
            var sw = Stopwatch.StartNew();
            Root = build(scene);
            BuildTime = sw.Elapsed;
        });
        // Read after the load, because Root is only set once the build function has run.
        Info = Root.GetComponent<WorldInfo>()!;
    }

    /// <summary>
    /// Includes inactive objects, so parts of the world that start switched off are counted and
    /// checked too.
    /// </summary>
    public List<T> All<T>() where T : Component => Root.GetComponentsInChildren<T>(includeInactive: true);

    /// <summary>World-space corners (x, z) of a box collider's footprint, and its vertical extent.</summary>
    public static (Vector2[] Corners, float MinY, float MaxY) Footprint(BoxCollider c)
    {
        var t = c.Owner.Transform;
        var h = c.Size / 2;
        var corners = new Vector2[4];
        int k = 0;
        // The corners go round the box, so neighbours in the array share an edge. MapImage.Polygon
        // needs that order; a crossed one would not fill.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var p = t.TransformPoint(c.Center + new Vector3(sx * h.X, 0, sz * h.Z));
            corners[k++] = new Vector2(p.X, p.Z);
        }
        var y = t.TransformPoint(c.Center).Y;
        // Half the box's own height is added to the transformed centre, so this extent holds for a
        // box that is upright and not scaled in height.
        return (corners, y - h.Y, y + h.Y);
    }

    public void Dispose() => Engine.Dispose();
}

public sealed class CityFixture : WorldFixture { public CityFixture() : base(CityWorld.Build) { } }
public sealed class OffroadFixture : WorldFixture { public OffroadFixture() : base(OffroadWorld.Build) { } }
