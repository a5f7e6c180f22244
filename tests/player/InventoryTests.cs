using Blueline.Content.Player;
using Blueline.Player;

namespace Blueline.Tests.Player;

public class InventoryTests
{
    /// <summary>The officer with a saved record whose guns <paramref name="unlocked"/> (slots from 0) are open.</summary>
    static OfficerFixture WithSave(int[] unlocked, int chosenGun)
    {
        var f = new OfficerFixture(extra: scene =>
        {
            var data = GameData.CreateDefault();
            for (int i = 0; i < data.Guns.Length; i++) data.Guns[i].isUnlock = unlocked.Contains(i);
            SaveLoadManager.SaveDate(data);
            scene.Create("DataHandler").AddComponent<DataHandler>().Data = data;
        }, beforeBuild: () => GameManager.Instance.CurrentGun = chosenGun, allGuns: false);
        return f;
    }

    [Theory]
    [InlineData(new[] { 0, 2, 4 }, 3, 2, new[] { 4, 0, 2, 4 })]   // the chosen gun first, then round the open ones
    [InlineData(new[] { 0, 2, 4 }, 2, 0, new[] { 2, 4, 0 })]      // a locked choice falls back to the first gun
    [InlineData(new[] { 0, 6 }, 7, 6, new[] { 0, 6 })]
    [InlineData(new[] { 0 }, 1, 0, new[] { 0, 0 })]               // one open gun: nothing to switch to
    public void OnlyUnlockedGunsComeOutTheChosenOneFirst(int[] unlocked, int chosenGun, int first, int[] nextOnes)
    {
        using var f = WithSave(unlocked, chosenGun);
        Assert.True(f.T.Engine.StepUntil(() => f.Inventory.Weapons[first].Owner.ActiveSelf, 120), "the chosen gun did not come out");
        Assert.Equal(first, f.Inventory.currentweapon);
        Assert.Equal(unlocked, f.Inventory.UnlockedSlots());
        var line = f.Inventory.InventoryLine();
        for (int i = 0; i < GunCatalog.All.Length; i++)
            Assert.Equal(unlocked.Contains(i), line.Contains(GunCatalog.All[i].Name));
        Assert.Contains($"» {first + 1} {GunCatalog.All[first].Name} «", line);
        foreach (var next in nextOnes)
        {
            f.Script.Press(Actions.NextWeapon);
            f.StepSeconds(0.7f);
            Assert.Equal(next, f.Inventory.currentweapon);
            Assert.Single(f.Inventory.Weapons, w => w.Owner.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(new[] { 0, 2, 4 }, 4, 4)]   // slot key 5: open
    [InlineData(new[] { 0, 2, 4 }, 3, 0)]   // slot key 4: locked, nothing happens
    public void SlotKeysBringOutOnlyUnlockedGuns(int[] unlocked, int key, int expected)
    {
        using var f = WithSave(unlocked, 1);
        f.StepSeconds(1f);
        f.Script.Press(Actions.WeaponSlots[key]);
        f.StepSeconds(0.8f);
        Assert.Equal(expected, f.Inventory.currentweapon);
    }

    // The label reads the same drawn as one text or as the HUD's two (magazine, then " / reserve").
    [Theory]
    [InlineData(12, 96, "12 / 96", true)]
    [InlineData(3, 0, "3 / 0", true)]
    [InlineData(7, -1, "", true)]
    [InlineData(12, 96, "12 / 96", false)]
    [InlineData(3, 0, "3 / 0", false)]
    [InlineData(7, -1, "", false)]
    public void TheAmmunitionLabelShowsMagazineAndReserve(int magazine, int reserve, string shown, bool split)
    {
        using var f = new OfficerFixture();
        if (!split) { f.Inventory.reservetext!.Text = ""; f.Inventory.reservetext = null; }
        f.Bring(0).enabled(false);
        f.Inventory.currentammo = magazine;
        f.Inventory.WeaponsAmmo[0] = reserve;
        f.Step();
        Assert.Equal(shown, f.Inventory.ammotext!.Text + (split ? f.Inventory.reservetext!.Text : ""));
    }

    // The inventory button: the gun in hand goes away and the view lists the open guns; closing it with the
    // button brings that gun back, a gun's key brings out that gun instead.
    [Theory]
    [InlineData("button", 1)]
    [InlineData("slot key", 4)]
    [InlineData("same slot key", 1)]
    public void TheInventoryPutsTheGunAwayAndTheChoiceBringsOneOut(string close, int after)
    {
        using var f = new OfficerFixture();
        f.Bring(1);
        f.Script.Press(Actions.Inventory);
        f.StepSeconds(0.5f);
        Assert.True(f.Inventory.InventoryOpen);
        Assert.True(f.Inventory.inventoryView!.ActiveInHierarchy);
        Assert.DoesNotContain(f.Inventory.Weapons, w => w.Owner.ActiveSelf);
        Assert.Contains(GunCatalog.All[4].Name, f.Inventory.inventoryViewText!.Text);
        // No shooting with the gun away.
        int fired = f.Inventory.Weapons[1].Owner.GetComponent<genericShooter>()!.ShotsFired;
        f.Script.Hold(Actions.Fire1);
        f.StepSeconds(0.5f);
        f.Script.Release(Actions.Fire1);
        Assert.Equal(fired, f.Inventory.Weapons[1].Owner.GetComponent<genericShooter>()!.ShotsFired);
        if (close == "button") f.Script.Press(Actions.Inventory);
        else f.Script.Press(Actions.WeaponSlots[close == "slot key" ? 4 : 1]);
        f.StepSeconds(0.8f);
        Assert.False(f.Inventory.InventoryOpen);
        Assert.False(f.Inventory.inventoryView!.ActiveInHierarchy);
        Assert.Equal(after, f.Inventory.currentweapon);
        Assert.Single(f.Inventory.Weapons, w => w.Owner.ActiveSelf);
        Assert.True(f.Inventory.Weapons[after].Owner.ActiveSelf);
    }

    [Fact]
    public void APickedUpGunIsLentForThirtySecondsAfterTheLastPickup()
    {
        using var f = new OfficerFixture();
        f.Bring(1);
        f.Inventory.selectPickedWeapons(5);
        f.StepSeconds(20f);
        Assert.Equal(5, f.Inventory.currentweapon);
        f.Inventory.selectPickedWeapons(6);
        f.StepSeconds(29f);
        Assert.Equal(6, f.Inventory.currentweapon);
        f.StepSeconds(2f);
        Assert.Equal(1, f.Inventory.currentweapon);
    }
}

static class GunTestExtensions
{
    /// <summary>Stops the gun writing its own magazine count into the inventory, so a test can set it.</summary>
    public static void enabled(this genericShooter gun, bool on) => gun.Enabled = on;
}
