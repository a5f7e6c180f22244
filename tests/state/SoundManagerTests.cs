/*
 * Runs the music and effects manager in a small test engine and reads the outcome off its three
 * audio sources: music, click and other. Start clears the static registration, loads a scene
 * holding the manager from Build and returns both engine and manager. A test then calls an
 * operation, steps the engine where time matters, and checks clip, volume, play position or the
 * one-shots the engine reports. Sixty steps make one second, so the step counts are times to set
 * against the clip lengths. Tests that need no manager, or a different one, reset the registration
 * themselves before creating their engine.
 */
using Blueline.Content.Audio;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.State;

public class SoundManagerTests
{
    /// <summary>
    /// The lengths matter against the steps: the click lasts 6 steps and the wosh clip 30, so a
    /// short run gets past them, while 30 s of music does not end within the second or so that most
    /// tests step.
    /// </summary>
    static readonly AudioClip Menu = new("mm", 30f), Play = new("gp", 30f), Click = new("click", 0.1f),
        Wosh = new("wosh", 0.5f), Car = new("car", 2f);

    /// <summary>A manager built the way the loading scene builds it, with clips of known lengths.</summary>
    static SoundManager Build(Scene scene, string name = "SoundManager")
    {
        // The fields are filled before scene.Add, so the manager has its clips and sources when
        // the scene starts it; the start-up test expects the menu music right after the load,
        // without a step.
        var obj = new SceneObject(name);
        var music = obj.AddComponent<AudioSource>();
        music.Loop = true;
        var click = obj.AddComponent<AudioSource>();
        click.Clip = Click;
        var other = obj.AddComponent<AudioSource>();
        var sm = obj.AddComponent<SoundManager>();
        sm.MM = Menu; sm.GP = Play; sm.WoshClip = Wosh; sm.CarPassSound = Car;
        sm.MyaudioSource = music; sm.clickSound = click; sm.otherController = other;
        scene.Add(obj);
        return sm;
    }

    /// <summary>
    /// The registration is cleared first, because a manager left from an earlier test would make
    /// the new one a duplicate, which destroys its own object. The caller owns the returned engine
    /// and has to dispose it.
    /// </summary>
    static (TestEngine, SoundManager) Start()
    {
        Singleton<SoundManager>.Reset();
        var t = new TestEngine();
        SoundManager sm = null!;
        t.Load(s => sm = Build(s));
        return (t, sm);
    }

    [Fact]
    public void StartUpRegistersAndPlaysTheMenuMusic()
    {
        var (t, sm) = Start();
        using var _ = t;
        Assert.Same(sm, SoundManager.Instance);
        Assert.Same(Menu, sm.MyaudioSource!.Clip);
        Assert.Equal(0.6f, sm.MyaudioSource.Volume);
        Assert.True(sm.MyaudioSource.IsPlaying);
        Assert.Equal(0f, sm.MyaudioSource.Time);
        // Sitting in the persistent scene is what lets the manager outlive later scene loads.
        Assert.Same(t.Engine.Scenes.Persistent, sm.Owner.Scene);
    }

    [Fact]
    public void DuplicateRemovesItsOwnObjectAndTheFirstKeepsPlaying()
    {
        var (t, first) = Start();
        using var _ = t;
        t.Step(60);
        // About 1 s after 60 steps. A restart by the second manager would put the position back to
        // 0, and the one step after the load adds just 1/60 s, so the last comparison tells the
        // cases apart.
        var before = first.MyaudioSource!.Time;
        SoundManager second = null!;
        t.Load(s => second = Build(s, "SoundManager (reloaded)"), name: "Again", index: 101);
        t.Step();
        Assert.True(second.Owner.IsDestroyed);
        Assert.Same(first, SoundManager.Instance);
        Assert.True(first.MyaudioSource.IsPlaying);
        Assert.Same(Menu, first.MyaudioSource.Clip);
        Assert.True(first.MyaudioSource.Time > before, "the first manager's music was restarted");
    }

    [Fact]
    public void MusicKeepsPlayingAcrossSceneLoads()
    {
        var (t, sm) = Start();
        using var _ = t;
        t.Step(30);
        t.Load(_ => { }, name: "Next", index: 102);
        t.Step(30);
        Assert.False(sm.Owner.IsDestroyed);
        Assert.True(sm.MyaudioSource!.IsPlaying);
        // 30 steps before the load and 30 after give 60/60 = 1.00 s; a restart at the load would
        // leave 0.50.
        Assert.Equal(1f, sm.MyaudioSource.Time, 2);
    }

