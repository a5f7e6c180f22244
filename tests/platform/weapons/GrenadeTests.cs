/*
 * Tests a grenade's burst in small scenes: the damage it deals by distance, and the push it gives
 * to a rigid body when the fuse runs out. The first test calls Explode itself and reads what the
 * Hurt component recorded; the second lets simulated time pass and counts the static Exploded
 * event.
 */
using System.Numerics;

namespace Blueline.Tests.Weapons;

public class GrenadeTests
{
    /// <summary>
    /// Records each damage call. The method's name has to match the string given to DamageMessage
    /// below.
    /// </summary>
    sealed class Hurt : Component
    {
        public readonly List<float> Taken = new();
        public void Damage(float d) => Taken.Add(d);
    }

    /// <summary>
    /// Distance counts to the near face of the 0.2 m box, 0.1 m before its centre: 3.6 m becomes
    /// 3.5 m, and 400 × (1 - 3.5 / 7) = 200.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 400f * (1f - 1f / 7f))]
    [InlineData(3.6f, 400f * (1f - 3.5f / 7f))]
    [InlineData(7.2f, 0f)]      // the near face is beyond the radius
    public void DamageFallsOffToNothingAtTheRadius(float centreDistance, float expected)
    {
        using var t = new TestEngine();
        Hurt hurt = null!;
        Grenade grenade = null!;
        t.Load(scene =>
        {
            var target = scene.Create("Target");
            target.Transform.Position = new Vector3(centreDistance, 0, 0);
            target.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
            hurt = target.AddComponent<Hurt>();
            var g = scene.Create("Grenade");
            grenade = g.AddComponent<Grenade>();
            grenade.Radius = 7f; grenade.Damage = 400f; grenade.DamageMessage = "Damage";
        });
        t.Step();
        grenade.Explode();
        t.Step();
        if (expected == 0f) Assert.Empty(hurt.Taken);
        else Assert.Equal(expected, Assert.Single(hurt.Taken), 1);
        Assert.True(grenade.IsDestroyed);
    }

    [Fact]
    public void TheFuseBurstsOnceAndPushesRigidBodiesAway()
    {
        using var t = new TestEngine();
        Rigidbody crate = null!;
        t.Load(scene =>
        {
            var floor = scene.Create("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
            var c = scene.Create("Crate");
            c.Transform.Position = new Vector3(2, 0.5f, 0);
            c.AddComponent<BoxCollider>().Size = Vector3.One;
            crate = c.AddComponent<Rigidbody>();
            crate.Mass = 5f;
            var g = scene.Create("Grenade");
            g.Transform.Position = new Vector3(0, 0.3f, 0);
            var gr = g.AddComponent<Grenade>();
            gr.Fuse = 0.5f;
        });
        int bursts = 0;
        void Burst(Vector3 at, float r) => bursts++;
        // The event is static, so the handler must come off in the finally block or it would
        // outlive this test.
        Grenade.Exploded += Burst;
        // One second is twice the fuse, which leaves time for a second burst to be counted.
        try { t.Engine.StepSeconds(1f); }
        finally { Grenade.Exploded -= Burst; }
        Assert.Equal(1, bursts);
        Assert.True(crate.Transform.Position.X > 2.05f, $"the crate stayed at {crate.Transform.Position}");
    }
}
