using System.Numerics;
using Blueline.Content.Vehicles;
using Blueline.Enemies;

namespace Blueline.Tests.Content;

/// <summary>The city's crowd round a fixed point, with the city's traffic running.</summary>
public class PedestrianCrowdTests
{
    static readonly Vector3 Where = new(80f + 9.5f, CityWorld.CurbHeight, 40f);

    static (TestEngine T, PedestrianCrowd Crowd, TrafficSystem Traffic) City()
    {
        var t = new TestEngine();
        PedestrianCrowd crowd = null!;
        TrafficSystem traffic = null!;
        t.Load(s =>
        {
            var root = CityWorld.Build(s);
            var info = root.GetComponent<WorldInfo>()!;
            CityTraffic.Attach(info.Traffic!);
            traffic = info.Traffic!.GetComponent<TrafficSystem>()!;
            traffic.Focus = () => Where;
            crowd = Pedestrians.Attach(root, info, traffic);
            crowd.Focus = () => Where;
        });
        return (t, crowd, traffic);
    }

    static bool OnPavement(Vector3 p) => !CityWorld.IsOnRoad(p.X, p.Z) && MathF.Abs(p.Y - CityWorld.CurbHeight) < 0.01f;

    [Fact]
    public void FortyPeopleWalkThePavementsAndCrossingsNearThePlayerWithoutAllocating()
    {
        var (t, crowd, _) = City();
        using var _t = t;
        t.Step(2);
        Assert.Equal(Pedestrians.DefaultCount, crowd.Walkers.Count);
        Assert.All(crowd.Walkers, w => Assert.True(w.Object.ActiveSelf));
        Assert.All(crowd.Walkers, w => Assert.True(Vector3.Distance(w.Object.Transform.Position with { Y = 0 }, Where with { Y = 0 }) < crowd.SpawnMax + 3f));
        Assert.All(crowd.Walkers, w => Assert.True(OnPavement(w.Object.Transform.Position), $"{w.Object.Name} at {w.Object.Transform.Position}"));
        var before = crowd.Walkers.Select(w => w.Object.Transform.Position).ToArray();

        t.Engine.StepSeconds(5f);
        // Warm, the crowd's frame allocates nothing: the whole frame of a city with traffic stays as cheap with people in it.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        t.Step(120);
        long withPeople = GC.GetAllocatedBytesForCurrentThread() - a0;
        crowd.Enabled = false;
        t.Step(10);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        t.Step(120);
        long without = GC.GetAllocatedBytesForCurrentThread() - a1;
        crowd.Enabled = true;
        Assert.True(withPeople - without < 120 * 64, $"people add {(withPeople - without) / 120} bytes a frame");

        var walked = crowd.Walkers.Select((w, i) => Vector3.Distance(w.Object.Transform.Position, before[i])).ToArray();
        Assert.True(walked.Count(d => d > 3f) >= 30, $"most walk on: {string.Join(", ", walked.Select(d => d.ToString("0.0")))}");
        // Off the pavement only on or beside a zebra crossing (a step aside from a car), next to a junction.
        t.Engine.StepSeconds(30f);
        foreach (var w in crowd.Walkers)
        {
            var p = w.Object.Transform.Position;
            if (OnPavement(p) || w.Person.isdead) continue;
            Assert.True(CityWorld.DistanceToLine(p.X) is > 6.5f and < 12.5f || CityWorld.DistanceToLine(p.Z) is > 6.5f and < 12.5f, $"{w.Object.Name} on the road at {p}");
        }
        Assert.True(crowd.Walkers.Count(w => w.Walking) >= 25, "walking, the animator told so");
        // They wait for the cars and hurry when one comes: nobody is run over on the crossings.
        Assert.DoesNotContain(t.Log.Infos, l => l.StartsWith("Papulationscript_Died_"));
        Assert.All(crowd.Walkers, w => Assert.Equal(w.Walking, w.Animator!.GetBool(Papulationscript.WalkParameter)));
    }

    /// <summary>On the road only on a zebra's stripes: 7.6 to 11.6 m from the junction, over the road.</summary>
    static bool OnAZebra(Vector3 p)
    {
        static bool Stripes(float d) => d is > 7.4f and < 11.8f;
        float dx = CityWorld.DistanceToLine(p.X), dz = CityWorld.DistanceToLine(p.Z);
        return (dx <= CityWorld.RoadHalfWidth && Stripes(dz)) || (dz <= CityWorld.RoadHalfWidth && Stripes(dx));
    }

