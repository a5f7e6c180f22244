using System.Numerics;
using Blueline.Enemies;

namespace Blueline.Tests.Enemies;

/// <summary>
/// The crowd on a small street of its own: a road 14 m wide running along Z, pavements either side of it
/// (0.15 m up), and one zebra crossing over it at z = 0 between two curb nodes that pavement links reach
/// from three sides each.
/// </summary>
public class PedestrianCrowdTests
{
    const float Curb = 0.15f, RoadHalf = 7f;

    static bool OnRoad(Vector3 p) => MathF.Abs(p.X) < RoadHalf;
    static float GroundAt(float x, float z) => MathF.Abs(x) < RoadHalf ? 0f : Curb;

    /// <summary>People on a nameless figure: a capsule-free stand-in with the pedestrian's script and no probe.</summary>
    static SceneObject Person(Scene s, int i)
    {
        var o = s.Create($"Person {i}");
        o.AddComponent<Papulationscript>();
        return o;
    }

    static (TestEngine T, PedestrianCrowd Crowd) Street(int people, Func<bool> busy, Action<NavGraph>? graph = null)
    {
        var t = new TestEngine();
        PedestrianCrowd crowd = null!;
        t.Load(s =>
        {
            var nav = new NavGraph();
            if (graph != null) graph(nav);
            else
            {
                foreach (float side in new[] { 1f, -1f })
                {
                    int N(float x, float z) => nav.AddNode(new Vector3(side * x, Curb, z));
                    int c = N(9.5f, 0), n = N(9.5f, 10), so = N(9.5f, -10), e = N(19.5f, 0), ne = N(19.5f, 10), se = N(19.5f, -10);
                    foreach (var (a, b) in new[] { (c, n), (c, so), (c, e), (n, ne), (ne, e), (so, se), (se, e) }) nav.Connect(a, b, area: NavArea.Walk);
                }
                nav.Connect(0, 6, area: NavArea.Walk);   // the crossing: east curb node to west curb node
            }
            var o = s.Create("Crowd");
            crowd = o.AddComponent<PedestrianCrowd>();
            crowd.Count = people;
            crowd.Graph = nav;
            crowd.Ground = GroundAt;
            crowd.Walkable = p => p.Y > Curb * 0.5f && !OnRoad(p);
            crowd.IsCrossing = (a, b) => OnRoad((a + b) * 0.5f);
            crowd.CrossingBusy = _ => busy();
            crowd.Focus = () => Vector3.Zero;
            crowd.SpawnMin = 0f; crowd.SpawnMax = 40f; crowd.RecycleDistance = 200f;
            crowd.Factory = i => Person(s, i);
        });
        return (t, crowd);
    }

    static IEnumerable<PedestrianCrowd.Walker> Present(PedestrianCrowd c) => c.Walkers.Where(w => w.Object.ActiveSelf && !w.Person.isdead);

