/*
 * Checks that SwitchedOn keeps components in the order they were enabled and reports the last one.
 * Marker adds itself in OnEnable and removes itself in OnDisable, so deactivating its object,
 * disabling the component and destroying the object all lead to the same removal.
 */
namespace Blueline.Tests.Platform;

public class SwitchedOnTests
{
    sealed class Marker : Component
    {
        /// <summary>
        /// Static and shared by all markers. The test ends by destroying both, which leaves it
        /// empty.
        /// </summary>
        public static readonly SwitchedOn<Marker> On = new();
        protected override void OnEnable() => On.Add(this);
        protected override void OnDisable() => On.Remove(this);
    }

    [Fact]
    public void TheLatestSwitchedOnIsFoundAndAnEarlierOneTakesOverWhenItGoes()
    {
        using var t = new TestEngine();
        Marker a = null!, b = null!;
        t.Load(s =>
        {
            a = s.Create("a").AddComponent<Marker>();
            b = s.Create("b").AddComponent<Marker>();
        });
        t.Step();
        Assert.Same(b, Marker.On.Latest);
        b.Owner.SetActive(false);
        Assert.Same(a, Marker.On.Latest);
        b.Owner.SetActive(true);
        Assert.Same(b, Marker.On.Latest);
        // Switched on again, the earlier one is the latest.
        a.Enabled = false;
        a.Enabled = true;
        Assert.Same(a, Marker.On.Latest);
        SceneObject.Destroy(a.Owner);
        // Destroy is completed by the step. Only then has a left the list, making b the latest
        // again.
        t.Step();
        Assert.Same(b, Marker.On.Latest);
        SceneObject.Destroy(b.Owner);
        t.Step();
        Assert.Null(Marker.On.Latest);
    }
}