    /// <summary>The most people in one group, counting two within <paramref name="reach"/> of each other as together.</summary>
    static int LargestCluster(IReadOnlyList<Vector3> at, float reach)
    {
        var group = Enumerable.Range(0, at.Count).ToArray();
        int Root(int i) { while (group[i] != i) i = group[i] = group[group[i]]; return i; }
        for (int i = 0; i < at.Count; i++)
            for (int j = i + 1; j < at.Count; j++)
                if (Vector3.Distance(at[i] with { Y = 0 }, at[j] with { Y = 0 }) < reach) group[Root(i)] = Root(j);
        return at.Count == 0 ? 0 : Enumerable.Range(0, at.Count).GroupBy(Root).Max(g => g.Count());
    }

    [Fact]
    public void TwoMinutesOfTheCityCrowdLeaveNoHeapAtTheCrossingsAndNobodyOnTheCarriageway()
    {
        var (t, crowd, _) = City();
        using var _t = t;
        t.Step(2);
        int worst = 0, heaps = 0;
        for (int second = 0; second < 120; second++)
        {
            t.Engine.StepSeconds(1f);
            var people = crowd.Walkers.Where(w => w.Object.ActiveSelf && !w.Person.isdead).ToList();
            foreach (var w in people)
            {
                var p = w.Object.Transform.Position;
                Assert.True(!CityWorld.IsOnRoad(p.X, p.Z) || OnAZebra(p), $"{w.Object.Name} on the carriageway at {p} after {second} s");
            }
            int largest = LargestCluster(people.Select(w => w.Object.Transform.Position).ToList(), 1f);
            worst = Math.Max(worst, largest);
            if (largest > 2) heaps++;
        }
        // People pass close by and wait side by side at a curb a good step apart; a few may meet for a moment.
        Assert.True(worst <= 4, $"a group of {worst} within a metre of each other");
        Assert.True(heaps <= 10, $"{heaps} of 120 seconds had three people together");
        Assert.DoesNotContain(t.Log.Infos, l => l.StartsWith("Papulationscript_Died_"));
    }

    [Fact]
    public void PeopleLeftBehindOrKilledComeBackNearThePlayer()
    {
        var (t, crowd, _) = City();
        using var _t = t;
        t.Step(2);
        var far = new Vector3(-160f - 9.5f, CityWorld.CurbHeight, -120f);
        crowd.Focus = () => far;
        t.Step(3);
        Assert.All(crowd.Walkers, w => Assert.True(Vector3.Distance(w.Object.Transform.Position with { Y = 0 }, far with { Y = 0 }) < crowd.SpawnMax + 3f));
        Assert.True(crowd.Returned >= Pedestrians.DefaultCount);
        var victim = crowd.Walkers[0];
        victim.Person.Damage(10f);
        Assert.True(victim.Person.isdead);
        int returned = crowd.Returned;
        t.Engine.StepSeconds(3.2f);
        Assert.False(victim.Person.isdead);
        Assert.Equal(returned + 1, crowd.Returned);
        Assert.True(Vector3.Distance(victim.Object.Transform.Position with { Y = 0 }, far with { Y = 0 }) >= crowd.ReturnMin - 1f);
    }

    [Fact]
    public void TrafficNearACrossingHoldsPeopleAtTheCurb()
    {
        var (t, _, traffic) = City();
        using var _t = t;
        t.Engine.StepSeconds(2f);
        var car = traffic.Cars.First(c => c.Speed > 1f);
        Assert.True(Pedestrians.TrafficNear(traffic, car.Position + car.Direction * 6f));    // right in front
        Assert.True(Pedestrians.TrafficNear(traffic, car.Position + car.Direction * 20f));   // coming at it
        // A crossing well clear of every car is free; so is any crossing when there is no traffic.
        var clear = Enumerable.Range(-4, 8).SelectMany(i => Enumerable.Range(-4, 8).Select(j => new Vector3(i * 80f + 9.5f, 0, j * 80f)))
            .First(p => traffic.Cars.All(c => Vector3.Distance(c.Position with { Y = 0 }, p) > 30f));
        Assert.False(Pedestrians.TrafficNear(traffic, clear));
        Assert.False(Pedestrians.TrafficNear(null, car.Position));
    }
}
