using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Enemies;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.Tests.Mission;
using static Blueline.Tests.Mission.MissionObjectiveTests;

namespace Blueline.Tests.Enemies;

/// <summary>Enemy cars taking bullets and rams, the kill they report, and the wreck they leave.</summary>
public class EnemyCarTests
{
    /// <summary>A bare car: a box on a kinematic body with its fire, health and a wreck to leave.</summary>
    static EnemyCarHealth Car(SceneObject parent, string name = "Enemy car")
    {
        var car = new SceneObject(name, parent) { Tag = "Car" };
        car.Transform.Position = new Vector3(0, 0, -40);
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4.5f);
        var fire = new SceneObject("Fire", car);
        fire.AddComponent<FireSmoke>();
        var h = car.AddComponent<EnemyCarHealth>();
        h.DieParticleEfect = fire;
        h.DestroyedCar = EnemyVehicleContent.WreckTemplate;
        return h;
    }

    // Bullets (5 each) on a fresh car, then whether it is down, the kill reported and a wreck in its place.
    [Theory]
    [InlineData(3, false, 5)]
    [InlineData(4, true, 0)]
    [InlineData(7, true, 0)]
    public void FourBulletsTakeACarDownAndTheKillCountsOnce(int bullets, bool dead, int left)
    {
        EnemyCarHealth? car = null;
        using var f = Level(1, (root, ls) => { MissionObjectiveTests.Mission(root, ls, "Cars", 2, (c, i) => { if (i == 0) car = Car(c.Parent!, "Enemy car"); }); });
        f.Step(3);
        var ls = LevelsScript.Instance!;
        Assert.Equal(3, ls.currentMissionObjectives);
        Assert.Equal(EnemyCarHealth.FullHealth, car!.health);
        for (int i = 0; i < bullets; i++) car.OnHit(5);
        f.StepSeconds(2.2f);
        Assert.Equal(dead, car.isDead);
        Assert.Equal(dead ? 2 : 3, ls.currentMissionObjectives);
        Assert.Equal(dead, !car.Owner.ActiveSelf);
        if (dead) Assert.Equal(1, f.T.Log.Infos.Count(l => l.StartsWith("EnemyCarHealth_Destroyed_")));
        else Assert.Equal(left, car.health);
        Assert.Equal(dead, car.Wreck.IsAlive());
    }

    [Fact]
    public void TheWreckCarriesTheFireForASecondAndGoesAfterThree()
    {
        EnemyCarHealth? car = null;
        using var f = Level(1, (root, ls) => { MissionObjectiveTests.Mission(root, ls, "Cars", 1, (c, _) => car = Car(c)); });
        f.Step(3);
        var fire = car!.DieParticleEfect!;
        Assert.False(fire.ActiveSelf);
        var at = car.Transform.Position;
        for (int i = 0; i < 4; i++) car.OnHit(5);
        var wreck = car.Wreck!;
        Assert.Equal(EnemyVehicleContent.WreckTemplate.Name, wreck.Name);
        Assert.InRange(Vector3.Distance(wreck.Transform.Position, at), 0f, 0.01f);
        f.Step(2);
        Assert.Same(wreck, fire.Parent);
        Assert.True(fire.ActiveInHierarchy);
        Assert.True(fire.GetComponent<FireSmoke>()!.VisiblePuffs > 0);
        f.StepSeconds(1.1f);
        // back under the car, which can be used again
        Assert.Same(car.Owner, fire.Parent);
        Assert.True(wreck.IsAlive());
        f.StepSeconds(2.1f);
        Assert.False(wreck.IsAlive());
        car.Owner.SetActive(true);
        Assert.False(car.isDead);
        Assert.Equal(EnemyCarHealth.FullHealth, car.health);
        Assert.False(fire.ActiveSelf);
        for (int i = 0; i < 3; i++) car.OnHit(5);
        Assert.False(car.isDead);
        car.OnHit(5);
        Assert.True(car.isDead);
    }

    // A car that is not one of the running mission's objectives (an escort, a parked gang car) burns without counting.
    [Fact]
    public void ACarOutsideTheMissionDoesNotCount()
    {
        EnemyCarHealth? car = null;
        using var f = Level(1, (root, ls) => { MissionObjectiveTests.Mission(root, ls, "Targets", 1); car = Car(root); });
        f.Step(3);
        var ls = LevelsScript.Instance!;
        for (int i = 0; i < 4; i++) car!.OnHit(5);
        f.StepSeconds(2.5f);
        Assert.True(car!.isDead);
        Assert.Equal(0, ls.currentMission);
        Assert.Equal(1, ls.currentMissionObjectives);
    }

    // Rams by impact speed: health taken, and whether the police vehicle's tag matters.
    [Theory]
    [InlineData(3f, "Bike", 0)]
    [InlineData(6f, "Bike", 12)]
    [InlineData(12f, "Bike", 24)]
    [InlineData(12f, "Untagged", 0)]
    public void RammingTakesHealthByImpactSpeed(float speed, string tag, int taken)
    {
        EnemyCarHealth? car = null;
        using var f = Level(1, (root, ls) => { MissionObjectiveTests.Mission(root, ls, "Targets", 1); car = Car(root); });
        f.Step(3);
        Assert.Equal(taken, tag == EnemyCarHealth.RammerTag ? car!.RamDamage(speed) : 0);
        // the real contact: a dynamic body with the tag driven into the parked car
        var rammer = new SceneObject("Rammer") { Tag = tag };
        rammer.Transform.Position = car!.Transform.Position + new Vector3(0, 0.75f, 6f);
        var rb = rammer.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 2000f;
        rammer.AddComponent<BoxCollider>().Size = new Vector3(2, 1.2f, 4);
        Engine.Current.Scenes.ActiveScene.Add(rammer);
        f.Step(1);
        rb.Velocity = new Vector3(0, 0, -speed);
        f.StepSeconds(0.6f);
        int expected = Math.Max(0, EnemyCarHealth.FullHealth - taken);
        if (taken >= EnemyCarHealth.FullHealth) Assert.True(car.isDead);
        else Assert.Equal(expected, car.health);
    }
}
