/*
 * Tests the parts a fighter carries and leaves behind: its protective cloak and death blink, the
 * pickup it drops, the health kit on the ground and the gun it fires. Each test builds a small
 * scene in a fresh TestEngine, steps it by frames or seconds, then reads the resulting state.
 * Private components stand in for whatever receives health or damage and record each amount, so
 * both the number of calls and their values can be checked. Timing matters throughout: a step must
 * follow loading before the parts are used, and the waits sit just either side of the limits under
 * test.
 */
using System.Numerics;
using Blueline.Enemies;

namespace Blueline.Tests.Enemies;

public class InvincibilityCloakTests
{
    /// <summary>
    /// Builds a fighter with health and cloak on the root and two nested renderers below it, so a
    /// cloak that changed only the top renderer would be caught. The two materials are returned
    /// because the tests compare them by reference.
    /// </summary>
    static (TacticalHealth Health, InvincibilityCloak Cloak, SceneObject Body, Material Normal, Material Shield) Fighter(Scene s, bool startInvincible, float removeTime)
    {
        var o = s.Create("Fighter");
        var health = o.AddComponent<TacticalHealth>();
        health.StartInvincible = startInvincible;
        health.BodyRemoveTime = removeTime;
        var body = s.Create("Body", o);
        body.AddComponent<MeshRenderer>();
        s.Create("Arm", body).AddComponent<MeshRenderer>();
        var normal = new Material(Color.White, "normal");
        var shield = new Material(Color.Blue, "shield");
        var cloak = o.AddComponent<InvincibilityCloak>();
        cloak.targetRenderer = body; cloak.normalMaterial = normal; cloak.invincibilityMaterial = shield;
        return (health, cloak, body, normal, shield);
    }

    [Fact]
    public void AProtectedFighterWearsTheCloakTakesNoHarmAndLosesItAfterFiveRealSeconds()
    {
        using var t = new TestEngine();
        (TacticalHealth Health, InvincibilityCloak Cloak, SceneObject Body, Material Normal, Material Shield) f = default;
        t.Load(s => f = Fighter(s, startInvincible: true, removeTime: 4f));
        t.Step();
        var renderers = f.Body.GetComponentsInChildren<MeshRenderer>();
        Assert.All(renderers, r => Assert.Same(f.Shield, r.Material));
        // 500 is five times the full 100, so any leak through the protection would show.
        f.Health.Damage(500f);
        Assert.Equal(100f, f.Health.Health);
        // The protection counts real time: a paused game does not hold it.
        Time.timeScale = 0f;
        // With the time scale at zero only real time advances. 4.9 s falls just short of the
        // five-second limit and the next 0.2 s crosses it, at about 5.1 s.
        t.Engine.StepSeconds(4.9f);
        Assert.True(f.Health.IsInvincible);
        t.Engine.StepSeconds(0.2f);
        Time.timeScale = 1f;
        Assert.False(f.Health.IsInvincible);
        // Even an explicit request for the shield must end in the normal material once the
        // protection has run out.
        f.Cloak.SetShader(true);
        Assert.All(renderers, r => Assert.Same(f.Normal, r.Material));
        f.Health.Damage(30f);
        Assert.Equal(70f, f.Health.Health);
    }

    // The blink runs for one second of game time, ending 0.15 s before the body goes; a removal time under
    // 1.15 s starts it at once. Steps of 1/60 s toggle every third or fourth frame (more than 0.05 s since the last).
    [Theory]
    [InlineData(4f, 2.85f)]
    [InlineData(1.15f, 0f)]
    [InlineData(0.5f, 0f)]
    public void TheDeathBlinkTogglesTheBodyEveryFewFramesForTheLastSecond(float removeTime, float blinkStart)
    {
        using var t = new TestEngine();
        (TacticalHealth Health, InvincibilityCloak Cloak, SceneObject Body, Material Normal, Material Shield) f = default;
        // The long removal time set at loading is replaced just before the blink is asked for, so
        // the start must be worked out from the value held at that call: 4 - 1.15 = 2.85 s, while
        // 0.5 - 1.15 is negative and becomes 0.
        t.Load(s => f = Fighter(s, startInvincible: false, removeTime: removeTime + 10f));
        t.Step();
        f.Health.BodyRemoveTime = removeTime;
        f.Cloak.SetBlinkingDeath();
        var changes = new List<double>();
        bool was = f.Body.ActiveSelf;
        double start = Time.realtimeSinceStartup;
        // Watches half a second beyond the one-second blink, so that a late toggle is recorded and
        // fails the check on the last one.
        while (Time.realtimeSinceStartup - start < blinkStart + 1.5f)
        {
            t.Step();
            if (f.Body.ActiveSelf != was) { was = f.Body.ActiveSelf; changes.Add(Time.realtimeSinceStartup - start); }
        }
        // Toggling every third frame (0.05 s) gives about 20 changes in a second, every fourth
        // (0.067 s) about 15; the lower bound leaves room for one fewer.
        Assert.InRange(changes.Count, 14, 20);
        // Two toggles within one frame would cancel out unseen here, but the cloak's own count
        // would reveal them.
        Assert.Equal(changes.Count, f.Cloak.Toggles);
        Assert.InRange(changes[0], blinkStart, blinkStart + 0.1f);
        Assert.True(changes[^1] <= blinkStart + 1.02f, $"last toggle at {changes[^1]}");
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i] - changes[i - 1], 0.045f, 0.07f);
        Assert.False(f.Cloak.IsBlinking);
    }
}

