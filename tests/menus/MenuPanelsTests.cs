/*
 * Drives the real menu scene through its panels and checks what they show, store and load.
 * MenuScene prepares the static state, the services and the scene, and gives the tests the panel
 * handlers, the player's record and the helpers Show and Save. A test usually sets a mode or a
 * stored choice first, shows a panel, calls the handlers the buttons would call, and then reads
 * the active objects, GameManager, Prefs or the saved file. The order matters, because panels take
 * up stored values when they are shown. The buying tests use the same fixture to check prices,
 * coins and the saved unlock.
 */
namespace Blueline.Tests.Menus;

/// <summary>The real menu scene, started directly with the services a direct start makes.</summary>
public sealed class MenuScene : IDisposable
{
    public TestEngine T { get; }
    /// <summary>
    /// A field initializer runs before the constructor body, so the expected error line is already
    /// announced when the services and the menu start.
    /// </summary>
    readonly IDisposable _refused = ExpectErrors(CustomAnalytics.NotReadyLine);
    public AllSelectionHandler Panels => AllSelectionHandler.Instance!;
    /// <summary>
    /// Panels that aren't shown are inactive, so the search has to include inactive objects. It
    /// runs anew at each use and finds the handler of the scene loaded at that moment.
    /// </summary>
    public LevelsHandler Levels => T.Scene.FindFirst<LevelsHandler>(includeInactive: true)!;
    public BikeSelectionHandler Vehicles => T.Scene.FindFirst<BikeSelectionHandler>(includeInactive: true)!;
    public CharacterSelectionHandler Characters => T.Scene.FindFirst<CharacterSelectionHandler>(includeInactive: true)!;
    public GunSelectionHandler Guns => T.Scene.FindFirst<GunSelectionHandler>(includeInactive: true)!;
    public GameData Record => DataHandler.Instance!.Data;

    /// <summary>
    /// The before hook runs once the services exist but before the menu is loaded, for tests that
    /// need a certain state at the menu's start.
    /// </summary>
    public MenuScene(Action<TestEngine>? before = null)
    {
        // These singletons and static numbers outlive an engine, so a choice made in an earlier
        // test would otherwise show up in this menu.
        GameManager.ResetForTests();
        Singleton<SoundManager>.Reset();
        Singleton<DataHandler>.Reset();
        BikeSelectionHandler.vehcileNumber = 1;
        CharacterSelectionHandler.characterNumber = 1;
        T = new TestEngine();
        // Written before the services are made, so the ad settings are in the data folder when
        // they start.
        File.WriteAllText(Path.Combine(T.DataDir, AdSdkSettings.FileName), "{ \"online\": false }");
        Prefs.SetInt(PrefKeys.IsFirstTime, 1);            // no daily reward over the panels
        SceneList.Register(T.Engine.Scenes);
        // An empty builder is enough to check by name that the puzzle scene was reached, without
        // building its content.
        T.Engine.Scenes.Register(3, SceneList.Puzzle, _ => { });
        GameServices.EnsureForDirectStart(T.Engine);
        before?.Invoke(T);
        T.Engine.Scenes.LoadNow(SceneList.MainMenu);
        T.Step();
    }

    /// <summary>
    /// Switches from whatever panel is shown now, then steps once so that the new panel has had a
    /// frame before the test reads it.
    /// </summary>
    public void Show(SceneObject? panel)
    {
        Panels.HandelSelection(Panels.Shown, panel);
        T.Step();
    }

    /// <summary>
    /// Changes the live record and then writes it, so the panels in memory and a later LoadData see
    /// the same values.
    /// </summary>
    public void Save(Action<GameData> change)
    {
        change(Record);
        SaveLoadManager.SaveDate(Record);
    }

    public void Dispose()
    {
        // The engine goes first, so an expected error logged while it shuts down still falls
        // within the expectation.
        T.Dispose();
        GameManager.ResetForTests();
        _refused.Dispose();
    }
}

