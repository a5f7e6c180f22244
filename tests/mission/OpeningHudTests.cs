using Blueline.Mission;
using Blueline.Platform;
using Blueline.Player;

namespace Blueline.Tests.Mission;

public class OpeningHudTests
{
    // How much of the officer's read-outs (crosshair, ammunition, grenades) shows: 0 when hidden or switched off.
    static float OnFootHud(PlayThrough p)
    {
        var root = p.Lm.PlayerMain!.GetComponentInChildren<weaponselector>(includeInactive: true)!.hudRoot!;
        return root.ActiveInHierarchy ? root.GetComponent<CanvasGroup>()!.Alpha : 0f;
    }

    [Fact]
    [Trait("Scene", "GamePlay")]
    public void TheOfficersReadOutsStayHiddenThroughTheOpeningAndShowOnFootAfterIt()
    {
        using var p = new PlayThrough(1, 2);
        for (int i = 0; i < 30; i++)
        {
            p.E.Step();
            Assert.False(p.Ls.isStartCutSceneComlete);
            Assert.Equal(0f, OnFootHud(p));
        }
        // The opening over and the pages read, the officer leaves his vehicle: they show.
        Assert.True(p.E.StepUntil(() => p.Ls.isStartCutSceneComlete, 20000));
        Assert.True(p.E.StepUntil(() => p.Lm.Game_Elements.Instruction_Canves?.ActiveInHierarchy != true && !p.Lm.PlayerMain!.ActiveInHierarchy, 5000));
        p.Lm.convertToFPSbtn!.GetComponent<Blueline.Platform.Ui.UiButton>()!.Click();
        Assert.True(p.E.StepUntil(() => p.Lm.IsEqipedMode && OnFootHud(p) == 1f, 600), "the on-foot read-outs did not show");
    }
}
