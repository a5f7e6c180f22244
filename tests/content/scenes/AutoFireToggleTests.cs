using Blueline.Content.Scenes;
using Blueline.Tests.Mission;

namespace Blueline.Tests.Content;

/// <summary>The HUD's auto-fire switch worked from its key: on foot only, and switching off stops a burst.</summary>
public class AutoFireToggleTests
{
    // Presses of the key on foot or at the wheel: the preference after them, and the label.
    [Theory]
    [InlineData(true, 1, 1, "Auto fire: ON")]
    [InlineData(true, 2, 0, "Auto fire: OFF")]
    [InlineData(false, 1, 0, "Auto fire: OFF")]
    public void TheKeySwitchesAutoFireOnFootOnly(bool onFoot, int presses, int stored, string label)
    {
        using var f = new MissionFixture(1);
        var button = f.Find("AutoFire");
        f.Lm.IsEqipedMode = onFoot;
        for (int i = 0; i < presses; i++)
        {
            f.T.Engine.Input.Script.Press(Actions.AutoFire);
            f.Step(3);
        }
        Assert.Equal(stored, Prefs.GetInt(PrefKeys.IsAutoFire, -1));
        Assert.Equal(stored == 1, button.GetComponent<AutoFireToggle>()!.IsOn);
        Assert.StartsWith(label + "  [", button.FindChild("Label")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void SwitchingOffStopsAnAutomaticBurstAtOnce()
    {
        using var f = new MissionFixture(1);
        var toggle = f.Find("AutoFire").GetComponent<AutoFireToggle>()!;
        toggle.Toggle();
        GameManager.Instance.isFire = true;
        toggle.Toggle();
        Assert.False(GameManager.Instance.isFire);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.IsAutoFire, -1));
    }
}