public class MenuPanelsTests
{
    /// <summary>
    /// The pairs are the first and last level of each block of five. Twenty levels make four
    /// blocks, and each block moves the scroll on by 0.33, so level 11 opens at 0.66.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(5, 0f)]
    [InlineData(6, 0.33f)]
    [InlineData(10, 0.33f)]
    [InlineData(11, 0.66f)]
    [InlineData(15, 0.66f)]
    [InlineData(16, 0.99f)]
    [InlineData(20, 0.99f)]
    public void TheGridScrollsToTheHighestOpenLevel(int open, float scroll) => Assert.Equal(scroll, LevelsHandler.ScrollFor(open));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AChapterWithSevenOpenLevelsOffersThoseAndPreselectsTheSeventh(bool locked)
    {
        using var m = new MenuScene();
        // Chapters are indexed from 0 and modes from 1, so chapters[1] belongs to the
        // ModeSelection(2) below.
        m.Save(r => r.chapters[1].unlockLevels = 7);
        m.Show(m.Panels.levelsSelection);
        m.Levels.Locked = locked;
        m.Levels.ModeSelection(2);
        m.Levels.ModeSelectionNextBtnClicked();
        m.T.Step();
        var open = m.Levels.LevelButtons.Select(b => b.Interactable).ToArray();
        // With locking on, indexes 0 to 6 are open, which are levels 1 to 7; with it off all
        // twenty are, yet level 7 is still the one preselected.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => !locked || i < 7), open);
        Assert.Equal(7, m.Levels.selectedLevel);
        Assert.True(m.Levels.LevelButtonsSelected[6].ActiveSelf);
        Assert.Single(m.Levels.LevelButtonsSelected, s => s.ActiveSelf);
        // Level 7 lies in the block from 6 to 10, hence 0.33.
        Assert.Equal(0.33f, m.Levels.levelBar!.Value);
    }

    [Fact]
    public void OffRoadIsModeFourAndBackFromItsGridGoesToTheChapterChoice()
    {
        using var m = new MenuScene();
        m.Show(m.Panels.levelsSelection);
        // The preselection comes about a second after the panel is shown; it has to be over before
        // the next button can act on mode 1.
        m.T.Engine.StepSeconds(1.1f);                 // the mode-1 preselection
        m.Levels.ModeSelectionNextBtnClicked();
        Assert.True(m.Levels.enviornmentSelection!.ActiveSelf);
        m.Levels.Enviorment(false);
        Assert.Equal(4, GameManager.Instance.currentMode);
        Assert.True(m.Levels.levelSelection!.ActiveSelf);
        // Back from the grid passes over the environment choice, though that was the step before
        // it.
        m.Levels.BackFromLS();
        Assert.True(m.Levels.chapterSelection!.ActiveSelf);
        Assert.False(m.Levels.enviornmentSelection.ActiveSelf);
    }

    [Fact]
    public void BackFromTheVehiclePanelRestartsAtTheChapterChoiceWithModeOneAndReplaysItsClick()
    {
        using var m = new MenuScene();
        m.Show(m.Panels.levelsSelection);
        // Starting from mode 3 makes the return to mode 1 visible; from mode 1 the check would
        // prove nothing.
        m.Levels.ModeSelection(3);
        m.Levels.ModeSelectionNextBtnClicked();
        m.Levels.PlayLevel();
        m.T.Step();
        Assert.Same(m.Panels.vehicalSelection, m.Panels.Shown);
        m.Vehicles.BackButton();
        m.T.Step();
        Assert.Same(m.Panels.levelsSelection, m.Panels.Shown);
        Assert.Equal(1, GameManager.Instance.currentMode);
        Assert.True(m.Levels.chapterSelection!.ActiveSelf);
        int replays = 0;
        // Added after the return, so it counts only the replayed click, which must fall between
        // 0.9 s and 1.1 s.
        m.Levels.mode1Btn!.AddListener(() => replays++);
        m.T.Engine.StepSeconds(0.9f);
        Assert.Equal(0, replays);
        m.T.Engine.StepSeconds(0.2f);
        Assert.Equal(1, replays);
    }

