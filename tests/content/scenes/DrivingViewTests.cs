/*
 * Plays a level until the player sits at the wheel, then switches the view twice, by HUD button or
 * by camera key. After each switch the active camera object and the view number must agree.
 */
using Blueline.Player;
using Blueline.Tests.Mission;

namespace Blueline.Tests.Content;

/// <summary>The two-camera switch of the driving camera: the View button and the camera key flip chase and roof views.</summary>
public class DrivingViewTests
{
    [Theory]
    [Trait("Scene", "GamePlay")]
    [InlineData("button")]
    [InlineData("key")]
    public void TheViewSwitchFlipsBetweenTheChaseAndTheRoofView(string how)
    {
        using var p = new PlayThrough(2, 2);
        // Waits out the start cutscene, the instruction pages, the black screen and the equipped
        // mode, so that the driving controls are up before the first switch.
        Assert.True(p.E.StepUntil(() => p.Ls.isStartCutSceneComlete && !p.Lm.Game_Elements.Instruction_Canves!.ActiveSelf && !p.Lm.blackScreen!.ActiveSelf && !p.Lm.IsEqipedMode, 600), "never at the wheel");
        p.E.StepSeconds(1f);
        var cam = p.Lm.VehicalCam!.GetComponent<ChaseCamera>()!;
        var sw = p.Lm.VehicalCam.GetComponent<CameraSwitch>()!;
        Assert.Equal(0, cam.View);
        // From view 0 the first switch gives view 1 with the truck camera on, the second returns
        // to 0.
        foreach (var (expected, truck) in new[] { (1, true), (0, false) })
        {
            if (how == "button") UiClicks.ClickButton(p.E, "DrivingControls/CameraView");
            else { p.E.Input.Script.Press(Actions.Camera); p.E.StepFrames(2); }
            p.E.StepFrames(2);
            Assert.Equal(truck, sw.TruckCamera!.ActiveSelf);
            Assert.Equal(!truck, sw.CarCamera!.ActiveSelf);
            Assert.Equal(expected, cam.View);
        }
    }
}
