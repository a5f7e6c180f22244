/*
 * Drives the baton blow and the grenade throw through scripted keys, then reads the target board,
 * the gun and the inventory after a stretch of simulated time.
 */
namespace Blueline.Tests.Player;

public class MeleeTests
{
    [Theory]
    [InlineData(2f, 1, 50f)]
    [InlineData(4f, 0, 0f)]    // out of the baton's 3 m reach
    public void TheBatonLandsFiftyWithinReach(float boardAt, int hits, float damage)
    {
        using var f = new OfficerFixture(boardAt: boardAt);
        var gun = f.Bring(0);
        f.Script.Press(Actions.Melee);
        f.Step(3);
        Assert.True(gun.retract, "the gun makes way for the blow");
        f.StepSeconds(1f);
        Assert.False(gun.retract);
        Assert.Equal(hits, f.Board!.Hits);
        Assert.Equal(damage, f.Board.TotalDamage);
        Assert.Equal(12, gun.currentammo);
    }

    [Fact]
    public void AGrenadeThrowCostsOneGrenadeAndAtMostOneASecond()
    {
        using var f = new OfficerFixture();
        f.Bring(0);
        f.Inventory.grenade = 3;
        f.Script.Hold(Actions.Grenade);
        // Holding the key for 0.8 s takes the count from 3 to 2, and a further second (1.8 s in
        // total) to 1; with none left it stays at 0.
        f.StepSeconds(0.8f);
        Assert.Equal(2, f.Inventory.grenade);
        f.StepSeconds(1.0f);
        Assert.Equal(1, f.Inventory.grenade);
        f.Inventory.grenade = 0;
        f.StepSeconds(3f);
        Assert.Equal(0, f.Inventory.grenade);
    }
}