    [Fact]
    public void ModeEightAsksForAnInterstitialAndLoadsThePuzzleScene()
    {
        using var m = new MenuScene();
        m.Show(m.Panels.levelsSelection);
        m.Levels.ModeSelection(Modes.Puzzle);
        m.Levels.ModeSelectionNextBtnClicked();
        Assert.True(m.Levels.Load_Screen!.ActiveSelf);
        // The request for the ad is checked by the log line that names its placement.
        Assert.Contains(m.T.Log.Lines, l => l.Line.Contains("Mode_Puzzle"));
        m.T.Step(2);
        Assert.Equal(SceneList.Puzzle, m.T.Scene.Name);
    }

    [Fact]
    public void FreeRoamSkipsTheGridAndTheVehiclePanelAndComesBackToTheLevelPanel()
    {
        using var m = new MenuScene();
        m.Show(m.Panels.levelsSelection);
        m.Levels.ModeSelection(Modes.FreeRoam);
        m.Levels.ModeSelectionNextBtnClicked();
        m.T.Step();
        Assert.Same(m.Panels.characterSelection, m.Panels.Shown);
        // With no grid to pick from, free roam sets level 1 and session status 1 itself.
        Assert.Equal((1, 1), (GameManager.Instance.CurrentLevel, GameManager.Instance.SessionStatus));
        m.Characters.BackButton();
        Assert.Same(m.Panels.levelsSelection, m.Panels.Shown);
    }

    /// <summary>
    /// The last two rows leave the family's range at either end, 9 above and 0 below, and both must
    /// fall back to vehicle 1.
    /// </summary>
    public static TheoryData<int, string, int, int> StoredVehicles() => new()
    {
        // mode, key, stored, shown
        { 5, PrefKeys.LastCar, 3, 3 },
        { 1, PrefKeys.LastBike, 4, 4 },
        { 4, PrefKeys.LastBike, 4, 4 },      // modes 1 and 4 share the monster-truck choice
        { 6, PrefKeys.LastBoat, 2, 2 },
        { 2, PrefKeys.LastCar, 9, 1 },       // outside the family: vehicle 1
        { 3, PrefKeys.LastBoat, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(StoredVehicles))]
    public void TheVehiclePanelOpensOnTheStoredVehicleOfTheModesFamily(int mode, string key, int stored, int shown)
    {
        using var m = new MenuScene();
        // Stored before the panel is shown, because the panel picks its vehicle on opening.
        Prefs.SetInt(key, stored);
        GameManager.Instance.currentMode = mode;
        m.Show(m.Panels.vehicalSelection);
        Assert.Equal(shown, BikeSelectionHandler.vehcileNumber);
        var family = Modes.Of(mode).Vehicle switch { VehicleKind.PoliceCar => m.Vehicles.cars, VehicleKind.Suv => m.Vehicles.Jeeps, _ => m.Vehicles.MonsterTrucks };
        // Vehicle numbers count from 1 and array indexes from 0. With 3 shown, only the third
        // entry may be active, so this also catches two vehicles showing at once.
        Assert.Equal(Enumerable.Range(1, family.Length).Select(n => n == shown), family.Select(v => v.ActiveSelf));
        // An active vehicle under an inactive parent would still be invisible, so the family's
        // parent is checked too.
        Assert.True(family[0].Parent!.ActiveSelf);
    }

