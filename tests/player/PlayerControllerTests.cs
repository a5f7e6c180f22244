/*
 * Tests the officer's movement, crouching, health and fall damage by scripting input into an
 * OfficerFixture and stepping it frame by frame at 60 frames a second. Expected values are mostly
 * taken from the controller's own fields, so tuning those does not break the tests, while the
 * starting 1000 and maximum 1500 hit points are written out. The second class covers falls that
 * are interrupted by a placement or by switching the officer off and on. OnHit is static, so a
 * listener has to be removed again by the test that added it.
 */
using System.Numerics;
using Blueline.Player;

namespace Blueline.Tests.Player;

public class PlayerControllerTests
{
    /// <summary>
    /// The wait is measured from the last frame with air time to the frame of the next jump, and
    /// may be half a frame short or one and a half frames long: for 1.5 s that is about 1.492 to
    /// 1.525 s.
    /// </summary>
    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.5f)]
    public void HeldJumpWaitsTheIntervalAfterTheLastAirborneFrame(float interval)
    {
        using var f = new OfficerFixture();
        var c = f.Controller;
        c.jumpinterval = interval;
        f.StepSeconds(1.5f);
        f.Script.Hold(Actions.Jump);
        var jumps = new List<float>();
        var lastAirborne = new List<float>();
        float lastAir = -1f;
        for (int i = 0; i < 60 * 8; i++)
        {
            float before = c.moveDirection.Y;
            f.Step();
            // A jump shows as the vertical speed becoming exactly jumpHeight; the comparison with
            // the value before the frame counts it once. This must run before lastAir is updated,
            // or the new jump's own air time would replace that of the previous flight.
            if (c.moveDirection.Y == c.jumpHeight && before != c.jumpHeight) { jumps.Add(f.Now); lastAirborne.Add(lastAir); }
            // air time counts the frames that began in the air
            if (c.airTime > 0f) lastAir = f.Now;
        }
        Assert.True(jumps.Count >= 3, $"only {jumps.Count} jumps");
        // The first jump is skipped, as it has no earlier jump and flight to be measured from.
        for (int i = 1; i < jumps.Count; i++)
        {
            float wait = jumps[i] - lastAirborne[i];
            Assert.InRange(wait, interval - OfficerFixture.Dt * 0.5f, interval + OfficerFixture.Dt * 1.5f);
        }
    }

    [Fact]
    public void TheFallSpeedOfTheLastLandingIsKeptWhileGrounded()
    {
        using var f = new OfficerFixture(startHeight: 3f);
        var c = f.Controller;
        // The drop is over when the capsule is grounded and the air time is back at 0; the
        // vertical speed is read at that moment.
        f.T.Engine.StepUntil(() => c.Capsule!.IsGrounded && c.airTime == 0f, 600);
        float left = c.moveDirection.Y;
        Assert.True(left < -1f, $"a fall of 3 m should leave a downward speed, not {left}");
        f.StepSeconds(1f);
        // Exact equality is meant: 60 frames on the ground must not change the speed at all. Code
        // that reads moveDirection.Y therefore cannot take a negative value as a sign of falling.
        Assert.Equal(left, c.moveDirection.Y);
    }

    [Theory]
    [InlineData("forward", 0f, 1f, false, true)]
    [InlineData("sideways", 1f, 0f, false, false)]
    [InlineData("backwards", 0f, -1f, false, false)]
    [InlineData("back and sideways", 1f, -1f, false, false)]
    [InlineData("standing", 0f, 0f, false, false)]
    [InlineData("forward, crouched", 0f, 1f, true, false)]
    public void RunsOnlyWithForwardSpeedAboveHalf(string what, float h, float v, bool crouched, bool runs)
    {
        using var f = new OfficerFixture();
        f.StepSeconds(0.5f);
        // The flag is set directly, without the crouch key and its headroom check.
        f.Controller.crouching = crouched;
        f.Script.SetAxis(Actions.Horizontal, h);
        f.Script.SetAxis(Actions.Vertical, v);
        f.Script.Hold(Actions.Run);
        f.StepSeconds(0.5f);
        Assert.True(f.Controller.running == runs, what);
        // Running wins over crouching here, but the crouched row expects no run, so the two speeds
        // do not compete.
        float expected = runs ? f.Controller.runspeed : crouched ? f.Controller.crouchspeed : f.Controller.normalspeed;
        Assert.Equal(expected, f.Controller.speed);
    }

    [Theory]
    [InlineData(null, false, true)]     // open sky: crouch down
    [InlineData(null, true, false)]     // open sky: stand up
    [InlineData(1.3f, true, true)]      // crouched under a low roof: cannot stand up
    [InlineData(2.1f, false, false)]    // standing under a roof within 2.2 m: cannot crouch either
    public void CrouchFlipsOnlyWithHeadroom(float? ceiling, bool crouchedBefore, bool crouchedAfter)
    {
        using var f = new OfficerFixture(ceiling);
        var c = f.Controller;
        c.crouching = crouchedBefore;
        // Gives the officer time to settle in the stance that was just set by hand before the key
        // asks for the other one.
        f.StepSeconds(0.5f);
        f.Script.Press(Actions.Crouch);
        f.StepSeconds(2f);
        Assert.Equal(crouchedAfter, c.crouching);
        Assert.Equal(crouchedAfter ? c.crouchHeight : c.normalHeight, c.Capsule!.Height);
        // The camera is compared with a tolerance of 2 cm after 2 s, whereas the capsule height
        // must match exactly.
        float cam = crouchedAfter ? c.cameralowposition : c.camerahighposition;
        Assert.InRange(c.cameraRig!.LocalPosition.Y, cam - 0.02f, cam + 0.02f);
    }

    /// <summary>
    /// The threshold has to equal the air time to the last bit, so it is measured rather than
    /// computed: a first officer drops from 4 m, and a second one repeats the drop with that time
    /// as his threshold.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]       // air time exactly at the threshold: no damage
    [InlineData(-0.001f, true)]   // just above it: air time × factor × 2
    public void FallDamageStartsJustAboveTheThreshold(float thresholdOffset, bool hurts)
    {
        float airTime;
        using (var probe = new OfficerFixture(startHeight: 4f))
        {
            airTime = MaxAirTimeOfTheDrop(probe);
        }
        using var f = new OfficerFixture(startHeight: 4f);
        f.Controller.falldamage = 10f;
        f.Controller.falltreshold = airTime + thresholdOffset;
        float before = f.Controller.hitpoints;
        // This call also performs the second drop, so the hit points must be read before it and
        // compared after it. Equality shows that both drops ran alike, without which the threshold
        // would mean nothing.
        Assert.Equal(airTime, MaxAirTimeOfTheDrop(f));
        // The damage counts the whole air time, not the part above the threshold: 0.8 s with a
        // factor of 10 would cost 16 points.
        float expected = hurts ? airTime * 10f * 2f : 0f;
        Assert.Equal(expected, before - f.Controller.hitpoints, 3);
    }

    /// <summary>
    /// Air time returns to 0 after the landing, so the highest value over 300 frames (5 s) is kept.
    /// </summary>
    static float MaxAirTimeOfTheDrop(OfficerFixture f)
    {
        float max = 0f;
        for (int i = 0; i < 300; i++) { f.Step(); max = MathF.Max(max, f.Controller.airTime); }
        return max;
    }

    [Fact]
    public void WithNoFallDamageFactorNoFallHurts()
    {
        using var f = new OfficerFixture(startHeight: 12f);
        f.Controller.falldamage = 0f;
        // The threshold is far below the air time of a 12 m drop, which leaves the factor of 0 as
        // the reason for no damage.
        f.Controller.falltreshold = 0.1f;
        f.StepSeconds(4f);
        Assert.Equal(1000f, f.Controller.hitpoints);
    }

    [Theory]
    [InlineData(1000f, 300, 1300f)]
    [InlineData(1400f, 300, 1500f)]   // capped at the maximum
    [InlineData(1500f, 10, 1500f)]
    [InlineData(1600f, 10, 1600f)]    // already above (a revive, say): not lowered
    public void AddHealthStopsAtTheMaximum(float start, int amount, float expected)
    {
        using var f = new OfficerFixture();
        // Stays null if the event is not raised, which fails the last check.
        float? told = null;
        playercontroller.PlayerHit listener = hp => told = hp;
        playercontroller.OnHit += listener;
        try
        {
            f.Controller.hitpoints = start;
            f.Controller.AddHealth(amount);
        }
        finally { playercontroller.OnHit -= listener; }
        Assert.Equal(expected, f.Controller.hitpoints);
        // Listeners are told hundreds of hit points: 1300 arrives as 13. The event also comes when
        // nothing was added, as in the row from 1500 to 1500.
        Assert.Equal(expected / 100f, told);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-5f, false)]
    [InlineData(1f, true)]
    public void AnOfficerWithoutHitPointsStandsFrozen(float hitpoints, bool moves)
    {
        // He starts 0.6 m above the floor, so standing frozen also means not falling.
        using var f = new OfficerFixture(startHeight: 0.6f);
        f.Controller.hitpoints = hitpoints;
        var start = f.Main.Transform.Position;
        f.Script.SetAxis(Actions.Vertical, 1f);
        f.StepSeconds(1f);
        var moved = f.Main.Transform.Position - start;
        // The drop alone accounts for about 0.6 m, so more than 1 m needs walking too.
        if (moves) Assert.True(moved.Length() > 1f, $"moved only {moved}");
        else Assert.Equal(start, f.Main.Transform.Position);
    }

    [Fact]
    public void HurtSoundsNeverRepeatBackToBack()
    {
        using var f = new OfficerFixture();
        var played = new List<AudioClip>();
        void Heard(AudioSource s, AudioClip c) { if (f.Controller.hurtsounds.Contains(c)) played.Add(c); }
        f.T.Engine.Audio.OneShotPlayed += Heard;
        // Thirty hits of 1 point leave him well alive, and each must play a sound of its own even
        // one frame after the last.
        for (int i = 0; i < 30; i++) { f.Controller.Damage(1f); f.Step(); }
        f.T.Engine.Audio.OneShotPlayed -= Heard;
        Assert.Equal(30, played.Count);
        for (int i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
    }
}

