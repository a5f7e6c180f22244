/*
 * Ends levels by a win or a loss and follows the rewarded-video panel that comes before the level
 * dialog: its countdown, the ways out of it and what each one gives. A video watched to the end
 * pays coins after a win, and after a loss revives the officer so that play goes on. OfferFixture
 * supplies the level, the ads and the clock; its Run goes on while the time scale is 0, which is
 * how the tests tell game time from real time. AutoReward and CheckRewardedAvailable are tested on
 * objects made for them, where activating the object starts the behaviour.
 */
using Blueline.Ads;
using Blueline.Mission;
using Blueline.Player;
using Blueline.State;

namespace Blueline.Tests.Mission;

public class LevelEndOfferTests
{
    /// <summary>
    /// Reads the balance from the save file, so that a payment made only in memory does not pass.
    /// </summary>
    static int SavedCoins() => NrbfSaveCodec.Decode(File.ReadAllBytes(SaveLoadManager.FilePath)).coins;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCountdownReadsFourToZeroInGameTimeThenTheVideoStartsByItself(bool won)
    {
        using var o = new OfferFixture(2, level: 2, levelTime: 60);
        o.EndLevelAndReachTheOffer(won);
        Assert.Equal("5", o.Offer.timerText!.Text);
        var seen = new List<string>();
        for (int s = 1; s <= 5; s++)
        {
            // Checked before each of the five seconds, so a video that starts ahead of time fails
            // here.
            Assert.Null(o.OnScreen);
            if (s == 3)
            {
                // Paused, the countdown stands.
                o.E.Clock.TimeScale = 0;
                // After two ticks the text reads 3. Two seconds at time scale 0 must leave it
                // there; a countdown in real time would have gone on to 1.
                o.Run(2f);
                Assert.Equal("3", o.Offer.timerText.Text);
                o.E.Clock.TimeScale = 1;
            }
            o.Run(1f);
            seen.Add(o.Offer.timerText.Text);
        }
        // The text reaches 0 first; the video is looked for one frame later.
        o.Frame();
        Assert.Equal(["4", "3", "2", "1", "0"], seen);
        Assert.Equal(CreativeKind.Rewarded, o.OnScreen);
        Assert.True(o.Panel.ActiveSelf);
        // While the video plays, the panel stays open and neither level dialog may be up yet.
        Assert.False(o.Lm.Game_Elements.LevelComplete!.ActiveSelf || o.Lm.Game_Elements.LevelFailed!.ActiveSelf);
    }

