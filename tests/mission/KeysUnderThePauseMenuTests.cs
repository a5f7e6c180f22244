using Blueline.Content;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Mission;

/// <summary>
/// Keys a player presses in the real gameplay scene while the pause menu is open over a dialog: the
/// dialog's key must wait until the pause menu is closed.
/// </summary>
public class KeysUnderThePauseMenuTests
{
    /// <summary>The real gameplay scene (debug keys on), driven by key presses as a player would.</summary>
    public sealed class Play : IDisposable
    {
        public TestEngine T { get; }
        public LevelManager Lm { get; }
        // Without consent every analytics event is refused with an error line; that is not what these tests are about.
        readonly IDisposable _refused = ExpectErrors(CustomAnalytics.NotReadyLine);

        public Play(int mode, int level)
        {
            GameManager.ResetForTests();
            T = new TestEngine(o => o.Debug = true);
            var gm = GameManager.Instance;
            gm.currentMode = mode; gm.CurrentLevel = level; gm.SessionStatus = 1;
            SceneList.Register(T.Engine.Scenes);
            T.Engine.Scenes.LoadNow(SceneList.GamePlay);
            T.Step();
            Lm = LevelManager.Instance!;
        }

        public void Press(Key key)
        {
            T.Engine.Input.Raw.Keys.Add(key);
            T.Step();
            T.Engine.Input.Raw.Keys.Remove(key);
            T.Step();
        }

        public SceneObject Pages => Lm.Game_Elements.Instruction_Canves!;
        public bool Leaving => Lm.Game_Elements.LoadingScreen!.ActiveSelf;

        /// <summary>The opening skipped with the skip key, which puts the first mission's pages up behind the black screen.</summary>
        public void EndOpening()
        {
            OpeningSkip.WithKey(T.Engine);
            Assert.True(Pages.ActiveSelf);
            // The black screen covers everything, keys included, for a second while the player is placed.
            T.Engine.StepSeconds(1.1f);
            Assert.False(Lm.blackScreen!.ActiveSelf);
        }

        /// <summary>Enter through every page; the HUD is back afterwards.</summary>
        public void ReadPages()
        {
            for (int i = 0; i < 20 && Pages.ActiveSelf; i++) Press(Key.Enter);
            Assert.False(Pages.ActiveSelf);
        }

        public void Dispose() { T.Dispose(); GameManager.ResetForTests(); _refused.Dispose(); }
    }

    public enum PauseBy { EscapeKey, FocusLoss }

    /// <summary>A dialog brought up by playing, how the game gets paused over it, and what Enter does to the dialog.</summary>
    public sealed record Case(string Name, Action<Play> Open, PauseBy Pause, Func<Play, object> State)
    {
        public override string ToString() => Name;
    }

    public static IEnumerable<object[]> Cases() => new Case[]
    {
        new("level complete, paused with Esc",
            p => { p.EndOpening(); p.ReadPages(); p.Press(Key.F6); p.T.Engine.StepSeconds(4f); Assert.True(p.Lm.Game_Elements.LevelComplete!.ActiveSelf); },
            PauseBy.EscapeKey, p => (p.Leaving, GameManager.Instance.CurrentLevel)),
        new("level failed, paused with Esc",
            p => { p.EndOpening(); p.ReadPages(); p.Press(Key.F7); p.T.Engine.StepSeconds(2f); Assert.True(p.Lm.Game_Elements.LevelFailed!.ActiveSelf); },
            PauseBy.EscapeKey, p => p.Leaving),
        new("instruction pages, paused by focus loss",
            p => p.EndOpening(),
            PauseBy.FocusLoss, p => (p.Pages.ActiveSelf, p.Lm.currentIns)),
    }.Select(c => new object[] { c });

    [Theory]
    [Trait("Scene", "GamePlay")]
    [MemberData(nameof(Cases))]
    public void EnterWaitsUntilThePauseMenuIsClosed(Case c)
    {
        using var p = new Play(1, 1);
        c.Open(p);
        if (c.Pause == PauseBy.EscapeKey) p.Press(Key.Escape);
        else { p.T.Engine.SendApplicationPause(true); p.T.Step(); p.T.Engine.SendApplicationPause(false); p.T.Step(); }
        Assert.True(p.Lm.PauseMenu!.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);

        var before = c.State(p);
        p.Press(Key.Enter);
        Assert.Equal(before, c.State(p));
        Assert.True(p.Lm.PauseMenu.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);

        // Esc presses the pause menu's Resume; then Enter is the dialog's again.
        p.Press(Key.Escape);
        Assert.False(p.Lm.PauseMenu.ActiveSelf);
        p.Press(Key.Enter);
        Assert.NotEqual(before, c.State(p));
    }
}
