/*
 * Exercises the parts of an enemy fighter in small scenes of boxes: sight, the search for cover,
 * the decisions and health. Perception looks for the target, TacticalBrain decides from what was
 * seen and from the state of TacticalHealth, and CoverFinder supplies hiding places. The tests
 * call Look and then Decide themselves, in that order, so that a decision rests on a fresh look.
 * The brain's answers are read from State, Fire, Run, Destination and AimPoint.
 */
using System.Numerics;

namespace Blueline.Tests.Platform.Tactical;

public class TacticalKitTests
{
    /// <summary>
    /// The position is the centre of the box: the floor at -0.5 with a height of 1 has its top at y
    /// = 0.
    /// </summary>
    static SceneObject Box(Scene s, string name, Vector3 at, Vector3 size)
    {
        var o = s.Create(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A fighter at the origin facing +Z, with eyes on a target object.</summary>
    static (Perception Eyes, TacticalBrain Brain, TacticalHealth Life, SceneObject Target) Fighter(Scene s, Vector3 targetAt, bool wall)
    {
        Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        // The target stands on the floor; its body is a child.
        var target = s.Create("Officer");
        target.Transform.Position = targetAt;
        // The collider sits on the child while the eyes are given the parent. A ray that hits the
        // body must therefore count as seeing the target, not as something in the way.
        var body = s.Create("Body", target); body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.8f, 0.5f);
        var me = s.Create("Fighter");
        var life = me.AddComponent<TacticalHealth>();
        var eyes = me.AddComponent<Perception>();
        eyes.Target = () => target.Transform;
        var brain = me.AddComponent<TacticalBrain>();
        // A fixed seed makes the brain's random choices repeatable.
        brain.Seed = 1;
        // The wall stands half way, 6 m wide and from the floor up to 3 m. It is thin along Z, so
        // it suits a target straight ahead.
        if (wall) Box(s, "Wall", targetAt * 0.5f + new Vector3(0, 1.5f, 0), new Vector3(6f, 3f, 0.3f));
        return (eyes, brain, life, target);
    }

    // Where the target stands and what is between: does the fighter see it?
    [Theory]
    [InlineData(0f, 20f, false, true)]
    [InlineData(0f, 20f, true, false)]     // behind a wall
    [InlineData(0f, 60f, false, false)]    // beyond its sight
    [InlineData(0f, -20f, false, false)]   // behind its back
    [InlineData(0f, -3f, false, true)]     // behind, but close enough to be felt
    [InlineData(15f, 15f, false, true)]    // half way to its side, inside the cone
    public void AFighterSeesWhatIsInRangeInViewAndNotHidden(float x, float z, bool wall, bool sees)
    {
        using var t = new TestEngine();
        (Perception Eyes, TacticalBrain Brain, TacticalHealth Life, SceneObject Target) f = default;
        t.Load(s => f = Fighter(s, new Vector3(x, 0, z), wall));
        t.Step(2);
        f.Eyes.Look();
        Assert.Equal(sees, f.Eyes.CanSeeTarget);
        // Checks the memory too: a target that was never in view must not be remembered as seen.
        Assert.Equal(sees, f.Eyes.HasSeenTarget);
    }

    [Fact]
    public void CoverIsASpotHiddenFromTheThreatThatCanStillBeFoughtFrom()
    {
        using var t = new TestEngine();
        t.Load(s =>
        {
            Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            Box(s, "Crate", new Vector3(3, 0.6f, 0), new Vector3(1.5f, 1.2f, 1.5f));   // low: hides a crouching fighter
        });
        t.Step(2);
        // The eye is 1.6 m up and the crate's top 1.2 m. The line over the crate's rear edge at x
        // = 2.25 has sunk to about 1.17 m at x = 1, so a crouching fighter is hidden there while a
        // standing one can look over.
        var threatEye = new Vector3(20, 1.6f, 0);
        Assert.True(CoverFinder.FindAround(new Vector3(0, 0, 0), 4f, 12, Vector3.Zero, threatEye, LayerMask.DefaultRaycastLayers, null, out var cover));
        Assert.True(cover.X < 3f && MathF.Abs(cover.Z) < 1.2f, $"behind the crate: {cover}");
        Assert.True(CoverFinder.IsHidden(cover, threatEye, LayerMask.DefaultRaycastLayers));
        Assert.True(CoverFinder.CanPeek(cover, threatEye, LayerMask.DefaultRaycastLayers, out _));
        // Five metres to the side the line to the eye passes well clear of the crate, so this spot
        // is open.
        Assert.False(CoverFinder.IsHidden(new Vector3(0, 0, 5), threatEye, LayerMask.DefaultRaycastLayers));
    }

    [Fact]
    public void TheBrainWaitsClosesInFiresInBurstsAndRunsForCoverWhenHurt()
    {
        using var t = new TestEngine();
        (Perception Eyes, TacticalBrain Brain, TacticalHealth Life, SceneObject Target) f = default;
        t.Load(s =>
        {
            f = Fighter(s, new Vector3(0, 0, 40), wall: false);
            // The crate is close to the fighter but beside the line to the target: it offers cover
            // later without blocking the view now.
            Box(s, "Crate", new Vector3(2.5f, 0.6f, 2f), new Vector3(1.5f, 1.2f, 1.5f));
        });
        f.Brain.Leash = 30f;
        // The target is 40 m away, so a sight range of 30 hides it and the later 60 reveals it.
        // Only the eyes change between the two decisions.
        f.Eyes.SightRange = 30f;
        t.Step(2);
        f.Brain.Decide();
        Assert.Equal(TacticalState.Idle, f.Brain.State);     // out of sight: it knows of nobody
        Assert.False(f.Brain.Fire);

        f.Eyes.SightRange = 60f;
        f.Eyes.Look(); f.Brain.Decide();
        Assert.Equal(TacticalState.Advance, f.Brain.State);  // seen beyond its range: it closes in
        Assert.True(f.Brain.Run);
        Assert.True(f.Brain.Destination!.Value.Z > 5f);

        // At 20 m the target is near enough to be fought, and the brain should stop closing in.
        f.Target.Transform.Position = new Vector3(0, 0, 20);
        t.Step();
        var fired = new List<bool>();
        // Time advances by the brain's own interval after each decision, so bursts and pauses can
        // run their course over forty rounds.
        for (int i = 0; i < 40; i++) { f.Eyes.Look(); f.Brain.Decide(); fired.Add(f.Brain.Fire); t.Engine.StepSeconds(f.Brain.DecideInterval); }
        Assert.True(f.Brain.State is TacticalState.Engage or TacticalState.Reposition, $"{f.Brain.State}");
        Assert.Contains(true, fired);
        Assert.Contains(false, fired);                      // bursts with pauses, not one long stream
        // The aim is at the body, not at the feet where the target's own position lies.
        Near.Equal(new Vector3(0, 1.2f, 20), f.Brain.AimPoint, 0.6f);

        // Health starts at 100, so 60 is left, which is under the 75 that three quarters amount
        // to.
        f.Life.Damage(40f);                                 // hurt below three quarters, under fire
        f.Eyes.Look(); f.Brain.Decide();
        Assert.Equal(TacticalState.TakeCover, f.Brain.State);
        var cover = f.Brain.Destination!.Value;
        Assert.True(CoverFinder.IsHidden(cover, new Vector3(0, 1.2f, 20), LayerMask.DefaultRaycastLayers), $"{cover} hides it");

        f.Life.Kill();
        // Death shows in the brain only at its next decision, which must also clear the trigger
        // and the destination.
        f.Brain.Decide();
        Assert.Equal(TacticalState.Dead, f.Brain.State);
        Assert.False(f.Brain.Fire);
        Assert.Null(f.Brain.Destination);
    }

    [Fact]
    public void HealthDiesOnceAndTakesTheBodyAwayAfterItsTime()
    {
        using var t = new TestEngine();
        TacticalHealth life = null!;
        t.Load(s => { life = s.Create("Fighter").AddComponent<TacticalHealth>(); life.BodyRemoveTime = 1f; });
        int deaths = 0;
        life.Died += () => deaths++;
        t.Step();
        // The grenade mark is set before the fatal damage and must still be there after death.
        life.HasPlayerFiredGrenade(true);
        life.Damage(60f);
        life.Damage(-5f);          // nothing: no healing through damage
        Assert.Equal(40f, life.Health);
        Assert.False(life.IsDead);
        // Brings health to exactly 0, which already counts as dead. The 100 that follows must
        // neither push it below zero nor raise Died again.
        life.Damage(40f);
        life.Damage(100f);         // the dead take no more
        Assert.True(life.IsDead);
        Assert.Equal(0f, life.Health);
        Assert.Equal(1, deaths);
        Assert.True(life.HitByPlayerGrenade);
        // The checks at 0.9 s and 1.1 s bracket the removal time of 1 s, leaving room for the
        // length of a frame. The body is switched off, so its owner can still be asked.
        t.Engine.StepSeconds(0.9f);
        Assert.True(life.Owner.ActiveSelf);
        t.Engine.StepSeconds(0.2f);
        Assert.False(life.Owner.ActiveSelf);
    }
}
