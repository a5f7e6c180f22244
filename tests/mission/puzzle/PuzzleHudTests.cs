/*
 * Plays the puzzle scene headless, through its HUD buttons, keys, gamepad and mouse, and checks
 * the controller, the HUD texts, the saved record and the reported events. The constructor resets
 * the static services, creates the engine, installs a recording analytics sink and only then loads
 * the scene; Dispose undoes the static part. Tests find buttons by their path in the scene and
 * step the engine to let delays and slides run out. Level indexes count from 0 in the controller
 * and in event names, but from 1 in the texts shown to the player.
 */
using System.Numerics;
using Blueline.Mission.Puzzle;

namespace Blueline.Tests.Mission.Puzzle;

/// <summary>The puzzle scene's HUD, analytics and level-end offer, in the real scene 3.</summary>
public sealed class PuzzleHudTests : IDisposable
{
    /// <summary>
    /// Keeps the event names in the order they were sent, so a test can compare the whole sequence
    /// and catch a duplicate or an extra one.
    /// </summary>
    sealed class Events : IAnalyticsSink
    {
        public readonly List<string> Names = new();
        public void LogEvent(string name) => Names.Add(name);
    }

    readonly TestEngine T;
    readonly Events _events = new();
    Engine E => T.Engine;
    /// <summary>
    /// Looked up on each use rather than stored, as the scene exists only after the constructor has
    /// loaded it. Valid only while the puzzle scene is loaded.
    /// </summary>
    PuzzleController Kit => T.Scene.FindFirst<PuzzleController>()!;
    GameUIController Hud => T.Scene.FindFirst<GameUIController>()!;

    public PuzzleHudTests()
    {
        // These services are static and would carry data over from an earlier test, so they are
        // cleared before the engine is created.
        GameManager.ResetForTests();
        Singleton<SoundManager>.Reset();
        Singleton<DataHandler>.Reset();
        CustomAnalytics.ResetForTests();
        T = new TestEngine();
        CustomAnalytics.IsPermitted = true;
        // Has to be in place before the scene is loaded, or the start event of the first level
        // would be missed.
        AnalyticsService.Sink = _events;
        SceneList.Register(E.Scenes);
        E.Scenes.LoadNow(SceneList.Puzzle);
        T.Step(2);
    }

    public void Dispose()
    {
        // Time and audio are restored only while this test's engine is the current one. The
        // damaged-record test has already disposed of it and run another, so T.Dispose below is
        // then called a second time and has to bear that.
        if (Engine.CurrentOrNull == E)
        {
            Time.timeScale = 1f;
            AudioListener.Pause = false;
        }
        T.Dispose();
        CustomAnalytics.ResetForTests();
        GameManager.ResetForTests();
    }

    string? Text(string path) => T.Scene.RootObjects.Select(r => r.Find(path)).FirstOrDefault(o => o != null)?.GetComponent<UiText>()?.Text;

    /// <summary>
    /// Plays the solver's moves from the board as it stands, so it also works after some moves have
    /// been made. Each move must be accepted, and the last one leaves the level won.
    /// </summary>
    void Solve()
    {
        foreach (var m in Solver.Solve(Kit.Session!.Current)!) Assert.Equal(MoveCheck.Legal, Kit.TryMove(m));
    }

    [Fact]
    public void KitLevelZeroShowsLevelOneAndEachLevelStartAndEndIsReported()
    {
        Assert.Equal(0, Kit.CurrentIndex);
        Assert.Equal("LEVEL 1", Hud.levelText!.Text);
        Assert.Equal("0", Hud.coinsAmountText!.Text);
        Assert.Equal(["Mode_PuzzleLevel_Started_0"], _events.Names);
        // Takes the index and not the shown number: 8 gives "LEVEL 9".
        Hud.SetLevelText(8);
        Assert.Equal("LEVEL 9", Hud.levelText.Text);

        Solve();
        Assert.True(Kit.IsWinStage);
        // The completed event and the offer come only after the exit drive: its seconds at 60
        // frames each, and two frames to spare.
        T.Step((int)(PuzzleController.ExitDriveSeconds * 60) + 2);
        Assert.Equal("Mode_PuzzleLevel_Completed_0", _events.Names[^1]);
        Assert.True(T.Scene.FindFirst<RewardedParking>(includeInactive: true)!.Owner.ActiveSelf);
        // The level buttons wait while the level is won.
        Hud.NextLevelButton();
        Assert.Equal(0, Kit.CurrentIndex);
    }

