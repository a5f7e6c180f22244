/*
 * Drives the vehicle change through the mission fixture, whose Cpm handles getting in and out, the
 * kind buttons and the video rewards, while its Lm holds the current vehicle and the officer.
 * Driving brings a level to the point where the vehicle is under way; a test then calls an
 * operation or presses a key, and steps time, because the change happens behind a fade. That fade
 * takes 0.2 s to black, 0.2 s of waiting and 1.5 s to lift, and the step lengths follow from it.
 * Kinds are numbered 1 for Monster, 2 for Car and 3 for Prado.
 */
using System.Numerics;
using Blueline.Tests.Mission;

namespace Blueline.Tests.Vehicles;

/// <summary>Getting in and out behind the fades, and the vehicle-kind buttons, in a small gameplay scene.</summary>
public class ChangePlayerModeTests
{
    /// <summary>
    /// The order matters: AfterCutScene sets the level going, and StepUntilDriving waits for the
    /// vehicle. The extra second keeps the start fade out of tests that measure a fade of their
    /// own. The caller disposes the fixture.
    /// </summary>
    static MissionFixture Driving(int mode, int level = 3)
    {
        var f = new MissionFixture(mode, level);
        f.Lm.AfterCutScene();
        f.StepUntilDriving();
        f.StepSeconds(1f);       // the fade and the black screen of the level start are gone
        return f;
    }

    /// <summary>
    /// 2.2 s outlasts the whole fade of 0.2 + 0.2 + 1.5 = 1.9 s, so the officer is on foot and the
    /// screen clear on return.
    /// </summary>
    static void GetOut(MissionFixture f)
    {
        f.Cpm.GetOut();
        f.StepSeconds(2.2f);
    }

    /// <summary>The kind buttons shown, each with the place it stands at, in place order.</summary>
    static string[] Shown(MissionFixture f)
    {
        // Missing and inactive buttons are skipped. The place is the index of the entry in
        // btnPositions equal to the button's position; a button standing elsewhere gets -1 and
        // shows up as "-1:Name", which fails the comparison.
        var buttons = new[] { f.Cpm.MonsterBtn, f.Cpm.CarBtn, f.Cpm.PradoBtn, f.Cpm.MonsterBtnWithAd, f.Cpm.CarBtnWithAd, f.Cpm.PradoBtnWithAd };
        var shown = new List<(int Place, string Name)>();
        foreach (var b in buttons)
        {
            if (b == null || !b.ActiveSelf) continue;
            var pos = b.GetComponent<RectTransform>()!.Position;
            int place = Array.FindIndex(f.Cpm.btnPositions, p => p!.Position == pos);
            shown.Add((place, b.Name));
        }
        return shown.OrderBy(s => s.Place).Select(s => $"{s.Place}:{s.Name}").ToArray();
    }

    /// <summary>
    /// Place 0 holds the free button of the mode's own kind, and the other two follow with ads in
    /// kind order. Mode 2 gives Car, then Monster and Prado. Modes 4 to 6 repeat 1 to 3.
    /// </summary>
    [Theory]
    [InlineData(1, "0:MonsterBtn", "1:CarBtnWithAd", "2:PradoBtnWithAd")]
    [InlineData(2, "0:CarBtn", "1:MonsterBtnWithAd", "2:PradoBtnWithAd")]
    [InlineData(3, "0:PradoBtn", "1:MonsterBtnWithAd", "2:CarBtnWithAd")]
    [InlineData(4, "0:MonsterBtn", "1:CarBtnWithAd", "2:PradoBtnWithAd")]
    [InlineData(5, "0:CarBtn", "1:MonsterBtnWithAd", "2:PradoBtnWithAd")]
    [InlineData(6, "0:PradoBtn", "1:MonsterBtnWithAd", "2:CarBtnWithAd")]
    public void Leaving_the_vehicle_shows_the_three_kind_buttons_of_the_mode(int mode, params string[] expected)
    {
        using var f = Driving(mode);
        GetOut(f);
        Assert.Equal(expected, Shown(f));
        Assert.True(f.Lm.IsEqipedMode);
        Assert.False(f.Lm.convertToFPSbtn!.ActiveSelf);
        Assert.True(f.Cpm.FPSControls!.ActiveSelf);
        Assert.False(f.Cpm.VehicalControlls!.ActiveSelf);
        Assert.False(f.Lm.VehicalCam!.ActiveSelf);
        Assert.True(f.Lm.PlayerMain!.ActiveInHierarchy);
        Assert.Null(f.Lm.CurrentBike);
    }

