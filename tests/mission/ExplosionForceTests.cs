/*
 * Checks what an explosionForce does to the things around it: damage, hit calls, pushes, its own
 * rotation and its removal. A test builds a small scene inside Load with the blast just above the
 * origin, steps the engine so that the blast can act, then reads the result. Hurt, Soldier and
 * EnemyCar are recorders that list the calls they get, so a test sees how many calls came as well
 * as their values. Walls placed on the line from the blast show which targets are shielded.
 */
using System.Numerics;

namespace Blueline.Tests.Mission;

public class ExplosionForceTests
{
    /// <summary>
    /// Hurt implements no interface and is private to this class, so the blast can only find its
    /// two methods by name. Renaming either one would leave its list empty.
    /// </summary>
    sealed class Hurt : Component
    {
        public readonly List<float> Taken = new();
        public readonly List<bool> ByPlayer = new();
        public void Damage(float d) => Taken.Add(d);
        public void HasPlayerFiredGrenade(bool b) => ByPlayer.Add(b);
    }

    /// <summary>
    /// The position is the centre of the box, not its base: a floor 1 m thick at y = -0.5 has its
    /// top at y = 0, and a target 1.8 m tall stands on it at y = 0.9.
    /// </summary>
    static SceneObject Box(Scene s, string name, Vector3 at, Vector3 size)
    {
        var o = s.Create(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// Radius, damage and wait time keep their defaults here, so the numbers expected by the tests
    /// depend on them. The height of 0.1 m keeps the blast's centre out of the floor, whose top is
    /// at y = 0.
    /// </summary>
    static explosionForce Blast(Scene s, bool byPlayer = false)
    {
        var b = s.Create("Blast");
        b.Transform.Position = new Vector3(0, 0.1f, 0);
        var f = b.AddComponent<explosionForce>();
        f.isPlayerFired = byPlayer;
        return f;
    }

    // The default blast: 150 to everything within 5 m it can reach, nothing beyond, nothing behind a wall.
    [Theory]
    [InlineData(1f, false, 150f)]
    [InlineData(4.6f, false, 150f)]   // the near face is inside the radius
    [InlineData(5.6f, false, 0f)]     // the near face is beyond it
    [InlineData(3f, true, 0f)]        // a wall stands between
    [InlineData(4.6f, true, 0f)]
    public void DamageByDistanceAndBehindAWall(float distance, bool wall, float expected)
    {
        using var t = new TestEngine();
        Hurt hurt = null!;
        t.Load(s =>
        {
            Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            // The target is 0.4 m wide, so its near face is 0.2 m closer than its centre: 4.6
            // gives 4.4 m, inside the 5 m radius, and 5.6 gives 5.4 m, outside it.
            var target = Box(s, "Target", new Vector3(distance, 0.9f, 0), new Vector3(0.4f, 1.8f, 0.4f));
            hurt = target.AddComponent<Hurt>();
            // The wall fills x from 1.35 to 1.65, between the blast and the nearest shielded
            // target, whose near face is at 2.8.
            if (wall) Box(s, "Wall", new Vector3(1.5f, 1.5f, 0), new Vector3(0.3f, 3f, 4f));
            Blast(s, byPlayer: true);
        });
        t.Step(2);
        // No damage means no call at all; a call with 0 would fail here. In the other branch,
        // Single also rejects a second call.
        if (expected == 0f) Assert.Empty(hurt.Taken);
        else
        {
            Assert.Equal(expected, Assert.Single(hurt.Taken));
            Assert.True(Assert.Single(hurt.ByPlayer));
        }
    }

    /// <summary>
    /// Hurt sits on the parent while the colliders are on two children, so both calls must travel
    /// up to the same component. One blast therefore costs this target 2 x 150 = 300.
    /// </summary>
    [Fact]
    public void EachColliderOfATargetInTheRadiusTakesItsOwnShare()
    {
        using var t = new TestEngine();
        Hurt hurt = null!;
        t.Load(s =>
        {
            var target = s.Create("Officer");
            target.Transform.Position = new Vector3(2, 0, 0);
            hurt = target.AddComponent<Hurt>();
            var a = s.Create("Legs", target); a.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            a.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 0.4f);
            var b = s.Create("Chest", target); b.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
            b.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.8f, 0.4f);
            Blast(s);
        });
        t.Step(2);
        Assert.Equal([150f, 150f], hurt.Taken);
        Assert.Equal([false, false], hurt.ByPlayer);
    }

    sealed class Soldier : Component, IDamageable
    {
        public readonly List<float> Hits = new();
        public void ApplyDamage(float damage) => Hits.Add(damage);
    }

    sealed class EnemyCar : Component, IVehicleHit
    {
        public readonly List<int> Hits = new();
        public void OnHit(int damage) => Hits.Add(damage);
    }

