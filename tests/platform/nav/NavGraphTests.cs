/*
 * Tests NavGraph on small graphs built by hand: finding the nearest node, searching paths by cost
 * and area, merging links and picking random nodes. Several tests share Grid, which builds a fresh
 * graph per call, so no state passes between tests. Nodes are added first, and the ids AddNode
 * returns are then used to connect them and to name the expected route. FindPath works from
 * positions and gives positions, while FindNodePath works on ids; a missing route is null in both.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Nav;

public class NavGraphTests
{
    /// <summary>A 4 × 4 grid of nodes 10 m apart, joined to their right and lower neighbours, plus one island node.</summary>
    static (NavGraph G, int[,] Ids, int Island) Grid()
    {
        var g = new NavGraph();
        var ids = new int[4, 4];
        // The id of the node at (10i, 0, 10j) is kept in ids[i, j], so i runs along X and j along
        // Z.
        for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) ids[i, j] = g.AddNode(new Vector3(i * 10, 0, j * 10));
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                // The bounds leave out links past the last row and column, giving 12 links in each
                // direction.
                if (i < 3) g.Connect(ids[i, j], ids[i + 1, j]);
                if (j < 3) g.Connect(ids[i, j], ids[i, j + 1]);
            }
        // The island is never connected, which makes it the goal that can't be reached and the
        // node a random pick must avoid.
        int island = g.AddNode(new Vector3(100, 0, 100));
        return (g, ids, island);
    }

    static void AssertFollowsLinks(NavGraph g, List<Vector3> path)
    {
        // Path points are turned back into nodes with Nearest, which works because they are node
        // positions. A path of one point has no pair to check and passes.
        for (int k = 1; k < path.Count; k++)
        {
            int a = g.Nearest(path[k - 1]), b = g.Nearest(path[k]);
            Assert.True(g.AreConnected(a, b), $"no link between {path[k - 1]} and {path[k]}");
        }
    }

    /// <summary>
    /// The corner cases need three links each way, 6 × 10 = 60. In the last case the ends snap to
    /// the nodes at (0, 0) and (20, 0), so the length is 20: the stretch from the asked point to
    /// its node is not counted.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 30, 30, 60f)]
    [InlineData(0, 30, 30, 0, 60f)]
    [InlineData(10, 10, 10, 10, 0f)]
    [InlineData(-5, 2, 21, 1, 20f)]
    public void PathFollowsLinksAndIsShortest(float fx, float fz, float tx, float tz, float length)
    {
        var (g, _, _) = Grid();
        var path = g.FindPath(new Vector3(fx, 0, fz), new Vector3(tx, 0, tz));
        Assert.NotNull(path);
        AssertFollowsLinks(g, path);
        Assert.Equal(length, NavGraph.PathLength(path), 3);
        Assert.Equal(g.Position(g.Nearest(new Vector3(fx, 0, fz))), path[0]);
        Assert.Equal(g.Position(g.Nearest(new Vector3(tx, 0, tz))), path[^1]);
    }

    [Fact]
    public void PathGoesRoundARemovedShortcut()
    {
        var g = new NavGraph();
        int a = g.AddNode(Vector3.Zero), b = g.AddNode(new Vector3(10, 0, 0)), c = g.AddNode(new Vector3(5, 0, 20));
        g.Connect(a, b, cost: 100f);   // a slow link straight across
        // The detour over c is about 41.2 m against 10 m straight across, so only the cost of 100
        // on the direct link can make it win.
        g.Connect(a, c); g.Connect(c, b);
        Assert.Equal([a, c, b], g.FindNodePath(a, b));
    }

    [Fact]
    public void UnreachableGoalGivesNull()
    {
        var (g, ids, island) = Grid();
        Assert.Null(g.FindNodePath(ids[0, 0], island));
        // Start and goal are the same node here, yet None admits no area, so the result is null
        // and not a path of one point.
        Assert.Null(g.FindPath(Vector3.Zero, new Vector3(0, 0, 0), NavArea.None));
        // An id outside the 17 nodes gives null too, where Connect throws for such an id.
        Assert.Null(g.FindNodePath(ids[0, 0], 999));
    }

    [Fact]
    public void EmptyGraphHasNoNearestNodeAndNoPath()
    {
        var g = new NavGraph();
        Assert.Equal(-1, g.Nearest(Vector3.Zero));
        Assert.Null(g.FindPath(Vector3.Zero, Vector3.One));
        Assert.Equal(-1, g.RandomNode(new Random(1)));
    }

    /// <summary>
    /// The last case starts 50 m up. The nodes all lie at y = 0, so height adds the same to every
    /// distance and (0, 29) still goes to the node at z = 30.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 0, 0)]
    [InlineData(14, 0, 16, 1, 2)]
    [InlineData(29, 0, 31, 3, 3)]
    [InlineData(0, 50, 29, 0, 3)]
    public void NearestPicksTheClosestNode(float x, float y, float z, int i, int j)
    {
        var (g, ids, _) = Grid();
        Assert.Equal(ids[i, j], g.Nearest(new Vector3(x, y, z)));
    }

    [Fact]
    public void AreasKeepCarsOffFootpaths()
    {
        // Two road nodes joined directly by a long road and by a short footpath through a park.
        var g = new NavGraph();
        int a = g.AddNode(Vector3.Zero), b = g.AddNode(new Vector3(40, 0, 0));
        // Over p the way is about 40 m; over r1 and r2 it is 30 + 40 + 30 = 100 m. Only the area
        // filter can make the longer one come out.
        int p = g.AddNode(new Vector3(20, 0, 1)), r1 = g.AddNode(new Vector3(0, 0, 30)), r2 = g.AddNode(new Vector3(40, 0, 30));
        g.Connect(a, p, area: NavArea.Walk); g.Connect(p, b, area: NavArea.Walk);
        g.Connect(a, r1, area: NavArea.Drive); g.Connect(r1, r2, area: NavArea.Drive); g.Connect(r2, b, area: NavArea.Drive);
        Assert.Equal([a, p, b], g.FindNodePath(a, b, NavArea.Walk));
        Assert.Equal([a, p, b], g.FindNodePath(a, b));
        Assert.Equal([a, r1, r2, b], g.FindNodePath(a, b, NavArea.Drive));
        // The park node is no place for a car to start from.
        Assert.NotEqual(p, g.Nearest(new Vector3(20, 0, 1), NavArea.Drive));
        // The same point gives p or another node depending on the area asked for, as p has Walk
        // links only.
        Assert.Equal(p, g.Nearest(new Vector3(20, 0, 1), NavArea.Walk));
    }

    [Fact]
    public void ConnectIgnoresSelfLinksAndMergesRepeats()
    {
        var g = new NavGraph();
        int a = g.AddNode(Vector3.Zero), b = g.AddNode(new Vector3(3, 0, 4));
        g.Connect(a, a);
        g.Connect(a, b, area: NavArea.Walk);
        // Joining the pair again from the other end updates the one link: the cost becomes 2
        // instead of growing, and Walk and Drive together equal Any. LinkCount stays 1 although
        // the link is listed at both nodes.
        g.Connect(b, a, cost: 2f, area: NavArea.Drive);
        Assert.Equal(1, g.LinkCount);
        var l = Assert.Single(g.Links(a));
        Assert.Equal((b, 2f, NavArea.Any), (l.To, l.Cost, l.Area));
        Assert.Equal(a, Assert.Single(g.Links(b)).To);
        Assert.Throws<ArgumentOutOfRangeException>(() => g.Connect(a, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.Connect(a, b, cost: -1));
    }

    [Fact]
    public void RandomNodeIsDeterministicAndLinked()
    {
        var (g, _, island) = Grid();
        // Equal seeds must give equal picks, so the two generators are drawn from in step. With 17
        // nodes, 50 even draws over all of them would miss the island only about one time in
        // twenty.
        var r1 = new Random(5); var r2 = new Random(5);
        for (int k = 0; k < 50; k++)
        {
            int n = g.RandomNode(r1);
            Assert.Equal(n, g.RandomNode(r2));
            Assert.NotEqual(island, n);
        }
    }
}
