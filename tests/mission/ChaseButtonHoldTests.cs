using System.Numerics;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.Vehicles;

namespace Blueline.Tests.Mission;

/// <summary>The first chase's coupling of the suspect's car to the player's driving controls, in the real scene.</summary>
public class ChaseButtonHoldTests
{
    // Mode 1 level 1: the suspect moves only while a driving control is held; the same level in mode 2 runs free.
    [Theory]
    [Trait("Scene", "GamePlay")]
    [InlineData(1, null, false)]
    [InlineData(1, VehicleDriverInput.Throttle, true)]
    [InlineData(1, VehicleDriverInput.SteerLeft, true)]
    [InlineData(1, "Siren", false)]
    [InlineData(2, null, true)]
    public void TheFirstChasesSuspectMovesOnlyWhileADrivingControlIsHeld(int mode, string? held, bool moves)
    {
        using var p = new PlayThrough(mode, 1);
        Assert.True(p.E.StepUntil(() => p.Ls.isStartCutSceneComlete && !p.Lm.Game_Elements.Instruction_Canves!.ActiveSelf && !p.Lm.blackScreen!.ActiveSelf, 600), "the level never became playable");
        var suspect = p.Ls.StartingDestination!;
        var driver = suspect.GetComponent<MissionDriver>()!;
        // He bolts at once rather than waiting to see the police.
        driver.StartWhen = null;
        p.E.StepSeconds(0.5f);
        var from = suspect.Transform.Position;
        if (held != null) DrivingButtons.Report(held, true);
        p.E.StepSeconds(4f);
        float moved = Vector3.Distance(from, suspect.Transform.Position);
        if (moves) Assert.True(moved > 4f, $"moved {moved:F2} m");
        else Assert.True(moved < 0.3f, $"moved {moved:F2} m");
        if (held == null || !moves) return;
        // Let go: frozen again where he is (only in the coupled level).
        DrivingButtons.Report(held, false);
        p.E.StepSeconds(0.2f);
        var stopped = suspect.Transform.Position;
        p.E.StepSeconds(2f);
        Assert.True(Vector3.Distance(stopped, suspect.Transform.Position) < 0.3f, "still moving after the control was let go");
        Assert.True(suspect.GetComponent<Rigidbody>()!.IsKinematic);
    }
}