    [Fact]
    public void ALockedVehicleShowsItsUnlockTextAndAWatchedVideoUnlocksItForGood()
    {
        using var m = new MenuScene();
        GameManager.Instance.currentMode = 2;
        m.Show(m.Panels.vehicalSelection);
        m.Vehicles.LeftFun();                         // from car 1 round to car 6
        Assert.Equal(6, BikeSelectionHandler.vehcileNumber);
        Assert.False(m.Vehicles.btnSelect!.ActiveSelf);
        Assert.True(m.Vehicles.price!.Owner.Parent!.ActiveSelf);
        // The texts are indexed from 0, so car 6 has entry 5.
        Assert.Equal(m.Vehicles.unlockString[5], m.Vehicles.price.Text);
        Assert.True(m.Vehicles.freeUnlockBtn!.ActiveSelf);

        // A skipped video comes first to show that it leaves the car locked; only the completed
        // one below opens it.
        m.Vehicles.RewardedVideoSkip();
        Assert.False(m.Vehicles.btnSelect.ActiveSelf);
        m.Vehicles.RewardedVideoComplete();
        Assert.True(m.Vehicles.btnSelect.ActiveSelf);
        Assert.True(m.Vehicles.itemPurechesed!.ActiveSelf);
        Assert.False(m.Vehicles.freeUnlockBtn.ActiveSelf);
        // Loading the record again shows that the unlock was written to the save and not only set
        // in memory.
        Assert.True(SaveLoadManager.LoadData().Car[5].isUnlock);

        m.Vehicles.SelectVehicle();
        Assert.Equal((6, 6), (Prefs.GetInt(PrefKeys.LastCar), GameManager.Instance.CurrentBike));
        Assert.Same(m.Panels.characterSelection, m.Panels.Shown);
    }

    [Fact]
    public void WithTheRemoteSwitchOffALockedItemOffersNoVideo()
    {
        using var m = new MenuScene();
        RemoteValues.Instance!.Service = new Blueline.Platform.Config.RemoteConfigService();
        // The wait makes sure the switch is off before a panel is shown and decides about its
        // video button.
        RemoteValues.Instance.Service.SetDefaultsAsync(new Dictionary<string, object> { [RemortConfigConstants.isRewardedOnInventry] = false }).Wait();
        GameManager.Instance.currentMode = 1;
        m.Show(m.Panels.vehicalSelection);
        m.Vehicles.RightFun();
        Assert.False(m.Vehicles.btnSelect!.ActiveSelf);
        Assert.False(m.Vehicles.freeUnlockBtn!.ActiveSelf);
        m.Show(m.Panels.gunSelection);
        m.Guns.RightFun();
        Assert.False(m.Guns.btnSelect!.ActiveSelf);
        Assert.False(m.Guns.freeUnlockBtn!.ActiveSelf);
    }

    [Fact]
    public void TheCharacterAndGunPanelsKeepWhatTheyLastShowed()
    {
        using var m = new MenuScene();
        Prefs.SetInt(PrefKeys.LastCop, 2);
        Prefs.SetInt(PrefKeys.LastGun, 3);
        m.Show(m.Panels.characterSelection);
        Assert.Equal(2, CharacterSelectionHandler.characterNumber);
        // Moves from the stored character 2 to 3. Coming back from the gun panel must show 3, not
        // the 2 that was stored at first.
        m.Characters.RightFun();
        m.Show(m.Panels.gunSelection);
        Assert.Equal(3, m.Guns.GunNumber);
        Assert.True(m.Guns.specs[2].ActiveSelf);
        // The same for the guns: from 3 down to 2, which must survive the visit to the character
        // panel.
        m.Guns.LeftFun();
        m.Show(m.Panels.characterSelection);
        Assert.Equal(3, CharacterSelectionHandler.characterNumber);
        Assert.False(m.Characters.btnSelect!.ActiveSelf);     // character 3 is locked: no select button
        m.Show(m.Panels.gunSelection);
        Assert.Equal(2, m.Guns.GunNumber);
    }

