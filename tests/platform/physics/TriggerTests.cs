using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void MovingBodyEntersAndLeavesATriggerOnce()
    {
        using var t = new TestEngine();
        Rigidbody ball = null!;
        ContactLog zone = null!, ballLog = null!;
        t.Load(s =>
        {
            zone = Build.Box(s, "zone", new Vector3(3, 0, 0), new Vector3(1, 2, 2), trigger: true).AddComponent<ContactLog>();
            ball = Build.Ball(s, "ball", Vector3.Zero, 0.25f);
            ball.UseGravity = false;
            ballLog = ball.Owner.AddComponent<ContactLog>();
            ball.Velocity = new Vector3(6, 0, 0);
        });
        t.Step(45);   // crosses the zone (x 2.5..3.5) between 0.375 s and 0.625 s
        Assert.True(ball.Transform.Position.X > 3.9f, "the trigger does not block");
        Assert.Equal(new[] { "tenter ball", "texit ball" }, zone.Calls);
        Assert.Equal(new[] { "tenter zone", "texit zone" }, ballLog.Calls);
    }

    [Fact]
    public void CharacterEntersAndLeavesATrigger()
    {
        using var t = new TestEngine();
        CharacterController hero = null!;
        ContactLog zone = null!, heroLog = null!;
        t.Load(s =>
        {
            Build.Floor(s);
            zone = Build.Box(s, "zone", new Vector3(2, 1, 0), new Vector3(1, 2, 2), trigger: true).AddComponent<ContactLog>();
            hero = Build.Character(s, Vector3.Zero);
            heroLog = hero.Owner.AddComponent<ContactLog>();
        });
        for (int i = 0; i < 40; i++) { hero.Move(new Vector3(0.1f, -0.05f, 0)); t.Step(); }
        Assert.Equal(new[] { "tenter hero", "texit hero" }, zone.Calls);
        Assert.Equal(new[] { "tenter zone", "texit zone" }, heroLog.Calls);
    }

    [Fact]
    public void DisablingATriggerSendsItsExit()
    {
        using var t = new TestEngine();
        ContactLog zone = null!;
        Rigidbody ball = null!;
        t.Load(s =>
        {
            zone = Build.Box(s, "zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true).AddComponent<ContactLog>();
            ball = Build.Ball(s, "ball", Vector3.Zero);
            ball.UseGravity = false;
        });
        t.Step(2);
        Assert.Equal(new[] { "tenter ball" }, zone.Calls);
        zone.Owner.GetComponent<BoxCollider>()!.Enabled = false;
        t.Step(2);
        Assert.Equal(new[] { "tenter ball", "texit ball" }, zone.Calls);
    }
}