    /// <summary>
    /// The places are the same as on foot, and the driven kind leaves a gap instead of moving the
    /// others up: mode 2 driving kind 1 shows places 0 and 2.
    /// </summary>
    [Theory]
    // mode, kind driven, shown while driving
    [InlineData(1, 1, new[] { "1:CarBtnWithAd", "2:PradoBtnWithAd" })]
    [InlineData(2, 2, new[] { "1:MonsterBtnWithAd", "2:PradoBtnWithAd" })]
    [InlineData(3, 3, new[] { "1:MonsterBtnWithAd", "2:CarBtnWithAd" })]
    [InlineData(2, 1, new[] { "0:CarBtn", "2:PradoBtnWithAd" })]
    [InlineData(1, 3, new[] { "0:MonsterBtn", "2:CarBtnWithAd" })]
    [InlineData(3, 2, new[] { "0:PradoBtn", "1:MonsterBtnWithAd" })]
    public void While_driving_the_buttons_of_the_two_other_kinds_are_shown(int mode, int kind, string[] expected)
    {
        using var f = Driving(mode);
        // The level already starts in the mode's own kind, so a switch is needed just for the
        // other rows.
        if (kind != (int)Modes.Of(mode).Vehicle)
        {
            f.Lm.FreeModePlayerChange(kind);
            f.StepUntilDriving();
        }
        Assert.Equal(expected, Shown(f));
        Assert.True(f.Lm.convertToFPSbtn!.ActiveSelf);
    }

    [Fact]
    public void Entry_and_exit_place_the_vehicle_and_the_officer_one_unit_above_each_other()
    {
        using var f = Driving(2);
        var bike = f.Lm.CurrentBike!;
        bike.Transform.Position = new Vector3(30, 2, -40);
        bike.Transform.EulerAngles = new Vector3(0, 75, 0);
        f.Cpm.GetOut();
        // At 0.45 s the screen is still nearly black and the swap is done: the officer stands at
        // the vehicle's 2 + 1 = 3 in height and faces its 75 degrees. The old vehicle is checked
        // for removal later, after the fade.
        f.StepSeconds(0.45f);    // 0.2 s to black, 0.2 s wait
        Near.Equal(new Vector3(30, 3, -40), f.Lm.PlayerMain!.Transform.Position);
        Assert.Equal(75f, f.Lm.PlayerMain.Transform.EulerAngles.Y, 2);
        Assert.True(f.Lm.PlayerMain.Parent!.Parent == null, "the rig is detached");
        f.StepSeconds(2f);
        Assert.True(bike.IsDestroyed);

        // back in: a new vehicle one unit above the officer, turned his way
        f.Lm.PlayerMain.Transform.Position = new Vector3(5, 0, 6);
        f.Lm.PlayerMain.Transform.EulerAngles = new Vector3(0, -30, 0);
        f.Cpm.GetIn();
        Assert.False(f.Lm.IsEqipedMode);
        f.StepUntilDriving();
        Assert.NotSame(bike, f.Lm.CurrentBike);
        Near.Equal(new Vector3(5, 1, 6), f.Lm.CurrentBike!.Transform.Position);
        // A heading may read as -30 or as 330; adding 360 and taking the remainder gives 330 for
        // both.
        Assert.Equal(330f, (f.Lm.CurrentBike.Transform.EulerAngles.Y + 360f) % 360f, 2);
    }

    [Fact]
    public void Entry_and_exit_fade_to_black_and_back()
    {
        using var f = Driving(1);
        f.Cpm.GetOut();
        f.StepSeconds(0.21f);
        Assert.True(ScreenFader.Main.Alpha > 0.95f, "black after 0.2 s");
        // 0.81 s after the call, the lift has run for about 0.41 of its 1.5 s, so the screen is
        // neither black nor clear. The next step ends at 2.31 s, past the 1.9 s total.
        f.StepSeconds(0.6f);
        Assert.True(ScreenFader.Main.Alpha is > 0.2f and < 1f, "lifting over 1.5 s");
        f.StepSeconds(1.5f);
        Assert.Equal(0f, ScreenFader.Main.Alpha);
    }