    [Fact]
    public void SelectingAGunStartsTheLevelOneAndAHalfRealSecondsLaterEvenWhenTheGameIsStopped()
    {
        using var m = new MenuScene();
        m.Show(m.Panels.gunSelection);
        var guns = m.Guns;
        // At time scale 0 scaled time stands still, so a delay counted in game time would never
        // end. The load must not have begun after 1.4 s and must have after 1.6 s.
        Time.timeScale = 0f;
        guns.SelectVehicle();
        Assert.Equal((1, 1), (GameManager.Instance.CurrentGun, Prefs.GetInt(PrefKeys.LastGun)));
        Assert.True(guns.Loading!.ActiveSelf);
        m.T.Engine.StepSeconds(1.4f);
        Assert.Null(guns.async);
        m.T.Engine.StepSeconds(0.2f);
        Assert.NotNull(guns.async);
        // The time scale is static, so it goes back to 1 before the level loads and before later
        // tests run.
        Time.timeScale = 1f;
        Assert.True(m.T.Engine.StepUntil(() => m.T.Scene.Name == SceneList.GamePlay, 600));
    }

    [Fact]
    public void SoundOffPausesEverySoundAndTheMenuKeepsItOffWhenShownAgain()
    {
        using var m = new MenuScene();
        var menu = m.T.Scene.FindFirst<MainMenuHandler>()!;
        menu.SoundOnOff(false);
        Assert.True(AudioListener.Pause);
        // Entry 0 of SoundBtn is the one shown while sound is on, entry 1 the one shown while it
        // is off.
        Assert.Equal((false, true), (menu.SoundBtn[0].ActiveSelf, menu.SoundBtn[1].ActiveSelf));
        // Leaving the main menu and coming back checks that showing it again doesn't switch the
        // sound on.
        m.Show(m.Panels.levelsSelection);
        m.Show(m.Panels.mainMenu);
        Assert.True(AudioListener.Pause);
        menu.SoundOnOff(true);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void BackFromAPausedLevelTheMenuRunsAtFullSpeed()
    {
        // The pause is made before the menu loads, as after leaving a paused level, so the menu's
        // own start has to lift it.
        using var m = new MenuScene(_ => GamePause.Pause());
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.Pause);
    }
}

public class BuyingWithCoinsTests
{
    /// <summary>
    /// The middle row has exactly the price, which is enough and leaves 0. With 999 nothing is
    /// taken and the notice appears; with 5000 the price comes off once.
    /// </summary>
    [Theory]
    [InlineData(999, false, 999)]
    [InlineData(1000, true, 0)]
    [InlineData(5000, true, 4000)]
    public void ALockedVehicleIsBoughtOnlyWithEnoughCoins(int coins, bool bought, int left)
    {
        using var m = new MenuScene();
        m.Save(r => r.coins = coins);
        GameManager.Instance.currentMode = 2;
        m.Show(m.Panels.vehicalSelection);
        m.Vehicles.RightFun();                          // car 2: 1,000 coins
        Assert.Equal(1000, m.Vehicles.Price);
        Assert.True(m.Vehicles.buyBtn!.ActiveSelf);
        m.Vehicles.Buy();
        // The save is read again, so the unlock and the coins left must both have been written.
        var saved = SaveLoadManager.LoadData();
        Assert.Equal((bought, left), (saved.Car[1].isUnlock, saved.coins));
        Assert.Equal(bought, m.Vehicles.btnSelect!.ActiveSelf);
        Assert.Equal(!bought, m.Vehicles.buyNotice!.Text.Contains("Not enough coins"));
        Assert.Equal(bought, m.Vehicles.itemPurechesed!.ActiveSelf);
    }

    [Fact]
    public void AnOpenItemOffersNoPurchase()
    {
        using var m = new MenuScene();
        m.Show(m.Panels.gunSelection);
        Assert.False(m.Guns.buyBtn!.ActiveSelf);
        // With far more coins than needed, only the gun being open already can keep the purchase
        // from going through.
        m.Save(r => r.coins = 100_000);
        // Called directly, because the hidden button alone wouldn't show that Buy itself refuses.
        m.Guns.Buy();
        Assert.Equal(100_000, SaveLoadManager.LoadData().coins);
    }
}
