/*
 * Checks when the loading script starts its bar, how the bar fills, and that the menu scene
 * follows once. The tests build a Loading with consent kept or not, step the engine's time, then
 * read the bar's fill, isSceneLoad or the number of menu builds. DataHandler is a singleton that
 * outlives an engine, so Loading resets it on the way in and on the way out.
 */
namespace Blueline.Tests.Menus;

public class AssetsLoadingScriptTests
{
    sealed class Loading : IDisposable
    {
        public TestEngine T { get; }
        public AssetsLoadingScript Script { get; private set; } = null!;
        public int MenuBuilds;

        public Loading(bool consentKept)
        {
            Singleton<DataHandler>.Reset();
            T = new TestEngine();
            // The builder only counts, so a test can tell how often the menu scene was built
            // without building a real menu.
            T.Engine.Scenes.Register(1, "MainMenu", _ => MenuBuilds++);
            T.Load(s =>
            {
                var data = s.Create("Data").AddComponent<DataHandler>();
                // Consent is set before the loading script is added, so the script finds the final
                // value whenever it first looks.
                data.defaultData.isConsentAccept = consentKept;
                var bar = s.Create("Bar").AddComponent<UiImage>();
                Script = s.Create("Loading").AddComponent<AssetsLoadingScript>();
                Script.FillBar = bar;
            });
        }

        public float Fill => Script.FillBar!.FillAmount;
        public void Dispose() { T.Dispose(); Singleton<DataHandler>.Reset(); }
    }

    [Fact]
    public void WithConsentKeptTheMenuStartsLoadingSixSecondsAndTwoHundredStepsAfterTheStart()
    {
        using var l = new Loading(consentKept: true);
        l.T.Engine.StepSeconds(5.9f);
        Assert.Equal(0f, l.Fill);
        l.T.Engine.StepSeconds(0.6f);                 // 0.5 s into the bar: about half
        Assert.InRange(l.Fill, 0.4f, 0.6f);
        Assert.False(l.Script.isSceneLoad);
        l.T.Engine.StepSeconds(0.6f);
        Assert.True(l.Script.isSceneLoad);
        Assert.Equal(1f, l.Fill);
        Assert.True(l.T.Engine.StepUntil(() => l.T.Scene.Name == "MainMenu", 120));
    }

    [Fact]
    public void WithoutAnAnswerTheBarWaitsForStartDisclaimer()
    {
        using var l = new Loading(consentKept: false);
        l.T.Engine.StepSeconds(10f);
        Assert.Equal(0f, l.Fill);
        Assert.Equal(0, l.MenuBuilds);
        l.Script.StartDisclaimer();
        l.Script.StartDisclaimer();                   // a second answer changes nothing
        // 7.2 s leaves room for the six-second wait and the one-second fill after the answer.
        l.T.Engine.StepSeconds(7.2f);
        Assert.True(l.Script.isSceneLoad);
    }

    [Fact]
    public void TheMenuSceneIsLoadedOnceHoweverLongTheStepsRun()
    {
        using var l = new Loading(consentKept: true);
        Assert.True(l.T.Engine.StepUntil(() => l.T.Scene.Name == "MainMenu", 900));
        // Two more seconds in the menu would bring out a second load as MenuBuilds 2.
        l.T.Engine.StepSeconds(2f);
        Assert.Equal(1, l.MenuBuilds);
    }

    [Fact]
    public void LongFramesTakeAsManyStepsAsFitInThem()
    {
        using var l = new Loading(consentKept: true);
        l.T.Engine.StepSeconds(6.05f);
        // At 6.05 s the bar is about 10 steps in; twenty more make 30 of 200, a fill of 0.15. With
        // one step a frame it would stand near 0.055 and miss the range.
        l.T.Engine.Step(0.1f);                        // one long frame: twenty steps
        Assert.InRange(l.Fill, 0.1f, 0.4f);
    }
}
