using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Mission;

/// <summary>
/// Free mode in the small gameplay scene, with a list of plain call missions (one mission of one
/// objective each): the call countdown, the phone panel and its buttons and keys, the order the calls
/// offer their missions in, the markers in the city, and the analytics events that carry the count.
/// </summary>
public sealed class FreeModeFixture : IDisposable
{
    public MissionFixture F { get; }
    public FreeModeCallSystem Calls { get; }
    public readonly string[] Names;
    public LevelManager Lm => F.Lm;
    public Engine E => F.T.Engine;

    public FreeModeFixture(int missions = 3)
    {
        F = new MissionFixture(7);
        Calls = FreeModeCallSystem.Instance!;
        Names = [.. Enumerable.Range(0, missions).Select(i => ((char)('A' + i)).ToString())];
        Calls.missions = [.. Names.Select(n => new Blueline.Mission.Mission
        {
            template = CallMission(n), title = "Mission " + n, caller = "Caller " + n, message = "Message " + n,
        })];
        F.Step();
    }

    public static Template CallMission(string name) => new(name, () =>
    {
        var root = new SceneObject("Call " + name);
        var m = new SceneObject("Mission", root);
        m.SetActive(false);
        new SceneObject("Objective", m);
        root.AddComponent<LevelsScript>().missionsDetail = [new MissionDetail { mission = m }];
        return root;
    });

    public bool Ringing => Calls.IsRinging && Calls.CallUI!.ActiveInHierarchy;
    public string CallerShown => Calls.CallUI!.FindDeep("Caller")!.GetComponent<UiText>()!.Text;
    /// <summary>The free mission running now (its root's name), or null.</summary>
    public string? Running => LevelsScript.Instance is { } ls && ls.Owner.Name.StartsWith("Call ") ? ls.Owner.Name[5..] : null;

    public void Click(string path) => UiClicks.ClickButton(E, path);
    /// <summary>The free-mode panel's (or the mission-complete dialog's) continue step.</summary>
    public void Continue() => Lm.HideInGameInstruction2();

    public void RingNow()
    {
        Assert.True(E.StepUntil(() => Ringing, 2000), "a call came");
    }

    /// <summary>The running mission's one objective done, the dialog up, and its continue.</summary>
    public void FinishMission()
    {
        Assert.True(E.StepUntil(() => LevelsScript.Instance?.RunningMission?.ActiveSelf == true && !Lm.blackScreen!.ActiveSelf, 300), "the mission began");
        LevelsScript.Instance!.OnMissionObjectiveComplete();
        F.Step();
        Assert.True(Lm.Game_Elements.FreeModeLevelComplete!.ActiveSelf, "the mission-complete dialog is up");
        Click("FreeModeLevelComplete/Continue");
        F.Step();
    }

    public void Dispose() => F.Dispose();
}

public class FreeModeCallTests
{
    // The call comes 10 s of game time after the continue step; a pause (for any length) holds the count.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4f, 30f)]
    [InlineData(9.5f, 120f)]
    public void TheCallComesTenSecondsOfGameTimeAfterTheContinueStep(float pauseAfter, float pauseFor)
    {
        using var f = new FreeModeFixture();
        Assert.False(f.Calls.IsCounting);
        f.Continue();
        Assert.True(f.Calls.IsCounting);
        f.F.StepSeconds(pauseAfter);
        GamePause.Pause();
        int counted = f.Calls.time;
        f.F.StepSeconds(pauseFor);
        Assert.Equal(counted, f.Calls.time);
        Assert.False(f.Ringing);
        GamePause.Resume();
        f.F.StepSeconds(10f - pauseAfter - 0.25f);
        Assert.False(f.Ringing);
        Assert.Equal(1f, f.F.HudAlpha);
        f.F.StepSeconds(0.5f);
        Assert.True(f.Ringing);
        Assert.False(f.Calls.IsCounting);
        Assert.Equal(0f, f.F.HudAlpha);
    }

    [Fact]
    public void NothingCountsBeforeTheFirstContinueAndNoCallRingsDuringAMission()
    {
        using var f = new FreeModeFixture();
        f.F.StepSeconds(15f);
        Assert.False(f.Ringing);
        // A countdown that runs out while a mission is on stops without ringing.
        f.Lm.isInMission = true;
        f.Calls.StartTimer();
        f.F.StepSeconds(12f);
        Assert.False(f.Ringing);
        Assert.False(f.Calls.IsCounting);
        // Opening the instruction panel stops the count too.
        f.Lm.isInMission = false;
        f.Calls.StartTimer();
        f.F.StepSeconds(5f);
        f.Lm.ShowInGameInstruction([new Instructions("Page", "Text")]);
        Assert.False(f.Calls.IsCounting);
        Assert.Equal(0, f.Calls.time);
    }

    [Fact]
    public void DecliningOffersTheSameMissionAgainTenSecondsLater()
    {
        using var f = new FreeModeFixture();
        f.Calls.OfferedIndex = 1;
        f.Continue();
        f.F.StepSeconds(10.25f);
        Assert.True(f.Ringing);
        Assert.Equal("Caller B", f.CallerShown);
        f.Click("CallPanel/Decline");
        Assert.False(f.Ringing);
        Assert.Equal(1f, f.F.HudAlpha);
        Assert.True(f.Calls.IsCounting);
        Assert.Null(f.Running);
        f.F.StepSeconds(9.75f);
        Assert.False(f.Ringing);
        f.F.StepSeconds(0.5f);
        Assert.True(f.Ringing);
        Assert.Equal("Caller B", f.CallerShown);
        f.Click("CallPanel/Accept");
        f.F.Step();
        Assert.False(f.Ringing);
        Assert.Equal("B", f.Running);
        Assert.True(f.Lm.isInMission);
        Assert.False(f.Lm.FreeMode!.ActiveSelf);
    }

