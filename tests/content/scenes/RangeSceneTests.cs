/*
 * Plays the shooting range headlessly: its contents, pickups, score board, pause menu and the
 * ladder up its tower. The tests load the scene by name, let it settle for some frames, then move
 * the officer, send damage or script input, and read the result from the components after further
 * steps. Game state is reset before the engine is made, because it is static and would carry over
 * from an earlier test.
 */
using System.Numerics;
using Blueline.Content.Scenes;
using Blueline.Player;
using Blueline.State;

namespace Blueline.Tests.Content;

public class RangeSceneTests
{
    /// <summary>
    /// Returns a running range after 90 frames of settling. The caller owns the engine and must
    /// dispose it.
    /// </summary>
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
        // the boards within 40 m draw the aim assistance; the nearest is its choice
        var aim = AutoAim.Instance!;
        // Of the boards at 10, 20, 35 and 60 m, the first three are within reach.
        Assert.Equal(3, aim.EnemiesList.Count);
        Assert.Equal("Target1", aim.ObjectEnemy?.Name);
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
        // Only the grenade row checks its starting count; for the ammo row, marked 0, both sides
        // are 0.
        Assert.Equal(grenadesBefore, grenadesBefore == 0 ? 0 : grenades);
        var at = t.Engine.Scenes.FindObject(box)!.Transform.Position;
        // Sets the officer down on the box's own X and Z, just above the ground; the next frames
        // let the pickup notice him.
        main.Transform.Position = new Vector3(at.X, 0.05f, at.Z);
        t.Step(3);
        if (box == "AmmoBox") Assert.Equal(reserve + gained, pistol.ammo);
        else Assert.Equal(grenades + gained, inventory.grenade);
        Assert.False(t.Engine.Scenes.FindObject(box)!.GetComponent<Pickup>()!.Available);
    }

    [Fact]
    public void TheScoreBoardCountsEveryHitAndAHitMakesNothingButTheShownLine()
    {
        using var t = Range();
        // Sorting by the parent's name makes the indexes follow the lanes, so 0 is the 10 m board
        // and 3 the 60 m one, whatever order the boards registered in.
        var boards = RangeTarget.All.OrderBy(b => b.Owner.Parent!.Name).ToList();
        var text = t.Engine.Scenes.FindFirst<RangeSession>()!.Hits!;
        Assert.Equal("10 m:  0 hits, 0 damage\n20 m:  0 hits, 0 damage\n35 m:  0 hits, 0 damage\n60 m:  0 hits, 0 damage\n", text.Text);
        boards[0].Owner.SendMessageUpwards(MessageNames.Damage, 25f);
        boards[0].Owner.SendMessageUpwards(MessageNames.Damage, 12.6f);
        boards[3].Owner.SendMessageUpwards(MessageNames.Damage, 90f);
        t.Step();
        // Damage is summed before rounding: 25 + 12.6 = 37.6 shows as 38, and the last hit of 12.6
        // as 13.
        Assert.Equal("10 m:  2 hits, 38 damage (last 13)\n20 m:  0 hits, 0 damage\n35 m:  0 hits, 0 damage\n60 m:  1 hits, 90 damage (last 90)\n", text.Text);

        // Frames without a hit, then as many frames with one: beyond those frames' own cost, each hit may
        // make only the string the board shows.
        const int Frames = 200;
        // Twenty hits beforehand keep one-time allocations, such as those of first calls, out of
        // both measurements.
        for (int i = 0; i < 20; i++) { boards[1].Damage(25f); t.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(Frames);
        // The baseline: what the same number of frames allocates without hits. It is subtracted
        // below, leaving only the cost of the hits.
        long idle = GC.GetAllocatedBytesForCurrentThread() - before;
        long shown = 0;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            boards[i % 4].Damage(25f);
            t.Step();
            shown += 24 + 2 * text.Text.Length;   // the string's own bytes (header, length, characters)
        }
        long extra = GC.GetAllocatedBytesForCurrentThread() - before - idle;
        // The slack is 8 bytes a hit, 1600 B in all, too little for even one more small object on
        // every hit.
        Assert.True(extra <= shown + Frames * 8, $"{extra} B for {Frames} hits, of which {shown} B are the shown text");
        // The 23 are the earlier hits: two on the first board, one on the last and the 20 of the
        // warm-up.
        Assert.Equal(Frames + 23, boards.Sum(b => b.Hits));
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

/// <summary>
/// Follows one climb from the foot of the ladder to the tower's top, with the forward axis held
/// from start to finish. The gun must vanish during the climb and return after it.
/// </summary>
public class RangeLadderTests
{
    [Fact]
    public void AJumpOntoTheLadderThenForwardClimbsOntoTheTower()
    {
        GameManager.ResetForTests();
        using var t = new TestEngine();
        SceneList.Register(t.Engine.Scenes);
        t.Engine.Scenes.LoadNow(SceneList.Range);
        t.Step(5);
        var main = t.Engine.Scenes.FindObject("PlayerMain")!;
        var officer = main.GetComponent<Blueline.Player.playercontroller>()!;
        var look = main.GetComponent<Blueline.Player.playerrotate>()!;
        main.Transform.Position = new Vector3(20, 0.05f, -0.6f);
        look.ResetHeading(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));   // facing the tower (+z)
        // Lets the officer come to rest after being moved, before any input.
        t.Step(60);
        var script = t.Engine.Input.Script;
        // Never set back: the same held axis walks him to the ladder, climbs it and carries him
        // onto the tower.
        script.SetAxis(Actions.Vertical, 1f);
        t.Step(30);
        Assert.True(officer.climbladder, "at the foot of the ladder");
        script.Press(Actions.Jump);
        t.Step(60);
        Assert.True(main.Transform.Position.Y > 1f, $"not climbing: {main.Transform.Position}");
        var inventory = main.GetComponent<weaponselector>()!;
        Assert.False(inventory.Weapons[inventory.currentweapon].Owner.ActiveSelf, "the gun is put away on the ladder");
        // Height alone would also be true on the ladder, so he must be grounded as well; 600
        // frames is the limit.
        Assert.True(t.Engine.StepUntil(() => officer.Capsule!.IsGrounded && main.Transform.Position.Y > 3.4f, 600),
            $"did not get onto the tower: {main.Transform.Position}");
        Assert.False(officer.climbladder);
        t.Step(5);
        Assert.True(inventory.Weapons[inventory.currentweapon].Owner.ActiveSelf, "the gun is back after the climb");
    }
}
