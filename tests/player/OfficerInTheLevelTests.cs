/*
 * Plays the officer inside a full mission rather than on the bare test floor, to check what his
 * state does to the level around him. OnFoot brings the mission to the point where he can be
 * controlled, and each test starts from there. The tests then hurt him, open and close pages, put
 * him in the vehicle or take the focus away, let frames pass, and read the health bar, the events
 * or the cursor lock.
 */
using Blueline.Player;
using Blueline.Tests.Mission;

namespace Blueline.Tests.Player;

/// <summary>The officer in the gameplay scene: the lost level at no hit points and the mouse capture on foot and at the wheel.</summary>
public class OfficerInTheLevelTests
{
    /// <summary>
    /// MouseLock is added while the level is configured, so it is there from the start. The cut
    /// scene is ended first, then an instruction page that has come up is closed, since an open
    /// page would keep the cursor free.
    /// </summary>
    static MissionFixture OnFoot()
    {
        var f = new MissionFixture(1, configure: lm => lm.Owner.AddComponent<MouseLock>());
        f.Lm.AfterCutScene();
        f.StepSeconds(1.5f);
        if (f.Lm.Game_Elements.Instruction_Canves?.ActiveSelf == true) f.Lm.HideInGameInstruction();
        OnFootDebugKey.PutOnFoot(f.Lm);
        f.Step(2);
        return f;
    }

    [Fact]
    public void NoHitPointsLoseTheLevelOnce()
    {
        using var f = OnFoot();
        var officer = f.Lm.PlayerMain!.GetComponent<playercontroller>()!;
        // Counts the failure sound by comparing clips, so other one-shot sounds do not disturb the
        // number.
        int stings = 0;
        void Heard(AudioSource s, AudioClip c) { if (c == f.Lm.SFX_Elements.LevelFailedSFX) stings++; }
        f.T.Engine.Audio.OneShotPlayed += Heard;
        // A new officer has 1000 hit points, so this one blow empties them; the 3 s that follow
        // leave time for a repeated loss to show up as a second event.
        officer.Damage(1000f);
        Assert.Equal(0f, f.Lm.Game_Elements.healthBar!.FillAmount);
        f.StepSeconds(3f);
        f.T.Engine.Audio.OneShotPlayed -= Heard;
        Assert.True(GameManager.Instance.IsLost);
        Assert.Equal(1, f.Events("Mode_1_Level_Failed_"));
        // One for the loss however often it is reported, one with the failed dialog (at once here: no offer without the remote switches).
        Assert.Equal(2, stings);
        Assert.True(f.Lm.isComplete);
    }

    [Fact]
    public void AHitShowsOnTheHealthBar()
    {
        using var f = OnFoot();
        var officer = f.Lm.PlayerMain!.GetComponent<playercontroller>()!;
        f.Lm.PlayerMain!.SendMessage(MessageNames.Damage, 300f);
        // 1000 less 300 leaves 700, and the bar is a share of the 1500 maximum, not of the
        // starting 1000, so an unhurt officer does not fill it.
        Assert.Equal(700f / 1500f, f.Lm.Game_Elements.healthBar!.FillAmount, 4);
        Assert.Equal(700f, officer.hitpoints);
    }

    [Fact]
    public void TheMouseIsCapturedOnlyWhileTheOfficerIsPlayable()
    {
        // The lock is read after at least one frame has run since the change before it. Each
        // release is followed by a return to play that must capture the mouse again, so a lock
        // that merely stayed off would be noticed.
        using var f = OnFoot();
        var input = f.T.Engine.Input;
        Assert.True(input.CursorLocked, "on foot in play");

        f.Lm.PauseGame();
        f.Step();
        Assert.False(input.CursorLocked, "pause menu");
        f.Lm.ResumeGame();
        f.Step();
        Assert.True(input.CursorLocked, "after resuming");

        f.Lm.ShowInGameInstruction([new Instructions { name = "Page", discription = "Read me" }]);
        f.Step();
        Assert.False(input.CursorLocked, "instruction page");
        f.Lm.HideInGameInstruction();
        f.Step();
        Assert.True(input.CursorLocked, "page closed");

        input.Script.Hold(Actions.FreeCursor);
        f.Step(2);
        Assert.False(input.CursorLocked, "free-pointer key held");
        input.Script.Release(Actions.FreeCursor);
        f.Step(2);
        Assert.True(input.CursorLocked);

        f.Lm.PlayerMode!.GetIn();
        // Getting in takes time: up to 600 frames are allowed for IsEqipedMode to turn false.
        Assert.True(f.T.Engine.StepUntil(() => !f.Lm.IsEqipedMode, 600), "the officer got into the vehicle");
        f.StepSeconds(1f);
        Assert.True(input.CursorLocked, "at the wheel: the mouse turns the chase view");
        f.Lm.PauseGame();
        f.Step();
        Assert.False(input.CursorLocked, "pause menu while driving");
        f.Lm.ResumeGame();
        f.Step();
        Assert.True(input.CursorLocked, "driving again");
        f.Lm.ShowInGameInstruction([new Instructions { name = "Page", discription = "Read me" }]);
        f.Step();
        Assert.False(input.CursorLocked, "instruction page while driving");
        f.Lm.HideInGameInstruction();
        f.Step();
        Assert.True(input.CursorLocked, "page closed while driving");
        var raw = ((HeadlessBackend)f.T.Engine.Backend).Input;
        raw.Focused = false;
        f.Step(2);
        Assert.False(input.CursorLocked, "the window lost the focus");
        raw.Focused = true;
        f.Step(2);
        // The game may have paused itself when the focus went, and a paused game keeps the cursor
        // free, so it is resumed before the check.
        if (GamePause.IsPaused) { f.Lm.ResumeGame(); f.Step(); }
        Assert.True(input.CursorLocked, "back in the window and playing");
        input.Script.Hold(Actions.FreeCursor);
        f.Step(2);
        Assert.False(input.CursorLocked, "free-pointer key held at the wheel");
        input.Script.Release(Actions.FreeCursor);
        f.Step(2);

        // Back on foot first, so that the lost status is the one reason left for a free cursor.
        OnFootDebugKey.PutOnFoot(f.Lm);
        f.Step();
        GameManager.Instance.GameStatus = GameManager.Lost;
        f.Lm.OnLevelCheck();
        f.Step();
        Assert.False(input.CursorLocked, "a lost level");
    }
}
