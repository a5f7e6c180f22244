/*
 * Drives the officer's guns through scripted input or direct Fire calls and checks pitch, rate of
 * fire, reloading, the empty click, damage and the pause. Each test builds an OfficerFixture,
 * brings out a gun by its slot and steps the engine, then compares the gun's counters with its
 * GunCatalog entry or with fixed numbers. Tests that need hits put a board in front of the officer
 * and read what it received. Magazine and reserve are set only after Bring has returned the gun.
 */
using Blueline.Content.Player;
using Blueline.Player;

namespace Blueline.Tests.Player;

public class GunTests
{
    /// <summary>
    /// The numbers index GunCatalog.All as well as the officer's guns, so each must exist in both;
    /// a gun added to the catalog is tested only once its slot is listed here.
    /// </summary>
    public static TheoryData<int> Slots => new() { 0, 1, 2, 3, 4, 5, 6 };

    // Every shot's sound is pitched a little up or down, within the gun's variation.
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void EachShotSoundsAtALittleDifferentPitch(int slot)
    {
        using var f = new OfficerFixture();
        var gun = f.Bring(slot);
        // A magazine this large keeps a reload from interrupting the fire.
        gun.currentammo = gun.clipSize = 100_000;
        var pitches = new HashSet<float>();
        f.Script.Hold(Actions.Fire1);
        int last = gun.ShotsFired;
        // Stops at six different pitches or after 240 frames. The pitch is read only in a frame
        // where the shot counter moved, so one shot is not sampled twice.
        for (int i = 0; i < 240 && pitches.Count < 6; i++)
        {
            f.Step();
            if (gun.ShotsFired == last) continue;
            last = gun.ShotsFired;
            pitches.Add(gun.fireAudioSource!.Pitch);
        }
        f.Script.Release(Actions.Fire1);
        Assert.True(pitches.Count >= 4, $"{pitches.Count} different pitches");
        Assert.All(pitches, p => Assert.InRange(p, 1f - gun.firePitchVariation - 1e-4f, 1f + gun.firePitchVariation + 1e-4f));
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void HeldFireShootsOncePerFireClipOverItsSpeed(int slot)
    {
        using var f = new OfficerFixture();
        var gun = f.Bring(slot);
        var def = GunCatalog.All[slot];
        gun.currentammo = gun.clipSize = 100_000;
        float interval = def.FireClip / def.FireSpeed;
        Assert.Equal(interval, gun.ShotInterval, 4);
        int before = gun.ShotsFired;
        f.Script.Hold(Actions.Fire1);
        f.StepSeconds(3f);
        int shots = gun.ShotsFired - before;
        // a shot waits for the clip to end, so each interval is rounded up to whole frames, plus at most one
        float frames = MathF.Ceiling(interval / OfficerFixture.Dt - 1e-3f);
        // With an interval of 6.2 frames, frames is 7: the fewest shots assume 8 frames each, the
        // most assume 7 plus one shot at the very start. The 1e-3 taken off before rounding up
        // keeps an interval of 6.0001 frames, which is only float error, at 6.
        int fewest = (int)(3f / ((frames + 1) * OfficerFixture.Dt));
        int most = (int)(3f / (frames * OfficerFixture.Dt)) + 1;
        Assert.InRange(shots, fewest, most);
    }

    [Theory]
    [InlineData(0, 96, 12, 84)]   // an empty magazine takes a full one from the reserve
    [InlineData(0, 5, 5, 0)]      // a short reserve gives what it has
    [InlineData(4, 96, 12, 88)]   // rounds left are kept: only the gap is filled
    [InlineData(4, 3, 7, 0)]
    public void AReloadMovesWhatTheMagazineLacksUpToTheReserve(int magazine, int reserve, int magazineAfter, int reserveAfter)
    {
        using var f = new OfficerFixture();
        var pistol = f.Bring(0);
        Assert.Equal(12, pistol.clipSize);
        pistol.currentammo = magazine;
        pistol.ammo = reserve;
        f.Script.Press(Actions.Reload);
        f.Step(2);
        Assert.True(pistol.isreloading);
        Assert.False(f.Inventory.canswitch);
        // The tenth of a second lets the reload clip run out before the result is read. While it
        // runs the gun must report reloading and switching must be blocked.
        f.StepSeconds(GunCatalog.All[0].ReloadClip + 0.1f);
        Assert.False(pistol.isreloading);
        Assert.True(f.Inventory.canswitch);
        Assert.Equal(magazineAfter, pistol.currentammo);
        Assert.Equal(reserveAfter, pistol.ammo);
        // The inventory keeps its own reserve count per slot, which must follow the gun's.
        Assert.Equal(reserveAfter, f.Inventory.WeaponsAmmo[0]);
    }

    [Fact]
    public void AnEmptyGunOnlyClicksUntilRoundsArePickedUp()
    {
        using var f = new OfficerFixture(boardAt: 5f);
        var gun = f.Bring(2);
        var empty = gun.emptySound!;
        gun.currentammo = 0;
        gun.ammo = 0;
        int clicks = 0;
        f.Step();
        int shots = gun.ShotsFired;
        f.Script.Hold(Actions.Fire1);
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            // Counts frames in which the click is heard, not separate clicks, so only zero or more
            // than zero has a meaning.
            if (gun.myAudioSource!.IsPlaying && gun.myAudioSource.Clip == empty) clicks++;
        }
        Assert.Equal(shots, gun.ShotsFired);
        Assert.True(clicks > 0, "no empty click");
        Assert.Equal(0, f.Board!.Hits);
        // The trigger must be up before the pickup; otherwise the reloaded gun would fire and the
        // exact count of 30 below would not hold.
        f.Script.Release(Actions.Fire1);
        f.Main.SendMessage(MessageNames.PickAmmo, 30);
        f.Step(2);
        Assert.True(gun.isreloading, "rounds picked up should reload at once");
        f.StepSeconds(GunCatalog.All[2].ReloadClip + 0.1f);
        // All 30 rounds go through the reserve into the magazine, which leaves the reserve at 0.
        Assert.Equal(30, gun.currentammo);
        Assert.Equal(0, gun.ammo);
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void EachRayOfAShotDeliversTheGunsDamage(int slot)
    {
        using var f = new OfficerFixture(boardAt: 4f);
        var gun = f.Bring(slot);
        var def = GunCatalog.All[slot];
        var board = f.Board!;
        // Calls Fire once, without input or a frame step, so the hits must reach the board within
        // the call itself. A gun with several rays gives its full damage per ray: the total is
        // Damage times Rays, not Damage shared out.
        gun.Fire();
        Assert.Equal(def.Rays, board.Hits);
        Assert.Equal(def.Damage, board.LastDamage);
        Assert.Equal(def.Damage * def.Rays, board.TotalDamage, 3);
        // soldiers hear every ray through their hit receiver too
        Assert.Equal(def.Rays, board.SoldierHits);
    }

    [Fact]
    public void APausedGameDoesNotFire()
    {
        using var f = new OfficerFixture(boardAt: 4f);
        var gun = f.Bring(0);
        Time.timeScale = 0f;
        // Tries both ways to shoot, the direct call and the held button, since a pause has to stop
        // either. The pistol's full magazine of 12 shows that no round was spent.
        gun.Fire();
        f.Script.Hold(Actions.Fire1);
        f.Step(30);
        Assert.Equal(0, f.Board!.Hits);
        Assert.Equal(12, gun.currentammo);
    }
}