    [Fact]
    public void PeopleArrivingAtABusyCrossingWaitApartAlongTheCurbAndNoneStepsOntoTheRoad()
    {
        bool busy = true;
        var (t, crowd) = Street(16, () => busy);
        using var _t = t;
        t.Step(1);
        Assert.Equal(16, Present(crowd).Count());
        var close = new Dictionary<(int, int), float>();
        float worstClose = 0f, longestWait = 0f;
        int onRoadWhileHeld = 0;
        var waited = new float[16];
        int crossedOver = 0;
        var side = crowd.Walkers.Select(w => MathF.Sign(w.Object.Transform.Position.X)).ToArray();
        var walked = new float[16];
        var step = new float[16];
        var last = crowd.Walkers.Select(w => w.Object.Transform.Position).ToArray();
        const float dt = 1f / 60f;
        // 12 s of a crossing held by traffic (less than anyone's patience), 48 s free, 30 s held again.
        for (int f = 0; f < 90 * 60; f++)
        {
            float time = f * dt;
            busy = time < 12f || time >= 60f;
            t.Engine.Step(dt);
            var ws = crowd.Walkers;
            for (int i = 0; i < ws.Count; i++)
            {
                var p = ws[i].Object.Transform.Position;
                step[i] = Vector3.Distance(p, last[i]);
                walked[i] += step[i]; last[i] = p;
                if (OnRoad(p))
                {
                    // On the road only on the crossing's stripes, and never while it is held from the start.
                    Assert.True(MathF.Abs(p.Z) <= crowd.CrossingHalfWidth + 0.05f, $"{ws[i].Object.Name} on the road beside the crossing at {p}");
                    if (time < 12f) onRoadWhileHeld++;
                }
                else if (MathF.Sign(p.X) != side[i]) { side[i] = MathF.Sign(p.X); crossedOver++; }
                Assert.Equal(GroundAt(p.X, p.Z), p.Y, 3);
                waited[i] = ws[i].Waiting ? waited[i] + dt : 0f;
                longestWait = MathF.Max(longestWait, waited[i]);
                for (int j = i + 1; j < ws.Count; j++)
                {
                    float d = Vector3.Distance(p with { Y = 0 }, ws[j].Object.Transform.Position with { Y = 0 });
                    close.TryGetValue((i, j), out float since);
                    // Close and held up (one of the two hardly moving): walking side by side over a crossing is fine.
                    bool held = MathF.Min(step[i], Vector3.Distance(ws[j].Object.Transform.Position, last[j])) < 0.3f * dt;
                    since = d < 1f && held ? since + dt : 0f;
                    close[(i, j)] = since;
                    worstClose = MathF.Max(worstClose, since);
                }
            }
            if (f == 12 * 60 - 1)
            {
                // Held: the curbs have their queues, spread out, and those who found them full went another way.
                var waiting = Present(crowd).Where(w => w.Waiting && w.AtSpot).ToList();
                Assert.NotEmpty(waiting);
                Assert.All(waiting, w => Assert.True(MathF.Abs(w.Object.Transform.Position.X) is > RoadHalf and < RoadHalf + 3f, $"{w.Object.Name} waits at {w.Object.Transform.Position}"));
            }
        }
        Assert.Equal(0, onRoadWhileHeld);
        // The last 30 s held the crossing longer than anyone waits: they gave up and walked on elsewhere.
        Assert.True(longestWait <= crowd.Patience + 0.1f, $"someone waited {longestWait:0.0} s");
        Assert.True(crowd.TurnedAway > 0);
        Assert.True(worstClose < 5f, $"two people stood within 1 m of each other for {worstClose:0.0} s");
        Assert.True(crossedOver >= 6, $"{crossedOver} crossings while the way was free");
        Assert.All(walked, d => Assert.True(d > 20f, $"walked {string.Join(", ", walked.Select(x => x.ToString("0")))} m"));
    }

    // Two people walking at each other along a straight pavement, from the keep-right lanes they were given.
    [Theory]
    [InlineData(0.7f, 0.7f)]
    [InlineData(0f, 0f)]      // nobody keeps right: they still step aside and pass
    [InlineData(0.2f, 1.1f)]
    [InlineData(-0.6f, 0.6f)] // lined up on the same line the wrong way
    public void PeopleWalkingOppositeWaysPassEachOther(float sideA, float sideB)
    {
        var (t, crowd) = Street(2, () => false, nav =>
        {
            nav.AddNode(new Vector3(20f, Curb, -15f));
            nav.AddNode(new Vector3(20f, Curb, 15f));
            nav.Connect(0, 1, area: NavArea.Walk);
        });
        using var _t = t;
        t.Step(1);
        var (a, b) = (crowd.Walkers[0], crowd.Walkers[1]);
        a.Side = sideA; b.Side = sideB;
        crowd.Put(a, 0, 1, new Vector3(20f - sideA, Curb, -12f));
        crowd.Put(b, 1, 0, new Vector3(20f + sideB, Curb, 12f));
        float nearest = float.MaxValue;
        for (int f = 0; f < 20 * 60; f++)
        {
            t.Engine.Step(1f / 60f);
            nearest = MathF.Min(nearest, Vector3.Distance(a.Object.Transform.Position, b.Object.Transform.Position));
            if (a.Object.Transform.Position.Z > 10f && b.Object.Transform.Position.Z < -10f) break;
        }
        Assert.True(a.Object.Transform.Position.Z > 10f && b.Object.Transform.Position.Z < -10f,
            $"stuck at {a.Object.Transform.Position} and {b.Object.Transform.Position}");
        Assert.True(nearest >= crowd.Gap - 0.05f, $"came within {nearest:0.00} m");
    }
}