    // Calls offer the list in order from wherever it started, and after the last comes the first.
    [Theory]
    [InlineData(0, "ABCA")]
    [InlineData(1, "BCAB")]
    [InlineData(2, "CABC")]
    public void CallsOfferTheMissionsInOrderAndWrapAround(int first, string expected)
    {
        using var f = new FreeModeFixture();
        f.Calls.OfferedIndex = first;
        var taken = "";
        for (int k = 0; k < expected.Length; k++)
        {
            f.Continue();
            f.RingNow();
            Assert.Equal("Caller " + expected[k], f.CallerShown);
            f.Click("CallPanel/Accept");
            f.F.Step();
            taken += f.Running;
            f.FinishMission();
            Assert.False(f.Lm.isInMission);
            Assert.True(f.Lm.FreeMode!.ActiveSelf);
            Assert.Null(f.Running);
        }
        Assert.Equal(expected, taken);
    }

    [Fact]
    public void TheFirstCallOffersARandomMissionOfTheList()
    {
        FreeModeCallSystem.FirstPick = n => n - 1;
        try
        {
            using var f = new FreeModeFixture(4);
            Assert.Equal(3, f.Calls.OfferedIndex);
        }
        finally { FreeModeCallSystem.FirstPick = n => Random.Shared.Next(n); }
    }

    // The key and the gamepad button of each answer, pressed as a player would while the phone rings.
    [Theory]
    [InlineData(Key.Y, null, true)]
    [InlineData(null, PadButton.DpadUp, true)]
    [InlineData(Key.N, null, false)]
    [InlineData(null, PadButton.DpadDown, false)]
    public void TheCallIsAnsweredWithItsKeysAndButtons(Key? key, PadButton? pad, bool accepted)
    {
        using var f = new FreeModeFixture();
        f.Continue();
        f.RingNow();
        var raw = f.E.Input.Raw;
        raw.PadConnected = pad != null;
        if (key is Key k) raw.Keys.Add(k);
        if (pad is PadButton p) raw.PadButtons.Add(p);
        f.F.Step();
        raw.Keys.Clear(); raw.PadButtons.Clear();
        f.F.Step();
        Assert.False(f.Ringing);
        Assert.Equal(accepted, f.Running != null);
        Assert.Equal(!accepted, f.Calls.IsCounting);
        // The hint names the key of the device in use.
        var label = f.Calls.CallUI!.FindDeep(accepted ? "Accept" : "Decline")!.FindChild("Label")!.GetComponent<UiText>()!.Text;
        Assert.Contains(accepted ? "Accept" : "Decline", label);
        Assert.Contains("[", label);
    }

    // A mission taken on foot beside the parked vehicle, or at the wheel: afterwards both are where they were.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TakingACallKeepsTheVehicleWhetherDrivingOrParked(bool onFoot)
    {
        using var f = new FreeModeFixture();
        f.F.StepUntilDriving();
        var bike = f.Lm.CurrentBike!;
        if (onFoot)
        {
            // Out and away from the vehicle, which stays parked where it is.
            var rig = f.Lm.PlayerMain!.Parent!;
            rig.SetParent(null);
            rig.SetActive(true);
            f.Lm.IsEqipedMode = true;
            f.Lm.VehicalCam!.SetActive(false);
            f.Lm.PlayerCam!.SetActive(true);
            f.Lm.PlayerMain.Transform.Position = bike.Transform.Position + new Vector3(5, 0, 0);
        }
        f.Continue();
        f.RingNow();
        f.Click("CallPanel/Accept");
        Assert.True(f.E.StepUntil(() => LevelsScript.Instance?.isStartCutSceneComlete == true, 300));
        f.F.Step();
        Assert.Same(bike, f.Lm.CurrentBike);
        Assert.True(bike.ActiveSelf, "the vehicle is back");
        Assert.Equal(onFoot, f.Lm.PlayerCam!.ActiveSelf);
        Assert.Equal(!onFoot, f.Lm.VehicalCam!.ActiveSelf);
    }

    // A call left ringing is taken by itself after its ring time in game time; a pause holds the ring.
    [Fact]
    public void ACallLeftRingingStartsItsMissionAndAPauseHoldsIt()
    {
        using var f = new FreeModeFixture();
        f.Calls.OfferedIndex = 2;
        f.Continue();
        f.RingNow();
        var phone = f.Calls.CallUI!.GetComponent<Blueline.Content.Scenes.PhoneCall>()!;
        Assert.InRange(phone.SecondsLeft, phone.RingTime - 0.1f, phone.RingTime);
        var ring = f.Calls.CallUI!.GetComponent<AudioSource>()!;
        Assert.NotNull(ring.Clip);
        Assert.True(ring.IsPlaying);
        f.F.StepSeconds(phone.RingTime - 2f);
        GamePause.Pause();
        f.F.StepSeconds(30f);
        Assert.True(f.Ringing);
        GamePause.Resume();
        f.F.StepSeconds(1.5f);
        Assert.True(f.Ringing);
        Assert.Contains("1 s", f.Calls.CallUI!.FindDeep("Countdown")!.GetComponent<UiText>()!.Text);
        f.F.StepSeconds(1f);
        Assert.False(f.Ringing);
        Assert.False(ring.IsPlaying);
        Assert.Equal("C", f.Running);
    }
}