    [Fact]
    public void ReplayIsRefusedWhileTheKitForbidsItAndSlidesTheButtonWhenAllowed()
    {
        var replay = Hud.replayButton!.Owner.GetComponent<RectTransform>()!;
        // On an untouched board there is nothing to replay. The turn counter is noted because a
        // replay that did run would raise it.
        Assert.False(Kit.ReplayAllowed);
        int turns = Kit.TurnsSinceReward;
        Hud.ReplayButton();
        T.Step();
        Assert.Equal(turns, Kit.TurnsSinceReward);
        Assert.Equal(GameUIController.ReplayHidden, replay.Position);

        var first = Solver.Hint(Kit.Session!.Current)!.Value;
        Kit.TryMove(first);
        Assert.True(Kit.ReplayAllowed);
        // Forty frames let the button finish its slide; the position is compared exactly.
        T.Step(40);
        Assert.Equal(GameUIController.ReplayShown, replay.Position);
        ClickButton(E, "PuzzleHud/ReplayButton");
        Assert.Equal(0, Kit.Session!.MovesUsed);
        // A replay clears the moves but counts as one more turn since the last reward.
        Assert.Equal(turns + 1, Kit.TurnsSinceReward);
        T.Step(40);
        Assert.Equal(GameUIController.ReplayHidden, replay.Position);
    }

    [Fact]
    public void AVideoClosedEarlyDoesNotSkipAndOneWatchedToTheEndDoes()
    {
        Hud.SkipButton(); // no ad can be shown yet: nothing is skipped
        Assert.Equal(0, Kit.CurrentIndex);
        // Both ways of closing early, a video and an interstitial, followed by a second in which a
        // delayed skip would have shown itself.
        Hud.RewardedVideoSkip();
        Hud.RewardedInterstatiaSkip();
        T.Step(60);
        Assert.Equal(0, Kit.CurrentIndex);
        // The counter goes back to zero only with a reward, so a value other than zero shows that
        // none was given.
        Assert.NotEqual(0, Kit.TurnsSinceReward);

        Hud.RewardedVideoComplete();
        Assert.Equal(1, Kit.CurrentIndex);
        Assert.Equal("LEVEL 2", Hud.levelText!.Text);
        // The new level's start counts as a turn after the reset.
        Assert.Equal(1, Kit.TurnsSinceReward);
        // The skipped level was not solved, yet the next one is now open.
        Assert.True(Kit.IsOpen(1));
    }

    [Fact]
    public void PauseAsksForTheInterstitialThreeQuartersOfASecondLaterWhileTheGameIsStopped()
    {
        ClickButton(E, "PuzzleHud/SafeArea/Pause");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.Pause);
        Assert.Contains("Game_Paused", _events.Names);
        Assert.True(Hud.PauseMenu!.ActiveSelf);
        const string interstitial = "InterStaial Ad call";
        // The time scale is 0 here, so the delay must run on real time. It is tested from both
        // sides: no request at 0.7 s, one at 0.8 s.
        E.StepSeconds(0.7f);
        Assert.DoesNotContain(interstitial, T.Log.Infos);
        E.StepSeconds(0.1f);
        Assert.Contains(interstitial, T.Log.Infos);
        // Paused, the lot ignores the keys.
        var before = Kit.Session!.Current;
        E.Input.Script.Press(Actions.PuzzleNextPiece);
        E.Input.Script.Press(Actions.UiRight);
        T.Step(3);
        Assert.Equal(before, Kit.Session.Current);

