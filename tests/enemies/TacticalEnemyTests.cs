/*
 * Runs a TacticalEnemy in a stepped TestEngine scene and checks how it is shot, dies, is protected
 * and is run over. Most tests build the fighter with Make inside the Load callback, which fills
 * the enemy variable, so Load must come before any use of it. They then step the engine, send
 * "Damage" upwards from the HitBox child or drive a car at the fighter, and read the result from
 * the enemy, its cloak and its pickup spawner.
 */
using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Enemies;

namespace Blueline.Tests.Enemies;

public class TacticalEnemyTests
{
    /// <summary>
    /// The floor box is 1 high and centred at y -0.5, so its top lies at y 0, the height at which
    /// the fighter is placed.
    /// </summary>
    static TacticalEnemy Make(Scene s, bool invincible)
    {
        var floor = s.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        return TacticalContent.Fighter(s.Create("Mission"), "Tactical 1", Vector3.Zero, 0f, Figures.Enemies[0], invincible, 5, null);
    }

    /// <summary>
    /// With 150 health, two shots leave 50 and the third kills. No step runs between that shot and
    /// the checks, so the report, the disabled colliders and the drop must all come from the damage
    /// call itself.
    /// </summary>
    [Fact]
    public void ShotsKillItAndItFallsBlinksDropsAPickupAndIsReportedOnce()
    {
        using var t = new TestEngine();
        TacticalEnemy e = null!;
        t.Load(s => e = Make(s, invincible: false));
        t.Step(2);
        var hitBox = e.Owner.FindChild("HitBox")!;
        // The officer's bullet caster sends "Damage" up from the collider it hits: 50 a shot.
        for (int i = 0; i < 2; i++) hitBox.SendMessageUpwards("Damage", 50f);
        Assert.False(e.IsDead);
        Assert.True(e.IsOpen);
        hitBox.SendMessageUpwards("Damage", 50f);
        Assert.True(e.IsDead);
        Assert.False(e.IsOpen);
        Assert.True(e.Reported);
        Assert.All(e.Colliders, c => Assert.False(c.Enabled));
        var spawner = e.Owner.GetComponent<PickupSpawner>()!;
        Assert.NotNull(spawner.LastDrop);
        Assert.Contains(spawner.LastDrop!.Name, new[] { "AmmoDrop", "GrenadeDrop", "HealthDrop" });
        Assert.Single(t.Log.Infos, l => l.StartsWith("TacticalEnemy_Killed_"));
        hitBox.SendMessageUpwards("Damage", 50f);
        Assert.Single(t.Log.Infos, l => l.StartsWith("TacticalEnemy_Killed_"));
        var cloak = e.Owner.GetComponent<InvincibilityCloak>()!;
        Assert.True(cloak.IsBlinking);
        // The body lies, blinks in the last second and goes with the fighter after four.
        t.Engine.StepSeconds(3.5f);
        Assert.True(cloak.Toggles > 5);
        // 3.5 and 0.6 seconds make 4.1, just past the four seconds the body stays.
        t.Engine.StepSeconds(0.6f);
        Assert.False(e.Owner.ActiveSelf);
        // The owner is inactive by now, so this holds only if the drop is not a child of the
        // fighter.
        Assert.True(spawner.LastDrop.ActiveInHierarchy);
    }

    [Fact]
    public void WhileProtectedItShowsTheCloakAndShrugsOffShotsThenLooksNormal()
    {
        using var t = new TestEngine();
        TacticalEnemy e = null!;
        t.Load(s => e = Make(s, invincible: true));
        t.Step(2);
        IHitBox box = e;
        Assert.True(box.Invincible);
        Assert.Equal(1, box.TeamNumber);
        var cloak = e.Owner.GetComponent<InvincibilityCloak>()!;
        Assert.Same(cloak.invincibilityMaterial, cloak.targetRenderer!.GetComponent<MeshRenderer>()!.Material);
        Assert.True(cloak.Shell!.ActiveSelf);
        // 500 is more than three times the full health, so an unchanged 150 shows the shot was
        // ignored, not survived.
        e.Owner.FindChild("HitBox")!.SendMessageUpwards("Damage", 500f);
        Assert.Equal(150f, box.Health);
        t.Engine.StepSeconds(5.1f);
        Assert.False(box.Invincible);
        Assert.Same(cloak.normalMaterial, cloak.targetRenderer!.GetComponent<MeshRenderer>()!.Material);
        Assert.False(cloak.Shell.ActiveSelf);
        Assert.Contains(t.Log.Infos, l => l.StartsWith("TacticalEnemy_Unprotected_"));
    }

    [Fact]
    public void AFighterAddedToARunningSceneStartsProtectedToo()
    {
        using var t = new TestEngine();
        SceneObject floor = null!;
        t.Load(s => floor = s.Create("Mission"));
        t.Step(2);
        // The scene has already stepped twice, so this fighter starts up in a running scene and
        // not during Load.
        var e = TacticalContent.Fighter(floor, "Late", Vector3.Zero, 0f, Figures.Enemies[1], true, 1, null);
        t.Step(30);
        e.Owner.FindChild("HitBox")!.SendMessageUpwards("Damage", 500f);
        Assert.False(e.IsDead);
        var cloak = e.Owner.GetComponent<InvincibilityCloak>()!;
        Assert.Same(cloak.invincibilityMaterial, cloak.targetRenderer!.GetComponent<MeshRenderer>()!.Material);
    }

    // The officer's vehicle running into it: fast kills, a crawl does not, and another car never.
    [Theory]
    [InlineData("Bike", 12f, true)]
    [InlineData("Bike", 2f, false)]
    [InlineData("Untagged", 12f, false)]
    public void TheOfficersVehicleAtSpeedRunsItDown(string tag, float speed, bool dies)
    {
        using var t = new TestEngine();
        TacticalEnemy e = null!;
        SceneObject car = null!;
        t.Load(s =>
        {
            e = Make(s, invincible: false);
            e.Enabled = false;    // it stands still for the test
            car = s.Create("Car");
            car.Tag = tag;
            // The box is 1.4 high and centred at 0.8, so it spans 0.1 to 1.5 and clears the floor.
            car.Transform.Position = new Vector3(-8, 0.8f, 0);
            car.AddComponent<BoxCollider>().Size = new Vector3(4f, 1.4f, 1.8f);
            car.AddComponent<Rigidbody>().IsKinematic = true;
        });
        t.Step();
        // Physics does not push a kinematic body, so the loop moves the car by speed * deltaTime
        // before each step to give it the speed under test.
        for (int i = 0; i < 150; i++) { car.Transform.Position += new Vector3(speed * Time.deltaTime, 0, 0); t.Step(); }
        Assert.Equal(dies, e.IsDead);
    }
}
