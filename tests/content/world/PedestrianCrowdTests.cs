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
