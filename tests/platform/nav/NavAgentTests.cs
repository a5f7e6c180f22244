/*
 * Checks walking and path finding on a small world with a wall, a closed pen and a pond. World
 * gives NavWorld a ground height function and a BuildWalkable callback, and after one step the
 * finished grid is read as Walkable. Agent puts a walker into that world; the tests set a
 * destination and step, checking its position as it goes. Other tests question the grid directly,
 * draw random points from it, or leave it out altogether.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Nav;

public class NavAgentTests
{
    /// <summary>
    /// Used twice: to widen obstacles when the grid is built, and to judge in the checks how near a
    /// walker may come to a wall.
    /// </summary>
    const float Radius = 0.4f;

    /// <summary>
    /// A 60 × 60 m world: a wall 20 m long across the middle (z = 0, x -10..10), a closed 6 × 6 m pen at
    /// (20, 20), a kerb and a sign gantry that must not block, and a pond (x &lt; -20, z &lt; -20). The ground
    /// rises gently to the east.
    /// </summary>
    static (TestEngine T, NavWorld World) World(Func<float, float, float>? ground = null)
    {
        var t = new TestEngine();
        NavWorld world = null!;
        t.Load(scene =>
        {
            var root = scene.Create("World");
            world = root.AddComponent<NavWorld>();
            // The default slope rises from 0 at x = -30 to 1.2 at x = 30, so a walker that ignored
            // the ground would be found out.
            world.GroundHeight = ground ?? ((x, _) => 0.02f * (x + 30));
            Box(scene, root, "Wall", new Vector3(0, 1.5f, 0), new Vector3(20, 3, 1));
            Box(scene, root, "Pen N", new Vector3(20, 1, 23), new Vector3(6, 2, 0.4f));
            Box(scene, root, "Pen S", new Vector3(20, 1, 17), new Vector3(6, 2, 0.4f));
            Box(scene, root, "Pen E", new Vector3(23, 1, 20), new Vector3(0.4f, 2, 6));
            Box(scene, root, "Pen W", new Vector3(17, 1, 20), new Vector3(0.4f, 2, 6));
            // Reaches only 0.2 above the ground, low enough to step over. The gantry below it
            // begins at 4.75, high enough to walk under.
            Box(scene, root, "Kerb", new Vector3(-15, 0.1f, 10), new Vector3(10, 0.2f, 1));
            Box(scene, root, "Gantry", new Vector3(-15, 5f, -10), new Vector3(10, 0.5f, 1));
            var w = world;
            // Only stores the callback; the obstacles above must exist by the time it runs,
            // because it reads the colliders under root.
            world.BuildWalkable = () =>
            {
                var g = new NavGrid(-30, -30, 30, 30, 0.5f);
                // Needs the ground height as well as the boxes: whether a box blocks depends on
                // how far above the ground it lies.
                g.BlockColliders(root, (x, z) => w.GroundHeight(x, z), Radius);
                g.BlockWhere((x, z) => x < -20 && z < -20);
                return g;
            };
        });
        t.Step();
        return (t, world);
    }

    static void Box(Scene scene, SceneObject root, string name, Vector3 at, Vector3 size)
    {
        var o = scene.Create(name, root);
        // Lifts the box by the default slope at its centre, so the heights given in World count
        // from the ground: the wall at x = 0 goes from 1.5 to 2.1. This formula must match the
        // default one in World.
        o.Transform.Position = at + new Vector3(0, 0.02f * (at.X + 30), 0);
        o.AddComponent<BoxCollider>().Size = size;
    }

    static NavAgent Agent(TestEngine t, Vector3 at, float speed = 4f)
    {
        var o = t.Scene.Create("Walker");
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        a.Speed = speed;
        // One step runs before the walker is handed out, ahead of its first destination.
        t.Step();
        return a;
    }

    /// <summary>True when the point lies within <paramref name="clearance"/> of the footprint of a box (centre, half sizes).</summary>
    static bool Touches(Vector3 p, float cx, float cz, float hx, float hz, float clearance) =>
        MathF.Abs(p.X - cx) < hx + clearance && MathF.Abs(p.Z - cz) < hz + clearance;

    /// <summary>
    /// Each row starts and ends on opposite sides of the wall, and its straight line crosses z = 0
    /// between x = -10 and 10, so walking straight would always hit the wall.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f, 0f, 10f)]
    [InlineData(-3f, -5f, 4f, 6f)]
    [InlineData(9f, 8f, -9f, -8f)]
    public void AWalkerGoesRoundTheWallNeverThroughItAndKeepsToTheGround(float fx, float fz, float tx, float tz)
    {
        var (t, world) = World();
        using var _ = t;
        var a = Agent(t, new Vector3(fx, world.GroundHeight(fx, fz), fz));
        var goal = new Vector3(tx, 0, tz);
        a.SetDestination(goal);
        bool wentRound = false;
        // At most 1,800 steps; the loop normally ends early, on arrival.
        for (int i = 0; i < 60 * 30; i++)
        {
            t.Step();
            var p = a.Transform.Position;
            // The centre must stay a radius away from the wall, with 0.01 allowed for rounding: it
            // fails where |x| < 10.39 and |z| < 0.89. Checking at each step catches a walker that
            // cuts through for a moment.
            Assert.False(Touches(p, 0, 0, 10, 0.5f, Radius - 0.01f), $"the walker at {p} is in the wall");
            Assert.Equal(world.GroundHeight(p.X, p.Z), p.Y, 3);
            wentRound |= MathF.Abs(p.X) > 10f;
            // A short remaining distance counts as arrival only when no path is still being worked
            // out.
            if (a.RemainingDistance < 0.05f && !a.PathPending) break;
        }
        Assert.True(wentRound);
        // Compares x and z only, because the goal is given at y = 0 while the ground at x = 0 is
        // 0.6 high.
        Assert.True(Vector2.Distance(new Vector2(a.Transform.Position.X, a.Transform.Position.Z), new Vector2(tx, tz)) < 0.3f, $"ended at {a.Transform.Position}");
    }

    [Fact]
    public void AGoalInsideTheClosedPenLeavesTheWalkerOutsideIt()
    {
        var (t, world) = World();
        using var _ = t;
        var grid = world.Walkable!;
        // Shows first that the pen really is closed. The second check crosses the wall, so a grid
        // that called everything unreachable would fail.
        Assert.False(grid.Reachable(new Vector3(0, 0, 20), new Vector3(20, 0, 20)));
        Assert.True(grid.Reachable(new Vector3(0, 0, 20), new Vector3(0, 0, -20)));
        var a = Agent(t, new Vector3(5, 0, 20));
        a.SetDestination(new Vector3(20, 0, 20));
        for (int i = 0; i < 60 * 10; i++)
        {
            t.Step();
            // The pen's walls are centred 3 from its middle and are 0.4 thick, so its outer edge
            // is at 3.2. No clearance is added here: the walker may stand close, but not inside.
            Assert.False(Touches(a.Transform.Position, 20, 20, 3.2f, 3.2f, 0f), $"the walker at {a.Transform.Position} got into the pen");
        }
        // It waits at the nearest place it can reach, beside the pen's wall.
        Assert.True(Touches(a.Transform.Position, 20, 20, 3.2f, 3.2f, Radius + 1.5f));
    }

    [Fact]
    public void KerbsAndOverheadBarsStayOpenWaterAndWallsAreClosed()
    {
        var (t, world) = World();
        using var _ = t;
        var g = world.Walkable!;
        Assert.True(g.IsWalkable(-15, 10));    // over the kerb
        Assert.True(g.IsWalkable(-15, -10));   // under the gantry
        Assert.False(g.IsWalkable(-25, -25));  // the pond
        Assert.False(g.IsWalkable(0, 0));      // the wall
        // The wall ends at z = 0.5 and is widened by the radius to 0.9. A point at 0.85 must be
        // closed; the next check, at 1.5, leaves room for the grid's coarseness.
        Assert.False(g.IsWalkable(5, 0.5f + Radius - 0.05f));
        Assert.True(g.IsWalkable(5, 0.5f + Radius + 0.6f));
    }

    [Fact]
    public void RandomPointsAreWalkableReachableAndNearTheOrigin()
    {
        var (t, world) = World();
        using var _ = t;
        var g = world.Walkable!;
        // A fixed seed draws the same points in each run, so a failure can be repeated.
        var rng = new Random(5);
        // Within 20 m of here lie the closed pen and ground beyond the world's edge at 30, so
        // unusable places have to be moved or rejected.
        var origin = new Vector3(14, 0, 14);
        for (int i = 0; i < 400; i++)
        {
            var p = NavAgent.RandomNavSphere(origin, 20f, rng, world);
            Assert.True(g.IsWalkable(p), $"{p} is not walkable");
            Assert.True(g.Reachable(origin, p), $"{p} cannot be reached from {origin}");
            // The bound is 40.5 and not 20: a point may end up outside the radius asked for, but
            // not far beyond twice that distance.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(origin.X, origin.Z)) <= 20f * 2f + 0.5f);
            Assert.Equal(world.GroundHeight(p.X, p.Z), p.Y, 3);
        }
    }

    [Fact]
    public void TheSameDestinationEveryFrameKeepsThePathAndCostsNoGarbage()
    {
        var (t, world) = World();
        using var _ = t;
        // Slow on purpose: the walker must still be on its way when the measuring ends.
        var a = Agent(t, new Vector3(0, 0, -20), speed: 1f);
        a.SetDestination(new Vector3(0, 0, 20));
        t.Step(3);
        // Copied with ToList, so the later comparison is against the corners as they were and not
        // against the agent's own list.
        var corners = a.Corners.ToList();
        Assert.True(corners.Count >= 2);
        // Lets the engine settle, so one-time allocations from the start are not counted.
        t.Step(30);
        // Counts this thread's allocations only. The total covers whole engine steps, which is why
        // the limit is 2,048 bytes a frame and not zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) { a.SetDestination(new Vector3(0, 0, 20)); t.Step(); }
        long per = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
        // Setting an equal destination again must not start a new search, and corners already
        // passed stay in the list.
        Assert.Equal(corners, a.Corners);
        Assert.True(per < 2048, $"{per} bytes a frame");
    }

    [Fact]
    public void WithoutAWalkableAreaTheWalkerGoesStraight()
    {
        using var t = new TestEngine();
        // An empty scene has no NavWorld, so there is no grid to search.
        t.Load(_ => { });
        var a = Agent(t, Vector3.Zero);
        a.SetDestination(new Vector3(8, 0, 0));
        t.Step(2);
        // The single corner is the goal itself: no path is worked out around anything.
        Assert.Single(a.Corners);
        // 8 m at speed 4 is a walk of two seconds, so these steps leave time to spare.
        t.Step(60 * 3);
        Near.Equal(new Vector3(8, 0, 0), a.Transform.Position, 0.05f);
        // Facing: the +Z side leads.
        Assert.True(Vector3.Dot(a.Transform.TransformDirection(Vector3.UnitZ), Vector3.UnitX) > 0.99f);
    }
}
