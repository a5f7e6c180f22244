using Blueline.Platform.Weapons;

namespace Blueline.Tests.Weapons;

public class PitchLookTests
{
    [Fact]
    public void TheLookFollowsTheMouseAndStartsLevelWhenSwitchedOnAgain()
    {
        using var t = new TestEngine(o => o.DefaultBindings = Actions.DefaultBindings);
        PitchLook look = null!;
        t.Load(s =>
        {
            look = s.Create("Rig").AddComponent<PitchLook>();
            look.AxisName = Actions.MouseY;
        });
        t.Step();
        // The mouse pushed forward for a few frames tips the view down.
        for (int i = 0; i < 5; i++) { t.Engine.Input.Raw.MouseDelta = new System.Numerics.Vector2(0, 200); t.Step(); }
        t.Engine.Input.Raw.MouseDelta = default;
        t.Step(30);
        Assert.True(MathF.Abs(look.Pitch) > 20f, $"pitch {look.Pitch}");

        // Put away (the officer gets into a vehicle) and back: he looks straight ahead.
        look.Owner.SetActive(false);
        t.Step();
        look.Owner.SetActive(true);
        t.Step(10);
        Assert.Equal(0f, look.Pitch);
    }
}