    /// <summary>
    /// The soldier has two child colliders like the officer above, yet is hit once, because
    /// IDamageable and IVehicleHit targets are counted per object and not per collider.
    /// </summary>
    [Fact]
    public void SoldiersAndEnemyCarsGetOneHitCallEachWhateverTheirColliders()
    {
        using var t = new TestEngine();
        Soldier soldier = null!, behind = null!;
        EnemyCar car = null!;
        t.Load(s =>
        {
            var o = s.Create("Soldier");
            o.Transform.Position = new Vector3(2, 0, 0);
            soldier = o.AddComponent<Soldier>();
            foreach (var y in new[] { 0.5f, 1.4f })
            {
                var part = s.Create("Part", o); part.Transform.LocalPosition = new Vector3(0, y, 0);
                part.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.8f, 0.4f);
            }
            var c = Box(s, "EnemyCar", new Vector3(-3, 0.7f, 0), new Vector3(1.8f, 1.4f, 4f));
            car = c.AddComponent<EnemyCar>();
            var b = Box(s, "Hidden soldier", new Vector3(0, 0.9f, 3.5f), new Vector3(0.4f, 1.8f, 0.4f));
            behind = b.AddComponent<Soldier>();
            // Covers z from 1.65 to 1.95, in front of the hidden soldier only. It spans x from -2
            // to 2, so it stops just short of the car, whose near side is at x = -2.1.
            Box(s, "Wall", new Vector3(0, 1.5f, 1.8f), new Vector3(4f, 3f, 0.3f));
            Blast(s);
        });
        t.Step(2);
        Assert.Equal([150f], soldier.Hits);
        Assert.Equal([15], car.Hits);
        Assert.Empty(behind.Hits);
    }

    [Fact]
    public void BodiesArePushedAwayAndUpOnlyWhenTheBlastReachesThem()
    {
        using var t = new TestEngine();
        Rigidbody open = null!, shielded = null!;
        explosionForce blast = null!;
        t.Load(s =>
        {
            Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var a = Box(s, "Open", new Vector3(2.5f, 0.3f, 1.5f), new Vector3(0.6f, 0.6f, 0.6f));
            open = a.AddComponent<Rigidbody>(); open.Mass = 0.5f;
            var b = Box(s, "Shielded", new Vector3(-3f, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f));
            shielded = b.AddComponent<Rigidbody>(); shielded.Mass = 0.5f;
            // Stands between the blast and the box at x = -3; the open box is on the other side.
            Box(s, "Wall", new Vector3(-1.5f, 1.5f, 0), new Vector3(0.3f, 3f, 4f));
            blast = Blast(s);
        });
        t.Step(3);
        var v = open.Velocity;
        Assert.True(v.X > 0.5f && v.Z > 0.2f, $"pushed along the line from the blast: {v}");
        Assert.True(v.Y > 0.2f, $"and lifted: {v}");
        // The small allowance leaves room for the box settling on the floor.
        Assert.True(shielded.Velocity.Length() < 0.05f, $"the wall shields: {shielded.Velocity}");
        Assert.Contains(open.Owner.GetComponent<Collider>()!, blast.Reached);
        Assert.DoesNotContain(shielded.Owner.GetComponent<Collider>()!, blast.Reached);
    }

    [Fact]
    public void TheBlastTurnsAsToldAndRemovesItselfAfterItsWait()
    {
        using var t = new TestEngine();
        explosionForce blast = null!;
        t.Load(s => { blast = Blast(s); blast.myrotation = new Vector3(0, 90, 0); blast.waitTime = 1f; });
        t.Step(2);
        // Forward is -Z when unrotated, so a yaw of 90 degrees turns it to -X.
        Near.Equal(new Vector3(-1, 0, 0), blast.Transform.Forward, 1e-3f);
        t.Engine.StepSeconds(0.8f);
        Assert.False(blast.Owner.IsDestroyed);
        // Together with the 0.8 s before, this passes the 1 s wait by about 0.2 s.
        t.Engine.StepSeconds(0.4f);
        Assert.True(blast.Owner.IsDestroyed);
    }

    [Fact]
    public void AGrenadeWithABlastLeavesItToDoTheHurting()
    {
        using var t = new TestEngine();
        Hurt hurt = null!;
        Grenade grenade = null!;
        t.Load(s =>
        {
            var target = Box(s, "Target", new Vector3(2, 0.5f, 0), new Vector3(0.4f, 1f, 0.4f));
            hurt = target.AddComponent<Hurt>();
            grenade = s.Create("Grenade").AddComponent<Grenade>();
            // Names the method Hurt listens on, so damage dealt by the grenade itself would appear
            // as a second entry and fail the Single below.
            grenade.DamageMessage = "Damage";
            grenade.Blast = Blueline.Content.Levels.TacticalContent.GrenadeBlast(isPlayerFired: true);
        });
        t.Step();
        grenade.Explode();
        t.Step(2);
        Assert.Equal(150f, Assert.Single(hurt.Taken));
        Assert.True(Assert.Single(hurt.ByPlayer));
        // The scene was built without a blast, so the one found here came from Explode.
        Assert.Single(t.Engine.Scenes.FindAll<explosionForce>());
    }
}
