using System.Numerics;
using Blueline.Tests.Mission;

namespace Blueline.Tests.Vehicles;

/// <summary>Free roam's parked vehicle: boarding where it stands, leaving it parked, calling it up.</summary>
public class ParkedVehicleTests
{
    static MissionFixture FreeRoamDriving(int level = 1)
    {
        var f = new MissionFixture(7, level, configure: _ => GameManager.Instance.CurrentLevel = level);
        GameManager.Instance.CurrentLevel = level;
        f.Lm.HideInGameInstruction2();
        f.StepUntilDriving();
        f.StepSeconds(1.2f);
        return f;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Leaving_parks_the_vehicle_and_the_enter_button_boards_it_again_with_a_fade_except_in_level_1(int level, bool fades)
    {
        using var f = FreeRoamDriving(level);
        var bike = f.Lm.CurrentBike!;
        var drop = bike.GetComponent<BikeDrop>()!;
        Assert.True(drop.opened);

        f.Cpm.LeaveVehicle();
        float darkest = 0, highest = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            darkest = MathF.Max(darkest, ScreenFader.Main.Alpha);
            if (f.Lm.IsEqipedMode) highest = MathF.Max(highest, f.Lm.PlayerMain!.Transform.Position.Y);
        }
        Assert.Equal(fades, darkest > 0.5f);
        Assert.False(drop.opened);
        Assert.True(f.Lm.IsEqipedMode);
        Assert.False(bike.IsDestroyed);
        Assert.False(bike.ActiveSelf, "the parked vehicle is switched off");
        Assert.True(f.Cpm.ParkedEnterButton!.ActiveSelf);
        Assert.True(f.IsOn("CallVehicle"));
        Assert.True(f.Lm.PlayerMain!.ActiveInHierarchy);
        // put down five units above the vehicle, turned its way (and from there he falls to the ground)
        Assert.Equal(bike.Transform.Position.Y + 5f, highest, 1);

        // the enter button: in free roam the vehicle comes to the officer, three units above him
        f.Lm.PlayerMain.Transform.Position = new Vector3(40, 0, 40);
        f.Cpm.ParkedEnterButton.GetComponent<UiButton>()!.Click();
        Assert.True(bike.ActiveSelf);
        Assert.Equal(new Vector3(40, 3, 40), bike.Transform.Position);
        f.StepUntilDriving();
        Assert.Same(bike, f.Lm.CurrentBike);
        Assert.True(drop.opened);
        Assert.True(f.Lm.convertToFPSbtn!.ActiveSelf);
        Assert.False(f.Cpm.ParkedEnterButton.ActiveSelf);
        // a second request while aboard is ignored
        drop.Act(f.Lm.PlayerMain.Parent!);
        Assert.True(drop.opened);
    }

    [Theory]
    // obstacle within 1 m on the right, within BikeDistance on the left → where the vehicle goes
    [InlineData(false, false, 0.5f)]
    [InlineData(true, false, -0.5f)]
    [InlineData(false, true, 0.5f)]
    [InlineData(true, true, float.NaN)]
    public void The_call_up_places_the_vehicle_beside_the_officer_where_there_is_room(bool right, bool left, float side)
    {
        using var t = new TestEngine();
        Transform officer = null!;
        t.Load(scene =>
        {
            var o = scene.Create("Officer");
            o.Transform.Position = new Vector3(10, 0, 10);
            officer = o.Transform;
            if (right) scene.Create("Right").AddComponent<BoxCollider>().Transform.Position = new Vector3(10.8f, 1, 10);
            if (left) scene.Create("Left").AddComponent<BoxCollider>().Transform.Position = new Vector3(7.5f, 1, 10);
        });
        t.Step();
        var at = BikeSpawn.Placement(officer, 5f, 1f);
        if (float.IsNaN(side)) { Assert.Null(at); return; }
        // probe 1 m up; then sideways by half the distance, 2 m up and 3 m ahead (-Z)
        Assert.Equal(new Vector3(10 + 5f * side, 3, 7), at!.Value);
    }

    [Fact]
    public void A_refused_call_up_leaves_the_vehicle_where_it_is()
    {
        using var f = FreeRoamDriving();
        f.Cpm.LeaveVehicle();
        f.StepSeconds(2.5f);
        var bike = f.Lm.CurrentBike!;
        var main = f.Lm.PlayerMain!;
        main.Transform.Position = new Vector3(50, 0, 50);
        main.Transform.Rotation = Quaternion.Identity;
        // Walls taller than the officer: the probe runs at his height, wherever his body rests.
        var wallR = f.T.Scene.Create("WallR"); wallR.Transform.Position = new Vector3(50.8f, 1, 50); wallR.AddComponent<BoxCollider>().Size = new Vector3(1, 6, 1);
        var wallL = f.T.Scene.Create("WallL"); wallL.Transform.Position = new Vector3(47f, 1, 50); wallL.AddComponent<BoxCollider>().Size = new Vector3(1, 6, 1);
        f.Step();
        var before = bike.Transform.Position;
        f.Find("BikeEnter").GetComponent<BikeSpawn>()!.StartSpawn();
        f.Step();
        Assert.False(bike.ActiveSelf);
        Assert.Equal(before, bike.Transform.Position);
        Assert.True(f.Lm.IsEqipedMode);
    }
}