    [Fact]
    public void InstanceFindsTheManagerInTheLoadedScenesWhenNoneIsRegistered()
    {
        var (t, sm) = Start();
        using var _ = t;
        // Reset forgets the registration but leaves the object alive. Registered has to be read
        // before Instance, because the Instance getter searches the scenes and registers what it
        // finds.
        Singleton<SoundManager>.Reset();
        Assert.Null(Singleton<SoundManager>.Registered);
        Assert.Same(sm, SoundManager.Instance);
        Assert.Same(sm, Singleton<SoundManager>.Registered);
        Assert.Same(t.Engine.Scenes.Persistent, sm.Owner.Scene);
    }

    [Fact]
    public void InstanceIsNullWithoutAManager()
    {
        Singleton<SoundManager>.Reset();
        using var t = new TestEngine();
        t.Load(s => s.Create("nothing"));
        Assert.Null(SoundManager.Instance);
    }

    public static TheoryData<string, string, float> Phases() => new()
    {
        // operation, clip on the music source afterwards, volume
        { nameof(SoundManager.GPBgSound), "gp", 0.2f },
        { nameof(SoundManager.SSBgSound), "mm", 0.2f },
        { nameof(SoundManager.MuteBg), "mm", 0f },
        { nameof(SoundManager.PlayBg), "mm", 0.8f },
        { nameof(SoundManager.MMBgSound), "mm", 0.6f },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void MusicPhasesSetClipAndVolume(string operation, string clip, float volume)
    {
        var (t, sm) = Start();
        using var _ = t;
        // Half a second of menu music runs first, so that a position of 0 afterwards means a
        // restart; without it each phase would read 0.
        t.Step(30);
        // Looked up by name and invoked without arguments, so an operation listed in Phases has to
        // stay public and parameterless.
        typeof(SoundManager).GetMethod(operation)!.Invoke(sm, null);
        var music = sm.MyaudioSource!;
        Assert.Equal(clip, music.Clip!.Name);
        Assert.Equal(volume, music.Volume);
        Assert.True(music.IsPlaying);
        // GPBgSound and MMBgSound start their clip from 0, the latter even though mm is already on
        // the source. The other three set the volume and let the position run on from 0.5 s.
        bool restarts = operation is nameof(SoundManager.GPBgSound) or nameof(SoundManager.MMBgSound);
        Assert.Equal(restarts, music.Time == 0f);
    }

    [Fact]
    public void MissionLevelLoudnessGoesQuietSilentThenLoud()
    {
        var (t, sm) = Start();
        using var _ = t;
        var heard = new List<float>();
        sm.GPBgSound(); heard.Add(sm.MyaudioSource!.Volume);
        sm.MuteBg(); heard.Add(sm.MyaudioSource.Volume);
        sm.PlayBg(); heard.Add(sm.MyaudioSource.Volume);
        Assert.Equal([0.2f, 0f, 0.8f], heard);
        // MuteBg and PlayBg change the volume and keep the clip, so gp from the first call is
        // still on the source at 0.8.
        Assert.Same(Play, sm.MyaudioSource.Clip);
    }

    [Fact]
    public void GameplayMusicStartsAgainWhenTheMusicSourceWasSwitchedOff()
    {
        var (t, sm) = Start();
        using var _ = t;
        // Disabling the source also stops it, so GPBgSound has to enable it again before it plays.
        sm.MyaudioSource!.Enabled = false;
        Assert.False(sm.MyaudioSource.IsPlaying);
        sm.GPBgSound();
        Assert.True(sm.MyaudioSource.Enabled);
        Assert.True(sm.MyaudioSource.IsPlaying);
    }

    [Fact]
    public void SecondClickWhileTheFirstPlaysDoesNotRestartIt()
    {
        var (t, sm) = Start();
        using var _ = t;
        sm.PlayClickSound();
        t.Step(3); // 0.05 s into a 0.1 s click
        var into = sm.clickSound!.Time;
        Assert.True(into > 0f);
        sm.PlayClickSound();
        // No step lies between the two calls, so the positions match exactly when the second is
        // ignored; a restart would give 0.
        Assert.Equal(into, sm.clickSound.Time);
        Assert.True(sm.clickSound.IsPlaying);
        t.Step(10); // the click ended
        Assert.False(sm.clickSound.IsPlaying);
        // 3 + 10 steps are about 0.22 s, past the 0.1 s click, so this call finds an idle source
        // and starts from 0.
        sm.PlayClickSound();
        Assert.True(sm.clickSound.IsPlaying);
        Assert.Equal(0f, sm.clickSound.Time);
    }

    [Fact]
    public void ClickEnablesItsSourceFirst()
    {
        var (t, sm) = Start();
        using var _ = t;
        sm.clickSound!.Enabled = false;
        sm.PlayClickSound();
        Assert.True(sm.clickSound.Enabled);
        Assert.True(sm.clickSound.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlaySoundClipPutsTheClipOnTheOtherSource(bool loop)
    {
        var (t, sm) = Start();
        using var _ = t;
        sm.PlaySoundClip(Wosh, loop);
        Assert.Same(Wosh, sm.otherController!.Clip);
        Assert.Equal(loop, sm.otherController.Loop);
        Assert.True(sm.otherController.IsPlaying);
        // 45 steps are 0.75 s: unlooped, the clip stopped at 0.5 s; looped, it is 0.25 s into its
        // second round.
        t.Step(45); // past the clip's 0.5 s
        Assert.Equal(loop, sm.otherController.IsPlaying);
    }

    [Fact]
    public void EffectsPlayOverTheOtherSourceWithoutCuttingIt()
    {
        var (t, sm) = Start();
        using var _ = t;
        var heard = new List<string>();
        // This event reports one-shots, not clips started on a source. The wosh from PlaySoundClip
        // is therefore absent, and four calls leave two names, with car first.
        t.Engine.Audio.OneShotPlayed += (_, c) => heard.Add(c.Name);
        sm.PlaySoundClip(Wosh, false);
        sm.PlaySfx(Car);
        var hook = sm.Owner.AddComponent<PlayWoshSound>();
        hook.PlayWosheSound();
        sm.PlayScreamSound();
        Assert.Equal(["car", "wosh"], heard);
        Assert.True(sm.otherController!.IsPlaying);
        Assert.Same(Wosh, sm.otherController.Clip);
    }

    [Fact]
    public void SwooshHookWithoutAManagerDoesNothing()
    {
        Singleton<SoundManager>.Reset();
        using var t = new TestEngine();
        PlayWoshSound hook = null!;
        t.Load(s => hook = s.Create("tween").AddComponent<PlayWoshSound>());
        // With no manager registered or in the scene, Instance is null, and the hook has to return
        // without throwing or logging.
        hook.PlayWosheSound();
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void ManagerWithoutSourcesIgnoresEveryCall()
    {
        Singleton<SoundManager>.Reset();
        using var t = new TestEngine();
        SoundManager sm = null!;
        t.Load(s => sm = s.Create("bare").AddComponent<SoundManager>());
        // The three sources are null here, so each operation has to cope with a missing source.
        // Lacking them does not keep the manager from being the Instance.
        sm.GPBgSound(); sm.SSBgSound(); sm.MuteBg(); sm.PlayBg(); sm.PlayClickSound();
        sm.PlaySoundClip(Wosh, true); sm.PlaySfx(Car); sm.PlayScreamSound();
        Assert.Same(sm, SoundManager.Instance);
    }

    [Fact]
    public void FactoryBuildsTheManagerFromTheShippedSounds()
    {
        Singleton<SoundManager>.Reset();
        using var t = new TestEngine();
        SoundManager sm = null!;
        t.Load(s => sm = SoundManagerFactory.Create(s));
        Assert.Equal(SoundLibrary.MainMenuMusic, sm.MM!.Name);
        Assert.Equal(SoundLibrary.GameplayMusic, sm.GP!.Name);
        Assert.Equal(SoundLibrary.CarPass, sm.CarPassSound!.Name);
        Assert.Equal(SoundLibrary.Swoosh, sm.WoshClip!.Name);
        Assert.Equal(SoundLibrary.Click, sm.clickSound!.Clip!.Name);
        Assert.True(sm.MyaudioSource!.Loop);
        Assert.Same(sm.MM, sm.MyaudioSource.Clip);
        Assert.True(sm.MyaudioSource.IsPlaying);
        Assert.Equal(0.6f, sm.MyaudioSource.Volume);
        Assert.Empty(t.Log.Errors);
        // the menu music loops past its own length
        t.Engine.StepSeconds(sm.MM.Length + 1f);
        Assert.True(sm.MyaudioSource.IsPlaying);
    }

    [Fact]
    public void EffectsPlayAgainAfterTheEndOfALevelSwitchedEverySourceOff()
    {
        var (t, sm) = Start();
        using var _ = t;
        var heard = new List<string>();
        t.Engine.Audio.OneShotPlayed += (_, c) => heard.Add(c.Name);
        sm.otherController!.Enabled = false;     // what stopping all sounds leaves behind
        sm.PlaySfx(Wosh);
        Assert.Equal(["wosh"], heard);
        // Switched off a second time so that PlaySoundClip meets a disabled source itself,
        // whatever PlaySfx did to it.
        sm.otherController.Enabled = false;
        sm.PlaySoundClip(Car, false);
        Assert.True(sm.otherController.IsPlaying);
    }
}