    /// <summary>
    /// Lose is an action on the fixture because the loss can only be brought about once the test
    /// has built its level.
    /// </summary>
    public sealed record LossCase(string Name, Action<OfferFixture> Lose)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Three separate ways to lose: damage that kills the officer, a level clock with one second
    /// left, and the lost status set directly before the level check. All must reach the same offer
    /// and the same revival.
    /// </summary>
    public static IEnumerable<object[]> Losses() => new LossCase[]
    {
        new("officer killed", o => o.Lm.PlayerMain!.GetComponent<playercontroller>()!.Damage(5000)),
        new("clock ran out", o => o.Lm.LevelTime = 1),
        new("suspect got away", o => { GameManager.Instance.GameStatus = GameManager.Lost; o.Lm.OnLevelCheck(); }),
    }.Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Losses))]
    public void AVideoWatchedToTheEndAfterALossRevivesTheOfficerAndPlayGoesOn(LossCase loss)
    {
        using var o = new OfferFixture(4, level: 7, levelTime: 90);
        o.Frame();
        loss.Lose(o);
        Assert.True(o.RunUntil(() => o.Panel.ActiveSelf, 4f));
        Assert.True(GameManager.Instance.IsLost);
        // Nothing is pressed, so the countdown of five seconds has to run out and start the video
        // by itself.
        Assert.True(o.RunUntil(() => o.OnScreen != null, 6f));
        o.WatchAndClose(OfferFixture.VideoSeconds + 0.1f);
        // Stops just short of the half second; the 0.1 further on brings the total to 0.55 and
        // lets the grant through.
        o.Run(0.45f);
        Assert.True(o.Panel.ActiveSelf);                // the grant waits half a second of real time
        o.Run(0.1f);

        var officer = o.Lm.PlayerMain!.GetComponent<playercontroller>()!;
        Assert.False(o.Panel.ActiveSelf);
        Assert.Equal(RewardLevelComplete.RevivalHitPoints, officer.hitpoints);
        Assert.Equal(900f / playercontroller.maxhitpoints, o.Lm.Game_Elements.healthBar!.FillAmount, 3);
        Assert.Equal("", GameManager.Instance.GameStatus);
        // The clock is back at the level's full 90 seconds, also in the case that had set it to 1.
        Assert.Equal(90f, o.Lm.LevelTime);
        Assert.Equal(1f, o.Lm.Game_Elements.Timer_Bar!.FillAmount);
        Assert.False(o.Lm.isComplete);
        Assert.False(AudioListener.Pause);
        Assert.True(o.Lm.MiniMap!.ActiveSelf);
        // Time for a level dialog still under way from the loss to show itself; none may come
        // after the revival.
        o.Run(2f);
        Assert.False(o.Lm.Game_Elements.LevelFailed!.ActiveSelf);
        Assert.False(o.Lm.Game_Elements.LevelComplete!.ActiveSelf);
        // The first loss stays counted as one event despite the revival, and the second loss below
        // makes it two.
        Assert.Equal(1, o.F.Events("Mode_4_Level_Failed_7"));
        // Lost again later, the outcome runs again.
        GameManager.Instance.GameStatus = GameManager.Lost;
        o.Lm.OnLevelCheck();
        Assert.True(o.RunUntil(() => o.Panel.ActiveSelf, 2f));
        Assert.Equal(2, o.F.Events("Mode_4_Level_Failed_7"));
    }

    public enum Choice { WatchedToTheEnd, ClosedEarly, Declined, NoAdToShow, WatchNowPressed }

    // choice, won, coins added, interstitial asked for by the offer
    [Theory]
    [InlineData(Choice.WatchedToTheEnd, true, 500, false)]
    [InlineData(Choice.WatchNowPressed, true, 500, false)]
    [InlineData(Choice.ClosedEarly, true, 0, false)]
    [InlineData(Choice.Declined, true, 0, true)]
    [InlineData(Choice.NoAdToShow, true, 0, false)]
    [InlineData(Choice.ClosedEarly, false, 0, false)]
    [InlineData(Choice.Declined, false, 0, true)]
    [InlineData(Choice.NoAdToShow, false, 0, false)]
    public void TheOfferEndsInTheLevelDialogPayingOnlyForAVideoWatchedToTheEnd(Choice choice, bool won, int coins, bool interstitial)
    {
        var save = MissionFixture.NewSave();
        // A balance other than zero tells adding from overwriting: a full video after a win must
        // give 120 + 500 = 620.
        save.coins = 120;
        using var o = new OfferFixture(1, level: 2, levelTime: 60, adsJson: choice == Choice.NoAdToShow ? OfferFixture.Offline : OfferFixture.Quick, save: save);
        o.EndLevelAndReachTheOffer(won);
        // Counted once the offer is up, so interstitials from the end of the level itself are left
        // out.
        int before = o.InterstitialCalls;
        switch (choice)
        {
            case Choice.Declined:
                // Esc or the gamepad's B: the decline button.
                o.E.Input.Script.Press(Actions.Cancel);
                o.Frame(); o.Frame();
                break;
            case Choice.WatchNowPressed:
                // Presses the button with almost four seconds of the countdown left, which the
                // wait of five seconds further down outlasts.
                o.Run(1.2f);
                ClickButton(o.E, "RewardedVideoPanel/Panel/Watch");
                o.Frame();
                Assert.Equal(CreativeKind.Rewarded, o.OnScreen);
                o.WatchAndClose(OfferFixture.VideoSeconds + 0.1f);
                break;
            case Choice.NoAdToShow:
                // Runs the countdown out. As no video can be shown, the panel must give way to the
                // level dialog without paying.
                o.Run(5.1f);
                break;
            default:
                o.Run(5.1f);
                o.WatchAndClose(choice == Choice.WatchedToTheEnd ? OfferFixture.VideoSeconds + 0.1f : 0.8f);
                break;
        }
        // Covers the half second that the grant waits after the video is closed.
        o.Run(0.6f);
        var dialog = won ? o.Lm.Game_Elements.LevelComplete! : o.Lm.Game_Elements.LevelFailed!;
        Assert.True(dialog.ActiveSelf);
        Assert.False(o.Panel.ActiveSelf);
        // The status may be null when nothing was lost, so null and empty count as the same here.
        Assert.Equal(won ? "" : GameManager.Lost, GameManager.Instance.GameStatus ?? "");
        Assert.Equal(120 + coins, o.F.Handler.Data!.coins);
        Assert.Equal(120 + coins, SavedCoins());
        Assert.Equal(interstitial, o.InterstitialCalls > before);
        // The watch-now button's video is not followed by a second one when the countdown would have ended.
        o.Run(5f);
        Assert.False(o.RewardedOnScreen);
        // Only a won level moves on by itself, so the lost cases are done.
        if (!won) return;
        // With the 0.6 and 5 seconds already run this makes 11.1, past the 10 second mark, and
        // level 2 becomes 3.
        o.Run(5.5f);    // the automatic next level, 10 s after the dialog
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithTheRemoteSwitchOffThePanelClosesAtOnceWithAnInterstitial(bool won)
    {
        using var o = new OfferFixture(3, level: 2, levelTime: 60, switches: new() { [RemortConfigConstants.isRewardedOnLevelComplete] = false });
        var shown = false;
        if (won) o.Win(); else o.Lose();
        int before = o.InterstitialCalls;
        var dialog = won ? o.Lm.Game_Elements.LevelComplete! : o.Lm.Game_Elements.LevelFailed!;
        // The panel is looked at in each step of the wait, so even a single frame of it would be
        // remembered in shown.
        Assert.True(o.RunUntil(() => { shown |= o.Panel.ActiveSelf; return dialog.ActiveSelf; }, 5f));
        Assert.False(shown);
        Assert.False(o.Panel.ActiveSelf);
        // The countdown text still has its starting value, so no second was counted.
        Assert.Equal("5", o.Offer.timerText!.Text);
        Assert.Equal(before + 1, o.InterstitialCalls);
        // Longer than the whole countdown, so a timer left running behind the closed panel would
        // have started its video by now.
        o.Run(6f);
        Assert.False(o.RewardedOnScreen);
    }

    [Fact]
    public void AutoRewardCountsDownInSecondsThenRunsItsActions()
    {
        using var t = new TestEngine();
        var scene = t.Load(_ => { });
        var o = scene.Create("AutoReward");
        // Inactive while it is set up: activation writes the first text and starts the countdown,
        // so the text field and the action must be in place before it.
        o.SetActive(false);
        var panel = o.AddComponent<AutoReward>();
        var text = scene.Create("Text").AddComponent<UiText>();
        panel.timerText = text;
        int watched = 0;
        panel.OnWatchVideo.Add(() => watched++);
        o.SetActive(true);
        var seen = new List<string> { text.Text };
        // Shifts the readings a little past each full second, so that they do not fall on the tick
        // itself.
        t.Engine.StepSeconds(0.05f);
        for (int s = 0; s < 4; s++)
        {
            // The action must not run before the fourth second has passed.
            Assert.Equal(0, watched);
            t.Engine.StepSeconds(1f);
            seen.Add(text.Text);
        }
        Assert.Equal(["4 sec", "3sec", "2sec", "1sec", "0sec"], seen);
        Assert.Equal(1, watched);
        Assert.False(o.ActiveSelf);

        // Declined: closed, nothing run, and shown again it starts over.
        o.SetActive(true);
        Assert.Equal("4 sec", text.Text);
        t.Engine.StepSeconds(1.5f);
        panel.NoThankx();
        // Declined after 1.5 of its 4 seconds, the countdown had 2.5 left. Four more seconds show
        // that it was stopped and not just hidden, as watched stays at 1.
        t.Engine.StepSeconds(4f);
        Assert.Equal(1, watched);
        Assert.False(o.ActiveSelf);
    }
}

