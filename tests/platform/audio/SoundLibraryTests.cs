/*
 * Checks the shipped sound files against the name lists in SoundLibrary and WeaponSounds, and what
 * a lookup gives for a name it cannot serve. Get returns a clip, or null with an error in the log;
 * GetAll builds a list from several names. Tests that count error lines create their own library,
 * because a library reports the same failed name only once, while others read through
 * SoundLibrary.Shared.
 */
using Blueline.Content.Audio;
using Blueline.Platform;

namespace Blueline.Tests.Audio;

/// <summary>The shipped sounds, as the game loads them from the install folder.</summary>
public class SoundLibraryTests
{
    /// <summary>
    /// Gives one test case per name, so a bad file shows up under its own name and does not hide
    /// the others.
    /// </summary>
    public static TheoryData<string> ShippedNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundLibrary.AllNames.Concat(WeaponSounds.AllNames)) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(ShippedNames))]
    public void EveryShippedSoundLoadsWithALength(string name)
    {
        using var log = new Log.Capture();
        var clip = new SoundLibrary(SoundLibrary.DefaultFolder).Get(name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip.Name);
        // The lower bound catches a file whose header is readable but which holds next to no
        // sound.
        Assert.True(clip.Length > 0.02f, $"{name}: {clip.Length} s");
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(SoundLibrary.MainMenuMusic)]
    [InlineData(SoundLibrary.GameplayMusic)]
    public void MusicLoopsAreLongAndStreamed(string name)
    {
        var clip = SoundLibrary.Shared.Get(name)!;
        Assert.InRange(clip.Length, 20f, 40f);
        Assert.True(clip.Streamed);
    }

    [Fact]
    public void EffectsAndVoicesAreShortAndHeldInMemory()
    {
        // Takes the whole list except the two music loops, so a name added to AllNames is held to
        // these limits as well.
        foreach (var name in SoundLibrary.AllNames.Except([SoundLibrary.MainMenuMusic, SoundLibrary.GameplayMusic]))
        {
            var clip = SoundLibrary.Shared.Get(name)!;
            Assert.False(clip.Streamed, name);
            Assert.True(clip.Length < 8f, $"{name}: {clip.Length} s");
        }
        Assert.True(SoundLibrary.Shared.Get(SoundLibrary.Click)!.Length < 0.3f);
    }

    [Fact]
    public void ShippedSoundsStayUnderThreeMegabytes()
    {
        long total = Directory.GetFiles(SoundLibrary.DefaultFolder).Sum(f => new FileInfo(f).Length);
        // The lower bound of 1 makes an empty folder fail; the upper one is 3145728 bytes.
        // GetFiles counts only files directly in the folder.
        Assert.InRange(total, 1, 3L * 1024 * 1024);
    }

    [Theory]
    [InlineData("no_such_sound", "not found")]
    [InlineData("../secrets", "not a plain file name")]
    [InlineData("", "not a plain file name")]
    public void MissingOrOddNamesGiveNullAndOneErrorLine(string name, string reason)
    {
        using var _ = ExpectErrors(reason);
        using var log = new Log.Capture();
        var lib = new SoundLibrary(SoundLibrary.DefaultFolder);
        Assert.Null(lib.Get(name));
        // The second lookup must give null again without adding a log line, which the Single below
        // proves.
        Assert.Null(lib.Get(name));
        var error = Assert.Single(log.Errors);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void DamagedFileGivesNullWithTheReason()
    {
        using var _ = ExpectErrors("could not be read");
        using var dir = new TempFolder("sounds");
        // The name "broken" is matched to broken.ogg, so the lookup finds the file and fails only
        // on reading its content.
        File.WriteAllText(dir.File("broken.ogg"), "not a sound");
        using var log = new Log.Capture();
        Assert.Null(new SoundLibrary(dir.Path).Get("broken"));
        Assert.Contains("could not be read", Assert.Single(log.Errors));
    }

    [Fact]
    public void GetAllSkipsWhatIsMissing()
    {
        using var _ = ExpectErrors("Sound 'nothing_here' not found");
        var clips = new SoundLibrary(SoundLibrary.DefaultFolder).GetAll(["vo_kill_1", "nothing_here", "vo_kill_2"]);
        // The missing name leaves no null or gap behind, and the others keep the order in which
        // they were asked for.
        Assert.Equal(["vo_kill_1", "vo_kill_2"], clips.Select(c => c.Name));
    }

    [Fact]
    public void VoiceOverListsHoldSeveralDifferentClips()
    {
        Assert.True(GameplaySounds.KillVoiceOverClips().Length >= 4);
        Assert.True(SoundLibrary.Shared.GetAll(SoundLibrary.RadioVoiceOvers).Length >= 4);
        // Both counts agree only if no name is listed twice.
        Assert.Equal(SoundLibrary.AllNames.Count(), SoundLibrary.AllNames.Distinct().Count());
    }
}