public class PickupSpawnerTests
{
    /// <summary>
    /// Each template builds an object bearing its own name, which is how a drop is traced back to
    /// its list entry.
    /// </summary>
    static Template Named(string n) => new(n, () => new SceneObject(n));

    // (isRandom, index) -> what three drops in a row are
    [Theory]
    [InlineData(false, 1, "B,B,B")]
    [InlineData(false, 0, "A,A,A")]
    [InlineData(false, 7, "same")]     // past the end: the first drop picks one, the later ones keep it
    [InlineData(true, 1, "any")]
    public void TheDropIsTheChosenPickupOrARandomOneThatThenStays(bool isRandom, int index, string expected)
    {
        using var t = new TestEngine();
        PickupSpawner spawner = null!;
        t.Load(s =>
        {
            var o = s.Create("Fighter");
            o.Transform.Position = new Vector3(3, 0, 4);
            o.Transform.Rotation = Transform.FromEuler(0, 45, 0);
            spawner = o.AddComponent<PickupSpawner>();
            spawner.pickups = [Named("A"), Named("B"), Named("C")];
            spawner.isRandom = isRandom;
            spawner.pickupIndex = index;
            // A fixed seed makes the random picks repeat from run to run.
            spawner.Random = new Random(3);
        });
        t.Step();
        // ToList makes the three drops happen once; a lazy query would spawn more each time it was
        // read.
        var drops = Enumerable.Range(0, 3).Select(_ => spawner.SpawnPickup()!).ToList();
        var names = drops.Select(d => d.Name).ToList();
        Assert.All(drops, d => Near.Equal(new Vector3(3, 0, 4), d.Transform.Position, 1e-4f));
        Assert.All(drops, d => Assert.Equal(45f, d.Transform.EulerAngles.Y, 2));
        switch (expected)
        {
            // Index 7 is outside the three entries, so the first drop must write a valid index, 0
            // to 2, back into the spawner for later drops to reuse.
            case "same": Assert.Single(names.Distinct()); Assert.InRange(spawner.pickupIndex, 0, 2); break;
            // Only membership is checked, since independent random picks may repeat.
            case "any": Assert.All(names, n => Assert.Contains(n, new[] { "A", "B", "C" })); break;
            default: Assert.Equal(expected, string.Join(",", names)); break;
        }
    }

    /// <summary>
    /// No pickups are assigned, and the spawner must answer with null instead of throwing.
    /// </summary>
    [Fact]
    public void AnEmptyListDropsNothing()
    {
        using var t = new TestEngine();
        PickupSpawner spawner = null!;
        t.Load(s => spawner = s.Create("Fighter").AddComponent<PickupSpawner>());
        t.Step();
        Assert.Null(spawner.SpawnPickup());
    }

    /// <summary>
    /// Sits on the walker's parent, so the gift has to travel up from the object that touches the
    /// kit. The kit cannot refer to this private type, so AddHealth must be reached by name.
    /// </summary>
    sealed class Medic : Component
    {
        public readonly List<int> Given = new();
        public void AddHealth(int amount) => Given.Add(amount);
    }