public class CheckRewardedAvailableTests
{
    // remote switch, ad network online, the offer is a level cutscene's, levels start without cutscene, kept on screen
    [Theory]
    [InlineData(true, true, false, false, true)]
    [InlineData(true, true, true, false, true)]
    [InlineData(true, true, false, true, true)]
    [InlineData(true, true, true, true, false)]
    [InlineData(false, true, false, false, false)]
    [InlineData(true, false, false, false, false)]
    public void AnOfferThatCannotBeHonouredHidesHalfASecondAfterItShows(bool skipSwitch, bool online, bool levelCutScene, bool noCutscenes, bool kept)
    {
        // The cases come down to one rule: the offer stays if the switch is on and the network is
        // online, unless it belongs to a level cutscene while levels start without one.
        using var o = new OfferFixture(1, adsJson: online ? OfferFixture.Quick : OfferFixture.Offline,
            switches: new() { [RemortConfigConstants.SkipCutsceneRewardedVideo] = skipSwitch });
        // The field reads the other way round from its name: true stands for levels that start
        // without their cutscene.
        o.Lm.StartCutscene = noCutscenes;
        var offer = o.Lm.Owner.Scene!.Create("SkipOffer");
        // Kept inactive until levelCutScene is set, so that the first showing already sees the
        // right value.
        offer.SetActive(false);
        offer.AddComponent<CheckRewardedAvailable>().levelCutScene = levelCutScene;
        // Shown twice, because the check has to run at each showing and not only at the first.
        for (int shown = 0; shown < 2; shown++)
        {
            offer.SetActive(true);
            o.E.Clock.TimeScale = 0;    // real time: it also answers while the game stands still
            // Still visible at 0.45 seconds in every case; the verdict is read at 0.55, just after
            // the half second.
            o.Run(0.45f);
            Assert.True(offer.ActiveSelf);
            o.Run(0.1f);
            Assert.Equal(kept, offer.ActiveSelf);
            // Puts the clock and the object back, so that the second round starts like the first.
            o.E.Clock.TimeScale = 1;
            offer.SetActive(false);
        }
    }
}