    [Fact]
    public void A_kind_opened_by_a_video_stays_open_for_the_rest_of_the_level()
    {
        using var f = Driving(1);
        var truck = f.Lm.CurrentBike;
        // no ad can be shown: nothing happens
        f.Cpm.WatchVideo(2);
        f.StepSeconds(1f);
        Assert.Same(truck, f.Lm.CurrentBike);
        Assert.Contains(f.T.Log.Infos, l => l.StartsWith("Rewarded Button Clicked... showRewardedVideo"));

        // a video watched to the end, then closed: 0.2 s later the car is opened and entered
        f.Cpm.RewardedVideoComplete();
        // Completing the video opens nothing by itself; closing it does, after the 0.2 s wait,
        // which the checks at 0.1 and 0.3 s enclose. The kind is the 2 passed to WatchVideo
        // earlier.
        f.Cpm.RewardedVideoSkip();
        f.StepSeconds(0.1f);
        Assert.False(f.Cpm.isCarUnlocked);
        f.StepSeconds(0.2f);
        Assert.True(f.Cpm.isCarUnlocked);
        Assert.False(f.Cpm.CarBtnWithAd!.ChildList[0].ActiveSelf, "the ad badge is gone");
        f.StepUntilDriving();
        Assert.Same(MissionFixture.Cars, f.Lm.CurrentVehicals);

        // back to the truck (free), then the car again: straight in, no video asked for
        f.Lm.FreeModePlayerChange(1);
        f.StepUntilDriving();
        // Counted before the second WatchVideo, so an unchanged count afterwards shows that an
        // opened kind skips the request.
        int asked = f.T.Log.Infos.Count(l => l.StartsWith("Rewarded Button Clicked"));
        f.Cpm.WatchVideo(2);
        f.StepUntilDriving();
        Assert.Same(MissionFixture.Cars, f.Lm.CurrentVehicals);
        Assert.Equal(asked, f.T.Log.Infos.Count(l => l.StartsWith("Rewarded Button Clicked")));

        // the completed flag is never cleared: closing any later ad opens the kind asked for
        f.Cpm.vehicleId = 3;
        f.Cpm.RewardedInterstatiaSkip();
        f.StepSeconds(0.3f);
        Assert.True(f.Cpm.isPradoUnlocked);
    }

    [Fact]
    public void A_closed_ad_without_a_completed_video_opens_nothing()
    {
        using var f = Driving(2);
        f.Cpm.WatchVideo(1);
        f.Cpm.RewardedVideoSkip();
        // 0.5 s is well past the 0.2 s after which a completed video would have opened the kind.
        f.StepSeconds(0.5f);
        Assert.False(f.Cpm.isMonsterUnlocked);
        Assert.Same(MissionFixture.Cars, f.Lm.CurrentVehicals);
    }

    [Fact]
    public void Without_a_kind_flag_the_entry_still_enters_and_shows_no_kind_buttons()
    {
        using var f = new MissionFixture(2, 3);
        f.Lm.AfterCutScene();
        f.StepUntilDriving();
        // Cleared once the level is under way, so that GetIn is what meets the missing flags. It
        // still brings up a vehicle of mode 2's kind, Car1.
        f.Cpm.IsMonsterActive = f.Cpm.IsCarActive = f.Cpm.IsPradoActive = false;
        f.Cpm.GetIn();
        f.StepUntilDriving();
        f.StepSeconds(0.5f);
        Assert.Empty(Shown(f));
        Assert.Equal("Car1", f.Lm.CurrentBike!.Name);
    }

    [Fact]
    public void The_leave_key_leaves_and_the_enter_key_presses_the_free_kind_button_on_foot()
    {
        using var f = Driving(2);
        // Each path is cut to its last part and given a fixed prefix, so the button is found
        // wherever it hangs in the tree.
        Assert.Contains("LevelManager/../LeaveVehicle", UiClicks.DrawnButtons(f.T.Engine).Select(p => "LevelManager/../" + p.Split('/').Last()));
        Assert.Contains(f.Lm.convertToFPSbtn!.GetComponent<UiButton>(), f.T.Engine.Ui.ReachableButtons);
        f.T.Engine.Input.Script.Press(Actions.Use);
        f.StepSeconds(2.5f);
        Assert.True(f.Lm.IsEqipedMode);
        Assert.Null(f.Lm.CurrentBike);
        // The same action has two meanings: while driving it leaves, and on foot it takes the free
        // kind button, which in mode 2 is the car.
        f.T.Engine.Input.Script.Press(Actions.Use);
        // Two steps let the engine take in the key press before the wait for the vehicle begins.
        f.Step(2);
        f.StepUntilDriving();
        Assert.Same(MissionFixture.Cars, f.Lm.CurrentVehicals);
        Assert.False(f.Lm.IsEqipedMode);
    }
}