public class FallCarryOverTests
{
    // A fall under way when the game moves the officer (placed at a spawn point) or switches him off and
    // on again (into a vehicle and out) does not carry over into his next landing; left alone, it hurts.
    [Theory]
    [InlineData("left alone", true)]
    [InlineData("placed on the ground", false)]
    [InlineData("out of a vehicle", false)]
    public void AFallFromBeforeAPlacementOrAVehicleExitDoesNotHurt(string what, bool hurts)
    {
        using var f = new OfficerFixture(startHeight: 12f);
        var c = f.Controller;
        c.falldamage = 10f;
        c.falltreshold = 0.6f;
        // Falling for most of a second, well past the threshold.
        f.StepSeconds(0.9f);
        Assert.True(c.airTime > c.falltreshold, $"{what}: air time {c.airTime}");
        float before = c.hitpoints;
        var at = c.Transform.Position;
        switch (what)
        {
            // Moved down several metres in one go, to just above the floor, so the landing that
            // follows is a tiny one.
            case "placed on the ground":
                c.Transform.Position = at with { Y = 0.05f };
                break;
            case "out of a vehicle":
                // Off and on again where he was (less than a metre lower, which alone would not count as a placement).
                c.Owner.SetActive(false);
                f.Step();
                c.Transform.Position = at - new System.Numerics.Vector3(0, 0.5f, 0);
                c.Owner.SetActive(true);
                break;
        }
        f.Step();
        // The air time runs on from the old fall only when nothing happened.
        if (hurts) Assert.True(c.airTime > 0.9f, $"{what}: air time {c.airTime}");
        else Assert.True(c.airTime < 0.1f, $"{what}: air time {c.airTime} carried over");
        // He is still high up, and the fall that starts here is judged by its own air time, so the
        // check ends with the restarted count.
        if (what == "out of a vehicle") return;
        f.StepSeconds(3f);
        // Without a landing there could be no damage, and the row that expects none would pass for
        // the wrong reason.
        Assert.True(c.Capsule!.IsGrounded, $"{what}: never landed");
        Assert.Equal(hurts, before - c.hitpoints > 0f);
    }
}