    // A health kit gives its health to the officer only (tag "Player" on him or a parent), once.
    [Theory]
    [InlineData("Player", "Untagged", 1)]
    [InlineData("Untagged", "Player", 1)]
    [InlineData("Untagged", "Untagged", 0)]
    [InlineData("Enemy", "Untagged", 0)]
    public void AHealthKitHealsTheOfficerWhoWalksIn(string walkerTag, string parentTag, int gifts)
    {
        using var t = new TestEngine();
        Medic medic = null!;
        CharacterController walker = null!;
        HealthPickup kit = null!;
        t.Load(s =>
        {
            var floor = s.Create("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
            var rig = s.Create("Rig");
            rig.Tag = parentTag;
            medic = rig.AddComponent<Medic>();
            var w = s.Create("Walker", rig);
            w.Tag = walkerTag;
            w.Transform.Position = new Vector3(-4, 0.05f, 0);
            walker = w.AddComponent<CharacterController>();
            var k = SceneObject.Instantiate(Blueline.Content.Levels.TacticalContent.HealthDrop, new Vector3(0, 0, 0), Quaternion.Identity);
            kit = k.GetComponent<HealthPickup>()!;
        });
        // 180 moves of 0.05 carry the walker 9 units, from x = -4 right across the kit at 0 and
        // out the other side; the small downward part keeps it on the floor.
        for (int i = 0; i < 180; i++) { walker.Move(new Vector3(0.05f, -0.01f, 0)); t.Step(); }
        Assert.Equal(gifts, medic.Given.Count);
        if (gifts > 0) { Assert.Equal(kit.Amount, medic.Given[0]); Assert.True(kit.Owner.IsDestroyed || kit.Taken); }
        else Assert.False(kit.Taken);
    }
}

public class GunScriptTests
{
    /// <summary>
    /// Records each hit separately, so a bullet that hurt twice would show as an extra entry.
    /// </summary>
    sealed class Hurt : Component
    {
        public readonly List<float> Taken = new();
        public void Damage(float d) => Taken.Add(d);
    }

    [Fact]
    public void BulletsFlySlowlyAtTheTargetAtMostAtTheFireRateAndHurtWhatTheyHit()
    {
        using var t = new TestEngine();
        GunScript gun = null!;
        Hurt hurt = null!;
        SceneObject shooter = null!;
        t.Load(s =>
        {
            shooter = s.Create("Shooter");
            shooter.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
            var muzzle = s.Create("Muzzle", shooter);
            muzzle.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            gun = shooter.AddComponent<GunScript>();
            gun.FireRate = 2f;
            gun.BulletParticlesystem = Blueline.Content.Levels.TacticalContent.Bullet;
            gun.bulletspeed = Blueline.Content.Levels.TacticalContent.BulletPush;
            gun.spawnPosition = muzzle.Transform;
            // Lifts the aim to muzzle height for a level shot. Aiming at the target's origin would
            // drop 1.2 over 20 units, a slope of 0.06, outside the 0.02 allowed for the direction
            // below. The target's box reaches 1.5, so a level bullet still meets it.
            gun.AimHeight = 1.2f;
            var target = s.Create("Target");
            target.Transform.Position = new Vector3(0, 0, -20);
            target.AddComponent<BoxCollider>().Size = new Vector3(1, 3, 1);
            target.Transform.Position = new Vector3(0, 0, -20);
            hurt = target.AddComponent<Hurt>();
            gun.AimAt = () => new Vector3(0, 0, -20);
        });
        t.Step();
        var first = gun.Shoot();
        Assert.NotNull(first);
        Assert.Null(gun.Shoot());                     // the fire rate holds the next one back
        t.Step(3);
        var body = first!.GetComponent<Rigidbody>()!;
        // The push acts as a force for a single fixed step, so the speed gained is force times
        // step length divided by mass.
        float expected = gun.bulletspeed * Time.fixedDeltaTime / body.Mass;
        Assert.Equal(expected, body.Velocity.Length(), 1);
        Assert.InRange(body.Velocity.Length(), 10f, 25f);   // slow enough to see
        Near.Equal(new Vector3(0, 0, -1), Vector3.Normalize(body.Velocity), 0.02f);
        Assert.Null(gun.Shoot());
        // Two shots a second means a gap of 0.5 s; the three steps before were only about 0.05 s.
        t.Engine.StepSeconds(0.5f);
        Assert.NotNull(gun.Shoot());
        // Four calls were made, but the two refused ones must not count as shots.
        Assert.Equal(2, gun.Shots);
        // Even at 10 units a second, the slowest speed accepted above, the 19.5 units to the
        // target's face take 1.95 s.
        t.Engine.StepSeconds(2f);
        Assert.Equal(2, hurt.Taken.Count);            // both reached the target, the shooter's own box was passed
        Assert.All(hurt.Taken, d => Assert.Equal(8f, d));
        Assert.True(first.IsDestroyed);
    }
}
