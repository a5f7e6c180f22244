/*
 * Drives the small UI components frame by frame and compares the text, fill, scale or alpha with
 * what the elapsed frames should give. Most tests build a hidden text object with TextObject, add
 * the component under test and then activate the object, because activation is what starts these
 * effects. Several hide and show it a second time to prove that the effect begins afresh. Pausing
 * is static state, so the tests that pause also resume at their end. The last group covers faces
 * and voices, where the reaction object is reached through a static instance.
 */
using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Tests.Mission;

/// <summary>The text, bar, entrance and reaction effects, on a stepped clock (60 frames a second).</summary>
public class UiEffectsTests
{
    /// <summary>
    /// Activity is set before UiText is added. With active false, components added later by a test
    /// stay dormant until it shows the object, so their fields can be filled in first.
    /// </summary>
    static UiText TextObject(TestEngine t, string name = "Text", bool active = true)
    {
        UiText text = null!;
        t.Load(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var o = SceneObject.Create(name, canvas);
            o.AddComponent<RectTransform>();
            o.SetActive(active);
            text = o.AddComponent<UiText>();
        });
        return text;
    }

    // ---- typewriters -------------------------------------------------------------------

    public static TheoryData<float, float, bool, bool, int, int> Typing => new()
    {
        // seconds per character, delay, real time, game paused, frames stepped, characters shown
        { 0.05f, 0f, false, false, 0, 1 },
        { 0.05f, 0f, false, false, 2, 1 },
        { 0.05f, 0f, false, false, 3, 2 },
        { 0.05f, 0f, false, false, 9, 4 },
        { 0.001f, 0f, false, false, 5, 6 },   // shorter than a frame: one character a frame
        { 0.001f, 0f, false, false, 40, 10 },  // the whole story and no more
        { 0.05f, 0.5f, false, false, 29, 0 },
        { 0.05f, 0.5f, false, false, 30, 1 },
        { 0.05f, 0.5f, false, false, 33, 2 },
        { 0.05f, 0f, false, true, 60, 1 },     // game time stands still in a pause
        { 0.05f, 0f, true, true, 9, 4 },       // real time does not
        { 0.05f, 0.5f, true, true, 33, 2 },
    };

    /// <summary>
    /// With no delay the first character is there at frame 0, and at 0.05 s a character takes 3
    /// frames, so 9 frames show 1 + 9/3 = 4. A delay of 0.5 s is 30 frames: nothing at 29, one
    /// character at 30, two at 33.
    /// </summary>
    [Theory]
    [MemberData(nameof(Typing))]
    public void TheTypewriterShowsOneCharacterPerStepAfterItsDelay(float speed, float delay, bool realTime, bool paused, int frames, int shown)
    {
        using var t = new TestEngine();
        var text = TextObject(t);
        var writer = text.Owner.AddComponent<TypeWriterScript>();
        writer.PlayOnAwake = false;
        writer.typingspeed = speed;
        writer.RealTime = realTime;
        // Paused before the text is given. Without a delay the first character still appears, as
        // it does not wait for the clock; the following ones do, unless RealTime is set.
        if (paused) GamePause.Pause();
        writer.ChangeText("ABCDEFGHIJ", delay);
        t.Step(frames);
        Assert.Equal("ABCDEFGHIJ"[..shown], text.Text);
        GamePause.Resume();
    }

    [Fact]
    public void ANewTextStopsTheOneBeingTypedAndAWriterOnAwakeTypesWhatTheTextHeld()
    {
        using var t = new TestEngine();
        var text = TextObject(t);
        text.Text = "Hello";
        var writer = text.Owner.AddComponent<TypeWriterScript>();
        writer.typingspeed = 0.001f;
        // The writer starts typing the held text on its first step, so the speed set just above
        // already applies and one step shows one character.
        t.Step(1);
        Assert.Equal("H", text.Text);
        // Four more frames would finish the word; the rest show that typing stops at its end.
        t.Step(10);
        Assert.Equal("Hello", text.Text);

        writer.typingspeed = 0.05f;
        writer.ChangeText("first page, long", 0);
        // Six frames at 3 a character add two to the first one: "fir".
        t.Step(6);
        Assert.Equal("fir", text.Text);
        writer.ChangeText("second", 0);
        // "second" needs 15 frames. The abandoned page of 16 characters would need 45 in all, so
        // after 60 frames any typing left over from it would show in the text.
        t.Step(60);
        Assert.Equal("second", text.Text);
        Assert.False(writer.IsTyping);

        writer.ChangeText("complete me", 0);
        writer.Complete();
        t.Step(30);
        Assert.Equal("complete me", text.Text);
    }

    [Fact]
    public void APageGivenWhileThePanelIsHiddenIsTypedWhenItShowsAndFromTheStartAfterBeingHiddenHalfWay()
    {
        using var t = new TestEngine();
        var text = TextObject(t, active: false);
        var writer = text.Owner.AddComponent<TypeWriterScript>();
        (writer.PlayOnAwake, writer.typingspeed) = (false, 0.05f);
        // On a hidden object Show empties the text and keeps the page for later, so the old
        // content does not flash up when the panel opens.
        TypeWriterScript.Show(text, "Report in");
        Assert.Equal("", text.Text);
        // Activation types the first character at once, before any step.
        text.Owner.SetActive(true);
        Assert.Equal("R", text.Text);
        t.Step(6);
        Assert.Equal("Rep", text.Text);
        // Hiding drops the progress but not the page: showing it again starts from "R" and not
        // from "Rep".
        text.Owner.SetActive(false);
        text.Owner.SetActive(true);
        Assert.Equal("R", text.Text);
        t.Step(60);
        Assert.Equal("Report in", text.Text);

        // A text without a typewriter simply shows the page.
        var plain = t.Scene.Create("Plain").AddComponent<UiText>();
        TypeWriterScript.Show(plain, "At once");
        Assert.Equal("At once", plain.Text);
    }

    [Fact]
    public void TheEffectTypesItsStringEachTimeItIsShownAndAgainOnRequest()
    {
        using var t = new TestEngine();
        var text = TextObject(t, active: false);
        text.Text = "old";
        var effect = text.Owner.AddComponent<TypeWriterEffect>();
        effect.mystring = "Go!";
        // Activation replaces the old text, where ShowText further down adds to what is there.
        text.Owner.SetActive(true);
        Assert.Equal("G", text.Text);
        Assert.Contains("mystring: Go!", t.Log.Infos);
        t.Step(3);
        Assert.Equal("Go", text.Text);
        t.Step(6);
        Assert.Equal("Go!", text.Text);
        // A request does not clear the text, so the string is typed a second time behind the
        // first: "Go!Go!". The next activation starts from an empty text again.
        effect.ShowText();
        t.Step(9);
        Assert.Equal("Go!Go!", text.Text);
        text.Owner.SetActive(false);
        text.Owner.SetActive(true);
        Assert.Equal("G", text.Text);
    }

    // ---- chapter progress ------------------------------------------------------------

    public static TheoryData<int, string> Progress => new()
    {
        // levels open in the chapter, the label it ends on
        { 1, "1%" },
        { 2, "6%" },
        { 5, "21%" },
        { 11, "51%" },
        { 20, "96%" },
    };

    /// <summary>
    /// The share is (open levels - 1) / 20, and the label adds one to the percentage: 5 open levels
    /// give 4/20 = 20%, shown as "21%".
    /// </summary>
    [Theory]
    [MemberData(nameof(Progress))]
    public void TheChapterLabelCountsDownFromAHundredToTheChaptersShareEachTimeItIsShown(int unlocked, string final)
    {
        using var t = new TestEngine();
        var data = GameData.CreateDefault();
        // Index 2 belongs to mode 3, which the label is given below: chapters count from 0, modes
        // from 1.
        data.chapters[2].unlockLevels = unlocked;
        // The label is handed no data object, so the record has to be saved before the label is
        // shown.
        SaveLoadManager.SaveDate(data);
        // Marks the first gameplay start as done, the state in which a chapter is not locked.
        Prefs.SetInt(PrefKeys.IsFirst, 1);
        var text = TextObject(t, active: false);
        var bar = text.Owner.AddComponent<UiImage>();
        var label = text.Owner.AddComponent<SetText>();
        (label.mode, label.m_text, label.filler) = (3, text, bar);
        for (int showing = 0; showing < 2; showing++)
        {
            text.Owner.SetActive(true);
            // The opening "100%" is a text of its own: SetText.Label would make "101%" of a full
            // bar.
            Assert.Equal(("100%", 1f), (text.Text, bar.FillAmount));
            // The countdown holds at the top for about a second. The 130 frames after it are
            // enough even for the longest way down, to "1%".
            t.Engine.StepSeconds(0.99f);
            Assert.Equal("100%", text.Text);
            t.Step(130);
            Assert.Equal(final, text.Text);
            // The bar may stop up to about a hundredth below the share, but not above it beyond
            // rounding.
            Assert.InRange(bar.FillAmount, (unlocked - 1) / 20f - 0.011f, (unlocked - 1) / 20f + 0.001f);
            text.Owner.SetActive(false);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void AChapterLabelWithALockReadsLockedUntilTheFirstGameplayStart(int isFirst, bool locked)
    {
        using var t = new TestEngine();
        Prefs.SetInt(PrefKeys.IsFirst, isFirst);
        SaveLoadManager.SaveDate(GameData.CreateDefault());
        var text = TextObject(t, active: false);
        // The button sits on the parent of the label, and the label has to find it there, as it is
        // given no reference to it.
        var button = text.Owner.Parent!.AddComponent<UiButton>();
        var lockImage = SceneObject.Create("Lock", text.Owner.Parent);
        var label = text.Owner.AddComponent<SetText>();
        (label.mode, label.m_text, label.LockedImage) = (1, text, lockImage);
        // The lock image starts in the opposite of the expected state, so the check fails if the
        // label leaves it alone.
        lockImage.SetActive(!locked);
        text.Owner.SetActive(true);
        // Long enough for the second of waiting and the whole countdown, so that an open chapter
        // has reached its final "1%".
        t.Engine.StepSeconds(3.5f);
        Assert.Equal((locked ? "LOCKED" : "1%", !locked, locked), (text.Text, button.Interactable, lockImage.ActiveSelf));
    }

    /// <summary>
    /// Because of the added one, an empty bar reads "1%" and a full one "101%".
    /// </summary>
    [Theory]
    [InlineData(0f, "1%")]
    [InlineData(0.2f, "21%")]
    [InlineData(0.125f, "13%")]   // 12.5 rounds to the even 12
    [InlineData(0.135f, "15%")]   // 13.5 rounds to the even 14
    [InlineData(1f, "101%")]
    public void TheChapterLabelRoundsHalvesToEvenAndAddsOne(float fill, string label) => Assert.Equal(label, SetText.Label(fill));

    // ---- self-closing panels and bars ----------------------------------------------------

    [Theory]
    [InlineData(3f, false)]
    [InlineData(3f, true)]
    [InlineData(0.5f, true)]
    public void ASelfClosingPanelGoesAfterItsTimeOfRealTimeEvenInAPause(float closeTime, bool paused)
    {
        using var t = new TestEngine();
        var text = TextObject(t, active: false);
        // Added while the panel is hidden, so the closing time is set before activation starts the
        // clock.
        text.Owner.AddComponent<AutoClose>().closeTime = closeTime;
        if (paused) GamePause.Pause();
        text.Owner.SetActive(true);
        // Checked 0.05 s, or 3 frames, on either side of the closing time: a 3 s panel is still
        // there at 2.95 s and gone at 3.05 s.
        t.Engine.StepSeconds(closeTime - 0.05f);
        Assert.True(text.Owner.ActiveSelf);
        t.Engine.StepSeconds(0.1f);
        Assert.False(text.Owner.ActiveSelf);
        GamePause.Resume();
    }

    /// <summary>
    /// The rows fit a step of about 0.003: for a limit of 0.5, 166 steps reach 0.498 and the 167th
    /// 0.501, the first value past it. A limit of 0 still takes one step, since the bar has to be
    /// past the limit and not just at it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 167)]
    [InlineData(0f, 1)]
    [InlineData(0.9f, 300)]
    public void TheBarFillsAStepAFrameUntilItIsPastItsLimit(float limit, int steps)
    {
        using var t = new TestEngine();
        var text = TextObject(t, active: false);
        var bar = text.Owner.AddComponent<UiImage>();
        var anim = text.Owner.AddComponent<BarAnimationScript>();
        anim.maxLimit = limit;
        // A left-over fill that must not count: activation starts again from zero and takes the
        // first step at once.
        bar.FillAmount = 0.7f;
        text.Owner.SetActive(true);
        Assert.Equal(BarAnimationScript.Step, bar.FillAmount, 5);
        // Twenty frames more than needed, to show that the bar stops.
        t.Step(steps + 20);
        Assert.Equal(steps * BarAnimationScript.Step, bar.FillAmount, 3);
        Assert.True(bar.FillAmount > limit);
        // One step less would not have been past the limit, so the bar stopped at the first step
        // that was.
        Assert.True(bar.FillAmount - BarAnimationScript.Step <= limit);
    }

    [Theory]
    [InlineData(0f, "0 / 100")]
    [InlineData(0.5f, "50 / 100")]
    [InlineData(0.333f, "33.3 / 100")]
    [InlineData(0.12345678f, "12.34568 / 100")]
    [InlineData(1f, "100 / 100")]
    public void TheFillReadOutIsOutOfAHundredWithSevenDigitsAtMost(float fill, string shown)
    {
        using var t = new TestEngine();
        var text = TextObject(t);
        var bar = text.Owner.AddComponent<UiImage>();
        var readout = text.Owner.AddComponent<FillBAR>();
        (readout.text, readout.FillBar) = (text, bar);
        bar.FillAmount = fill;
        // The read-out follows the bar on the next frame, not when the fill is set.
        t.Step();
        Assert.Equal(shown, text.Text);
    }

    // ---- entrances -------------------------------------------------------------------

    [Fact]
    public void TheEntranceSlidesScalesAndFadesInRealTimeFromItsStartEachTimeItIsShown()
    {
        using var t = new TestEngine();
        var text = TextObject(t, active: false);
        var rt = text.Owner.GetComponent<RectTransform>()!;
        // X must be left alone while the slide replaces Y, so the odd 999 has to give way to
        // startY on activation.
        rt.Position = new Vector2(30, 999);
        var group = text.Owner.AddComponent<CanvasGroup>();
        var e = text.Owner.AddComponent<TweenManager>();
        (e.startY, e.endY, e.positionDelay) = (-100, 50, 0.5f);
        (e.isScale, e.startScale, e.endScale) = (true, 2f, 1f);
        (e.isFade, e.startFadeVal, e.endFadeVal, e.fadeDelay) = (true, 0f, 1f, 0.25f);
        e.duration = 1f;
        // Paused for the whole test: any movement seen below runs on real time.
        GamePause.Pause();
        for (int showing = 0; showing < 2; showing++)
        {
            text.Owner.SetActive(true);
            Assert.Equal((new Vector2(30, -100), new Vector2(2, 2), 0f), (rt.Position, rt.Scale, group.Alpha));
            // At 0.5 s the slide's delay is just over, so Y has not moved. The scale has gone
            // three quarters of the way from 2 to 1, which is 1.25. The fade began at 0.25 s and
            // runs evenly, so alpha is 0.25.
            t.Engine.StepSeconds(0.5f);
            Assert.Equal(-100f, rt.Position.Y);
            Assert.Equal(1.25f, rt.Scale.X, 0.02f);  // the default easing is three quarters of the way at half time
            Assert.Equal(0.25f, group.Alpha, 0.02f);
            // At 1.6 s the longest part, the slide with 0.5 s of delay and 1 s of movement, is
            // over.
            t.Engine.StepSeconds(1.1f);
            Assert.Equal((new Vector2(30, 50), new Vector2(1, 1), 1f), (rt.Position, rt.Scale, group.Alpha));
            text.Owner.SetActive(false);
        }
        GamePause.Resume();
    }

    // ---- reactions -------------------------------------------------------------------

    static EmojisAndVoices Reactions(TestEngine t, out SceneObject[] good, out SceneObject[] bad, out AudioSource source)
    {
        // Builds one reaction object with two good faces and one bad one, all hidden, so that an
        // active face is one that was shown. Each mood has a single voice, which makes the clip
        // predictable, and the seeded Random makes the choice of face repeatable.
        EmojisAndVoices r = null!;
        SceneObject[] g = [], b = [];
        AudioSource a = null!;
        t.Load(s =>
        {
            var o = s.Create("Reactions");
            r = o.AddComponent<EmojisAndVoices>();
            SceneObject Face(string n) { var f = s.Create(n, o); f.SetActive(false); return f; }
            g = [Face("Good1"), Face("Good2")];
            b = [Face("Bad1")];
            a = o.AddComponent<AudioSource>();
            r.GoodEmojiAndSound = new EmojiAndSoundData { Emojis = g, Voices = [new AudioClip("cheer", 0.5f)] };
            r.BadEmojiAndSound = new EmojiAndSoundData { Emojis = b, Voices = [new AudioClip("warn", 0.5f)] };
            r.audioSource = a;
            r.Random = new Random(7);
        });
        (good, bad, source) = (g, b, a);
        return r;
    }

    [Fact]
    public void AKillShowsAGoodFaceAndACrashABadOneWithItsVoice()
    {
        using var t = new TestEngine();
        var r = Reactions(t, out var good, out var bad, out var source);
        // One step before the static instance is read and used.
        t.Step();
        Assert.Same(r, EmojisAndVoices.instance);
        var level = t.Scene.Create("Level").AddComponent<LevelsScript>();
        // The level is given no reference to the reactions; it reaches them through the static
        // instance.
        level.EnemyKilled();
        // Either of the two good faces will do, but exactly one may be shown.
        Assert.Single(good, g => g.ActiveSelf);
        Assert.False(bad[0].ActiveSelf);
        r.BadEmoji();
        Assert.True(bad[0].ActiveSelf);
        Assert.Equal("warn", source.Clip?.Name);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// In these rows a hit at 6 or more brings a reaction and one at 2 does not. Ground and road
    /// bring none at any speed listed, and an object on layer 5 counts when tagged as traffic but
    /// not when tagged as a building.
    /// </summary>
    public static TheoryData<string, int, float, int> Crashes => new()
    {
        // what the vehicle runs into (tag, layer), impact speed, reactions
        { "Building", 0, 12f, 1 },
        { "Untagged", 0, 6f, 1 },
        { "Traffic", 5, 8f, 1 },
        { "Ground", 0, 15f, 0 },
        { "Road", 0, 15f, 0 },
        { "Building", 5, 12f, 0 },
        { "Building", 0, 2f, 0 },
    };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void RunningIntoAnObstacleOrTrafficBringsTheBadReactionOnce(string tag, int layer, float speed, int reactions)
    {
        using var t = new TestEngine();
        var r = Reactions(t, out _, out var bad, out var source);
        var vehicle = t.Scene.Create("Vehicle").AddComponent<CollisionDetection>();
        var wall = t.Scene.Create("Wall");
        (wall.Tag, wall.Layer) = (tag, layer);
        var collider = wall.AddComponent<BoxCollider>();
        t.Step();
        var hit = new Collision { Collider = collider, RelativeVelocity = new Vector3(0, 0, speed) };
        int played = 0;
        for (int i = 0; i < 3; i++)
        {
            // Silenced before each hit, so a playing source means that this very hit started the
            // voice.
            source.Stop();
            ((Component)vehicle).OnCollisionEnter(hit);
            if (source.IsPlaying) played++;
            // Ten frames between hits put all three within half a second, inside the cooldown, so
            // a crash that counts is heard once and not three times.
            t.Step(10);
        }
        Assert.Equal(reactions, played);
        // Past the quiet time the next crash counts again.
        t.Engine.StepSeconds(vehicle.Cooldown);
        source.Stop();
        ((Component)vehicle).OnCollisionEnter(hit);
        Assert.Equal(reactions, source.IsPlaying ? 1 : 0);
        _ = r; _ = bad;
    }
}
