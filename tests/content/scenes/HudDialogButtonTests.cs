using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Content;

/// <summary>The HUD's dialog buttons clicked with the mouse, as a player does, in the real gameplay scene.</summary>
public class HudDialogButtonTests
{
    const string PauseButton = "HUD/HUD_Main/PauseButton";

    /// <summary>Mode 1 level 1 of the real gameplay scene, past its opening and its instruction pages.</summary>
    sealed class Run : IDisposable
    {
        // A fresh data folder holds no consent, so every analytics event of the level is refused with an error line.
        readonly IDisposable _refused = ExpectErrors(CustomAnalytics.NotReadyLine);
        public TestEngine T { get; }
        public Engine E => T.Engine;
        public LevelManager Lm { get; private set; } = null!;

        public Run()
        {
            GameManager.ResetForTests();
            // Ten frames a second: the dialogs wait seconds, and finer frames only make the test slower.
            T = new TestEngine(o => { o.Debug = true; o.HeadlessStep = 0.1f; });
            try { Start(); }
            catch { Dispose(); throw; }
        }

        void Start()
        {
            var gm = GameManager.Instance;
            gm.currentMode = 1; gm.CurrentLevel = 1; gm.SessionStatus = 1;
            SceneList.Register(E.Scenes);
            E.Scenes.LoadNow(SceneList.GamePlay);
            T.Step();
            Lm = LevelManager.Instance!;
            Blueline.Tests.Mission.OpeningSkip.WithKey(E);   // the intro and the opening, skipped
            var pages = Lm.Game_Elements.Instruction_Canves!;
            Assert.True(pages.ActiveSelf, "the level's first mission shows its pages");
            // The black screen over the placing of the player takes the clicks until it lifts (1 s).
            Assert.False(TryClickButton(E, "InstructionPanel/Next"));
            Assert.True(E.StepUntil(() => !IsOn("BlackScreen"), 20), "the black screen stays");
            for (int page = 0; pages.ActiveSelf; page++)
            {
                Assert.True(page < 20, "the instruction pages never closed");
                ClickButton(E, "InstructionPanel/Next");
            }
            T.Step();
            Assert.Equal(1f, Lm.Canvas[0].Alpha);
        }

        public void Tap(Key key)
        {
            var raw = ((HeadlessBackend)E.Backend).Input;
            raw.Keys.Add(key);
            T.Step();
            raw.Keys.Remove(key);
            T.Step();
        }

        public bool IsOn(string name) => E.Scenes.FindObject(name)?.ActiveInHierarchy == true;

        public void Open(string dialog)
        {
            switch (dialog)
            {
                case "pause":
                    ClickButton(E, PauseButton);
                    Assert.True(IsOn("PauseMenu"));
                    Assert.Equal(0f, E.Clock.TimeScale);
                    // The menu's shade lies over the HUD: its pause button no longer takes clicks.
                    Assert.False(TryClickButton(E, PauseButton));
                    Assert.True(IsOn("PauseMenu"));
                    break;
                case "won":
                    Tap(Key.F6);                          // the debug key that wins the level
                    Assert.True(E.StepUntil(() => IsOn("LevelComplete"), 100), "no level-complete dialog");
                    break;
                case "lost":
                    Tap(Key.F7);                          // the debug key that loses the level
                    Assert.True(E.StepUntil(() => IsOn("LevelFailed"), 100), "no level-failed dialog");
                    break;
                default: throw new ArgumentException(dialog);
            }
        }

        public void Dispose()
        {
            try { T.Dispose(); }
            finally { GameManager.ResetForTests(); _refused.Dispose(); }
        }
    }

    // dialog opened, button clicked, where the player is then ("playing": back in the same level), the level number then.
    public static TheoryData<string, string, string, int> Buttons => new()
    {
        { "pause", "PauseMenu/Panel/Resume", "playing", 1 },
        { "pause", "PauseMenu/Panel/Retry", "GamePlay", 1 },
        { "pause", "PauseMenu/Panel/MainMenu", "MainMenu", 1 },
        { "won", "LevelComplete/Next", "GamePlay", 2 },
        { "won", "LevelComplete/Retry", "GamePlay", 1 },
        { "won", "LevelComplete/MainMenu", "MainMenu", 1 },
        { "lost", "LevelFailed/Retry", "GamePlay", 1 },
        { "lost", "LevelFailed/MainMenu", "MainMenu", 1 },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachDialogButtonTakesThePlayerWhereItSays(string dialog, string button, string then, int level)
    {
        using var run = new Run();
        run.Open(dialog);
        ClickButton(run.E, button);
        if (then == "playing")
        {
            Assert.False(run.IsOn("PauseMenu"));
            Assert.Equal(1f, run.E.Clock.TimeScale);
            Assert.Same(run.Lm, LevelManager.Instance);
            run.T.Step();
            Assert.Contains(run.E.Ui.ReachableButtons, b => UiClicks.PathOf(b.Owner) == PauseButton);
        }
        else
        {
            // The scene changes after the loading screen's wait (3 s), well before the level-complete
            // dialog would move on by itself (10 s).
            var before = run.Lm;
            Assert.True(run.E.StepUntil(() => run.E.Scenes.ActiveScene.Name == then && LevelManager.Instance != before, 50),
                $"still in {run.E.Scenes.ActiveScene.Name} after the click on {button}");
            Assert.Equal(1f, run.E.Clock.TimeScale);
            Assert.Equal(level, GameManager.Instance.CurrentLevel);
            if (then == "GamePlay") Assert.NotNull(LevelManager.Instance);
        }
    }
}
