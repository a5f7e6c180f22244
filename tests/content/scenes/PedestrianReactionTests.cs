/*
 * Checks that a pedestrian's death shows exactly one of the two reaction faces, and that a death
 * in a later scene without the HUD does no harm.
 */
using Blueline.Content.Scenes;
using Blueline.Enemies;
using Blueline.Mission;

namespace Blueline.Tests.Content;

public class PedestrianReactionTests
{
    [Fact]
    public void APedestrianKilledBringsTheWarningFaceOnceAndNothingAfterTheHudIsGone()
    {
        using var t = new TestEngine();
        Papulationscript person = null!;
        t.Load(s =>
        {
            ReactionHud.Build(s);
            person = s.Create("Walker").AddComponent<Papulationscript>();
        });
        t.Step();
        var faces = new[] { "Shocked", "Angry" }.Select(n => t.Scene.FindObject(n)!).ToArray();
        Assert.All(faces, f => Assert.False(f.ActiveSelf));
        person.Die("test");
        // Either face will do, but not both.
        Assert.Single(faces, f => f.ActiveSelf);

        // A later scene without the HUD: a death there must not reach the destroyed faces (it would throw).
        t.Load(s => person = s.Create("Walker").AddComponent<Papulationscript>());
        // One frame lets the new scene's objects start before the death is reported.
        t.Step();
        person.Die("test");
        Assert.True(person.isdead);
    }
}