        ClickButton(E, "PauseMenu/Panel/Resume");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.Pause);
        Assert.False(Hud.PauseMenu.ActiveSelf);
    }

    [Fact]
    public void MainMenuWaitsThreeSecondsOfGameTimeThenLoadsSceneOne()
    {
        Hud.MainMenu();
        Assert.True(Hud.LoadingScreen!.ActiveSelf);
        Hud.MainMenu(); // a second press starts nothing more
        // Just short of the three seconds the scene must still be the puzzle. The loading is then
        // awaited instead of timed exactly.
        E.StepSeconds(2.9f);
        Assert.Equal(SceneList.Puzzle, T.Scene.Name);
        Assert.True(E.StepUntil(() => T.Scene.Name == SceneList.MainMenu, 30));
        // A single loading line proves that the second press did not start another load.
        Assert.Single(T.Log.Infos, l => l == "New_Scene_Loading_from_LevelManager___1");
    }

    [Fact]
    public void AWatchedLevelEndVideoPaysFiveHundredPuzzleCoinsAndAClosedOneNothing()
    {
        Solve();
        T.Step((int)(PuzzleController.ExitDriveSeconds * 60) + 2);
        var offer = T.Scene.FindFirst<RewardedParking>(includeInactive: true)!;
        var complete = T.Scene.FindFirst<PuzzleLevelCompletePanel>(includeInactive: true)!;
        // Taken after the level has paid, so that only the video's reward is measured below.
        int coins = Kit.Progress.Coins;
        Assert.True(coins > 0); // the level itself pays
        Assert.Equal("5", offer.timerText!.Text);
        E.StepSeconds(1.01f);
        Assert.Equal("4", offer.timerText.Text);

        // A video watched to its end reports both completion and closing, in this order. The
        // closing must not cancel the reward.
        offer.RewardedVideoComplete();
        offer.RewardedVideoSkip();
        // The coins come about half a second after the video: none at 0.45 s, all at 0.55 s.
        E.StepSeconds(0.45f);
        Assert.Equal(coins, Kit.Progress.Coins);
        E.StepSeconds(0.1f);
        Assert.Equal(coins + RewardedParking.Reward, Kit.Progress.Coins);
        Assert.Equal((coins + RewardedParking.Reward).ToString(), Hud.coinsAmountText!.Text);
        // Read back from the file, so the reward is already saved and not only shown.
        Assert.Equal(coins + RewardedParking.Reward, PuzzleProgress.Load(Kit.RecordPath).Coins);
        Assert.False(offer.Owner.ActiveSelf);
        Assert.True(complete.Owner.ActiveSelf);
        Assert.Equal("LEVEL 1 COMPLETE", complete.Title!.Text);
        // Nothing goes to the game's own coin balance.
        Assert.Equal(0, DataHandler.Instance?.Data?.coins ?? 0);

        ClickButton(E, "LevelComplete/Panel/Next");
        Assert.Equal(1, Kit.CurrentIndex);
        Assert.False(Kit.IsWinStage);

        // The next level, ended with the video closed early: no coins.
        Solve();
        T.Step((int)(PuzzleController.ExitDriveSeconds * 60) + 2);
        // Marks the coming video as not watched to its end before it is closed.
        offer.isShownCompletely = false;
        coins = Kit.Progress.Coins;
        offer.RewardedVideoSkip();
        // Longer than the payout delay above, so a late payment would be noticed.
        E.StepSeconds(0.6f);
        Assert.Equal(coins, Kit.Progress.Coins);
        Assert.True(complete.Owner.ActiveSelf);
    }

    [Fact]
    public void TheCountdownEndsTheOfferByItselfWhenNoVideoCanBeShown()
    {
        Solve();
        T.Step((int)(PuzzleController.ExitDriveSeconds * 60) + 2);
        var offer = T.Scene.FindFirst<RewardedParking>(includeInactive: true)!;
        // Five counts of a second each, and a few frames to spare.
        E.StepSeconds(5.05f);
        Assert.False(offer.Owner.ActiveSelf);
        Assert.Equal("0", offer.timerText!.Text);
        Assert.True(T.Scene.FindFirst<PuzzleLevelCompletePanel>(includeInactive: true)!.Owner.ActiveSelf);
    }

    [Fact]
    public void KeyboardChoosesAndSlidesPiecesAndUndoTakesTheMoveBack()
    {
        var start = Kit.Session!.Current;
        // With no piece chosen yet, the first press selects piece 0.
        E.Input.Script.Press(Actions.PuzzleNextPiece);
        T.Step(2);
        Assert.Equal(0, Kit.Selected);
        // Find a piece that can slide one cell and slide it with the arrows.
        int piece = Enumerable.Range(0, start.Pieces.Count).First(i => start.Range(i).Forward > 0 || start.Range(i).Back > 0);
        Kit.Selected = piece;
        var p = start.Pieces[piece];
        bool forward = start.Range(piece).Forward > 0;
        // Forward means right for a horizontal piece and down for a vertical one, so the key
        // depends on both the piece and the direction that is free.
        E.Input.Script.Press(p.Horizontal ? (forward ? Actions.UiRight : Actions.UiLeft) : (forward ? Actions.UiDown : Actions.UiUp));
        T.Step(2);
        Assert.Equal(1, Kit.Session.MovesUsed);
        // The expected board is worked out from the starting board with a move of one cell,
        // positive for forward and negative for back.
        Assert.Equal(start.Apply(new Move(piece, forward ? 1 : -1)), Kit.Session.Current);
        ClickButton(E, "PuzzleHud/Undo");
        Assert.Equal(start, Kit.Session.Current);

        // Into something: refused with a bump, no move counted.
        var view = T.Scene.FindFirst<PuzzleBoardView>()!;
        // Searches every piece in both directions for a first move that is blocked by another
        // piece or leaves the lot.
        var (stuck, dir) = Enumerable.Range(0, start.Pieces.Count)
            .SelectMany(i => new[] { (i, 1), (i, -1) })
            .First(c => start.Check(new Move(c.i, c.Item2)) is MoveCheck.Blocked or MoveCheck.OutOfLot);
        Kit.Selected = stuck;
        var sp = start.Pieces[stuck];
        E.Input.Script.Press(sp.Horizontal ? (dir > 0 ? Actions.UiRight : Actions.UiLeft) : (dir > 0 ? Actions.UiDown : Actions.UiUp));
        T.Step(2);
        Assert.True(view.IsBumping(stuck));
        Assert.Equal(start, Kit.Session.Current);
        // Still zero after the undo and the refused move: the one takes its count back, the other
        // adds none.
        Assert.Equal(0, Kit.Session.MovesUsed);
    }

    [Fact]
    public void TheGamepadChoosesWithTheShouldersSlidesWithTheCrossAndUndoesWithX()
    {
        var raw = ((HeadlessBackend)E.Backend).Input;
        raw.PadConnected = true;
        // Held for one step and released for one step. Without the step in between, two taps of
        // the same button would look like one long press.
        void Tap(PadButton b) { raw.PadButtons.Add(b); T.Step(); raw.PadButtons.Remove(b); T.Step(); }
        var start = Kit.Session!.Current;
        Tap(PadButton.RightBumper);
        Tap(PadButton.RightBumper);
        // The first tap selects piece 0, the second piece 1.
        Assert.Equal(1, Kit.Selected);
        Tap(PadButton.LeftBumper);
        Assert.Equal(0, Kit.Selected);
        // Only pieces with room ahead will do, as the test slides right or down.
        int piece = Enumerable.Range(0, start.Pieces.Count).First(i => start.Range(i).Forward > 0);
        Kit.Selected = piece;
        Tap(start.Pieces[piece].Horizontal ? PadButton.DpadRight : PadButton.DpadDown);
        Assert.Equal(start.Apply(new Move(piece, 1)), Kit.Session.Current);
        Tap(PadButton.West);
        Assert.Equal(start, Kit.Session.Current);
    }

    [Fact]
    public void DraggingAPieceWithTheMouseShowsAGhostAndMakesTheMoveOnRelease()
    {
        var start = Kit.Session!.Current;
        var view = T.Scene.FindFirst<PuzzleBoardView>()!;
        var cam = T.Scene.FindFirst<Camera>()!;
        int piece = Enumerable.Range(0, start.Pieces.Count).First(i => start.Range(i).Forward > 0);
        var p = start.Pieces[piece];
        var raw = ((HeadlessBackend)E.Backend).Input;
        // Screen position of a point on the piece's own line: along counts columns for a
        // horizontal piece and rows for a vertical one, and fractions lie between cell centres.
        Vector2 Cell(float along) => p.Horizontal ? view.CellOnScreen(cam, p.Row, along, E.ScreenSize) : view.CellOnScreen(cam, along, p.Col, E.ScreenSize);
        // Pressed off the middle of its cell, the piece is still picked up and does not jump.
        raw.MousePosition = Cell(p.Along - 0.35f);
        raw.MouseButtons.Add(MouseButton.Left);
        T.Step(2);
        Assert.True(piece == Kit.Selected, $"piece {piece} {p} at {Cell(p.Along)} cell {view.PointerCell(cam, Cell(p.Along), E.ScreenSize)} over ui {E.Ui.PointerOverUi}");
        // From -0.35 to +0.75 the pointer travels 1.1 cells, which comes to a move of one cell. It
        // is made on release; until then only the ghost moves.
        raw.MousePosition = Cell(p.Along + 0.75f);
        T.Step(2);
        Assert.True(view.GhostShown);
        Assert.Equal(0, Kit.Session.MovesUsed);
        raw.MouseButtons.Remove(MouseButton.Left);
        T.Step(2);
        Assert.False(view.GhostShown);
        Assert.Equal(start.Apply(new Move(piece, 1)), Kit.Session.Current);
    }

    [Fact]
    public void TheLevelButtonsGoThroughTheOpenLevelsOnlyAndHideHidesThem()
    {
        ClickButton(E, "DevPanel/Next");
        // The first level is unsolved, so the next one is closed: the button leaves the index
        // alone and gives a notice.
        Assert.Equal(0, Kit.CurrentIndex);
        Assert.Contains("Solve level 1", Hud.Notice!.Text);
        // Opens indexes 0 to 2 without solving anything, so two presses reach the last open level.
        Kit.Progress.UnlockedLevels = 3;
        ClickButton(E, "DevPanel/Next");
        ClickButton(E, "DevPanel/Next");
        Assert.Equal(2, Kit.CurrentIndex);
        Assert.Equal("LEVEL 3", Hud.levelText!.Text);
        ClickButton(E, "DevPanel/Previous");
        Assert.Equal(1, Kit.CurrentIndex);
        ClickButton(E, "DevPanel/First");
        Assert.Equal(0, Kit.CurrentIndex);
        ClickButton(E, "DevPanel/Previous"); // nothing before the first
        Assert.Equal(0, Kit.CurrentIndex);
        Assert.Equal(Kit.Levels[0].Board, Kit.Session!.Current);
        // One start event for each real change of level. The refused press at the beginning and
        // the one before the first level add nothing.
        Assert.Equal(["Mode_PuzzleLevel_Started_0", "Mode_PuzzleLevel_Started_1", "Mode_PuzzleLevel_Started_2",
            "Mode_PuzzleLevel_Started_1", "Mode_PuzzleLevel_Started_0"], _events.Names);
        ClickButton(E, "DevPanel/Hide");
        Assert.DoesNotContain(DrawnButtons(E), b => b.Contains("DevPanel"));
    }

    [Fact]
    public void ADamagedPuzzleRecordIsResetWithOneErrorLineAndPlayGoesOn()
    {
        // The engine from the constructor goes first, as this test needs a damaged record on disk
        // before the scene is loaded.
        T.Dispose();
        using var t = new TestEngine();
        File.WriteAllText(PuzzleProgress.PathIn(t.DataDir), "{ \"coins\": ");
        CustomAnalytics.IsPermitted = true;
        AnalyticsService.Sink = _events;
        SceneList.Register(t.Engine.Scenes);
        // Covers just the loading, where the damaged record is read and its error line written.
        using (ExpectErrors("Puzzle record"))
        {
            t.Engine.Scenes.LoadNow(SceneList.Puzzle);
            t.Step(2);
        }
        Assert.Single(t.Log.Errors);
        var kit = t.Scene.FindFirst<PuzzleController>()!;
        Assert.Equal((0, 0), (kit.Progress.Coins, kit.CurrentIndex));
        Assert.Equal("LEVEL 1", t.Scene.FindFirst<GameUIController>()!.levelText!.Text);
        Assert.NotNull(kit.Session);
        // The next save writes a good record again.
        Assert.Equal(0, PuzzleProgress.Load(kit.RecordPath).CurrentLevel);
    }

    [Fact]
    public void TheStoreSellsALiveryForPuzzleCoins()
    {
        Kit.AddCoins(200);
        ClickButton(E, "PuzzleHud/SafeArea/Shop");
        Assert.True(Kit.StoreOpen);
        ClickButton(E, "Store/Panel/Choose1");
        // Starting from no coins, 200 were added and 50 are left, so the livery cost 150.
        Assert.Equal(("sunset", 50), (Kit.Progress.Livery, Kit.Progress.Coins));
        Assert.Equal("50", Hud.coinsAmountText!.Text);
        ClickButton(E, "Store/Panel/Close");
        Assert.False(Kit.StoreOpen);
    }
}
