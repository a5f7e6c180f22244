/*
 * Measures how mouse movement turns the officer's body and tilts his camera rig: with and without
 * aiming, across the fold at 360, at low time scales and under the two look preferences. Look
 * feeds one frame of axis input and returns the change in both angles; the fold test instead
 * writes rotationX itself and reads it back after one frame.
 */
using Blueline.Player;

namespace Blueline.Tests.Player;

public class LookTests
{
    /// <summary>One frame of look input; the turn it gave (yaw of the body, pitch of the camera rig).</summary>
    static (float Yaw, float Pitch) Look(OfficerFixture f, float x, float y, bool aim)
    {
        // Aim is held before the first reading and not released here, so an aimed measurement
        // needs a fixture of its own.
        if (aim) f.Script.Hold(Actions.Aim);
        f.Step(2);
        float yaw0 = f.Rotate.rotationX;
        float pitch0 = f.Parts.Pitch.Pitch;
        f.Script.SetAxis(Actions.MouseX, x);
        f.Script.SetAxis(Actions.MouseY, y);
        f.Step();
        f.Script.SetAxis(Actions.MouseX, 0);
        f.Script.SetAxis(Actions.MouseY, 0);
        // The axes are back at zero, so this second adds no input; it lets a turn spread over
        // later frames finish before the angles are read.
        f.StepSeconds(1f);
        return (f.Rotate.rotationX - yaw0, f.Parts.Pitch.Pitch - pitch0);
    }

    [Fact]
    public void AimingTurnsSixtyTimesLess()
    {
        (float Yaw, float Pitch) normal, aimed;
        using (var f = new OfficerFixture()) normal = Look(f, 2f, 1f, aim: false);
        using (var f = new OfficerFixture()) aimed = Look(f, 2f, 1f, aim: true);
        Assert.Equal(12f, normal.Yaw, 3);
        // A mouse x of 2 gives 12 degrees normally, hence 0.2 while aiming.
        Assert.Equal(60f, normal.Yaw / aimed.Yaw, 2);
        Assert.Equal(60f, normal.Pitch / aimed.Pitch, 1);
    }

    [Theory]
    [InlineData(355f, 2f, 7f)]      // 367 folds back by 360
    [InlineData(-355f, -2f, -7f)]   // -367 folds forward by 360
    [InlineData(350f, 1f, 356f)]
    [InlineData(100f, 2f, 112f)]
    public void YawFoldsOncePast360(float start, float mouse, float expected)
    {
        using var f = new OfficerFixture();
        f.Rotate.rotationX = start;
        f.Script.SetAxis(Actions.MouseX, mouse);
        f.Step();
        Assert.Equal(expected, f.Rotate.rotationX, 3);
    }

    /// <summary>
    /// Look is ignored at a time scale of 0.2 and works at 0.3, so the limit lies between the two.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.2f, false)]
    [InlineData(0.3f, true)]
    public void APausedGameIgnoresLook(float timeScale, bool turns)
    {
        using var f = new OfficerFixture();
        f.Step(2);
        var body = f.Main.Transform.Rotation;
        Time.timeScale = timeScale;
        var (yaw, pitch) = Look(f, 3f, 2f, aim: false);
        Assert.Equal(turns, yaw != 0f);
        Assert.Equal(turns, pitch != 0f);
        if (!turns) Assert.Equal(body, f.Main.Transform.Rotation);
    }

    [Theory]
    [InlineData(100, 0, 12f, 6f)]
    [InlineData(50, 0, 6f, 3f)]
    [InlineData(200, 1, 24f, -12f)]   // inverted: mouse forward looks down
    public void SensitivityAndInvertedLookArePreferences(int percent, int invert, float yaw, float pitch)
    {
        // Both angles scale with the percentage: a yaw of 12 at 100 becomes 6 at 50 and 24 at 200.
        using var f = new OfficerFixture(prefs: p => { p.SetInt(PrefKeys.LookSensitivity, percent); p.SetInt(PrefKeys.InvertY, invert); });
        var turn = Look(f, 2f, 1f, aim: false);
        Assert.Equal(yaw, turn.Yaw, 2);
        Assert.Equal(pitch, turn.Pitch, 1);
    }
}
