using System.Numerics;
using Blueline.Content.Scenes;
using Blueline.Player;

namespace Blueline.Tests.Content;

public class RangeSceneTests
{
    static TestEngine Range()
    {
        GameManager.ResetForTests();
        var t = new TestEngine();
        SceneList.Register(t.Engine.Scenes);
        t.Engine.Scenes.LoadNow(SceneList.Range);
        t.Step(90);
        return t;
    }

    static SceneObject Officer(TestEngine t) => t.Engine.Scenes.FindObject("PlayerMain")!;

    [Fact]
    public void TheRangeIsReachableByNameWithEveryGunAndItsBoards()
    {
        using var t = Range();
        Assert.Equal(SceneList.Range, t.Engine.Scenes.ActiveScene.Name);
        var inventory = Officer(t).GetComponent<weaponselector>()!;
        Assert.Equal(7, inventory.UnlockedSlots().Count);
        Assert.Equal(RangeScene.LaneDistances.Length, RangeTarget.All.Count);
        Assert.True(t.Engine.Input.CursorLocked, "the range is played with the mouse captured");
    }

    [Theory]
    [InlineData("AmmoBox", 0, 60)]
    [InlineData("GrenadeBox", 5, 2)]
    public void WalkingOverABoxPicksItUp(string box, int grenadesBefore, int gained)
    {
        using var t = Range();
        var main = Officer(t);
        var inventory = main.GetComponent<weaponselector>()!;
        var pistol = inventory.Weapons[0].Owner.GetComponent<genericShooter>()!;
        int reserve = pistol.ammo, grenades = inventory.grenade;
        Assert.Equal(grenadesBefore, grenadesBefore == 0 ? 0 : grenades);
        var at = t.Engine.Scenes.FindObject(box)!.Transform.Position;
        main.Transform.Position = new Vector3(at.X, 0.05f, at.Z);
        t.Step(3);
        if (box == "AmmoBox") Assert.Equal(reserve + gained, pistol.ammo);
        else Assert.Equal(grenades + gained, inventory.grenade);
        Assert.False(t.Engine.Scenes.FindObject(box)!.GetComponent<Pickup>()!.Available);
    }

    [Fact]
    public void EscPausesTheRangeAndFreesThePointer()
    {
        using var t = Range();
        t.Engine.Input.Script.Press(Actions.Pause);
        t.Step(3);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(t.Engine.Input.CursorLocked);
        ClickButton(t.Engine, "RangeHud/PauseMenu/Panel/Resume");
        t.Step(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(t.Engine.Input.CursorLocked);
    }
}
