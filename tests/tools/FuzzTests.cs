using Blueline.Fuzz;

namespace Blueline.Tests.Tools;

/// <summary>The fuzzing tool: a short fixed-seed run over every format, the tool's own detection, and the kill-during-save check.</summary>
public class FuzzTests
{
    [Fact]
    public void AShortFixedSeedRunOverEveryFormatFindsNothing()
    {
        // Damaged preferences and bindings are reported in the log, as they should be.
        using var _ = ExpectErrors("Preferences file", "Input bindings file", "Ads: ", "Puzzle record", "Puzzle levels", "levels.txt", "services.json", "Services:");
        using var dir = new TempFolder("fuzz");
        var reports = FuzzRun.Run(new FuzzOptions { InputsPerFormat = 1200, Seed = 20261223, OutDir = dir.File("failures") });

        Assert.Equal(Formats.All.Select(f => f.Name), reports.Select(r => r.Name));
        Assert.All(reports, r => Assert.True(r.Clean && r.Inputs == 1200, FuzzRun.Line(r) + string.Concat(r.CrashKinds.Keys.Select(k => "\n  " + k))));
        Assert.False(Directory.Exists(dir.File("failures")));
    }

    static readonly byte[] Seed = "{\"a\":[1,2,3],\"b\":\"text\"}"u8.ToArray();

    /// <summary>A reader of our own making that fails in each of the ways the tool counts, on inputs it tells apart by content.</summary>
    static Format Faulty(List<byte[]>? seen = null) => new("faulty", "txt", () => [Seed], (b, _) =>
    {
        lock (Seed) seen?.Add(b);
        if (b.AsSpan().SequenceEqual(Seed.AsSpan(0, 3))) throw new InvalidOperationException("three bytes");
        if (b.AsSpan().SequenceEqual(Seed.AsSpan(0, 2))) Thread.Sleep(300);
        if (b.AsSpan().SequenceEqual(Seed.AsSpan(0, 1))) GC.KeepAlive(new byte[4 << 20]);
    });

    [Fact]
    public void CrashesHangsAndMemoryAreCountedAndTheFirstFailingInputsAreSaved()
    {
        using var dir = new TempFolder("fuzz");
        var seen = new List<byte[]>();
        // The truncation sweep reaches each of the first lengths once; other mutators may now and then too.
        var o = new FuzzOptions
        {
            InputsPerFormat = 8 * Seed.Length, Formats = [Faulty(seen)], OutDir = dir.File("failures"),
            HangAfter = TimeSpan.FromMilliseconds(100), MemoryLimitBytes = 1 << 20,
        };
        var r = Assert.Single(FuzzRun.Run(o));

        long Count(int length) => seen.Count(b => b.AsSpan().SequenceEqual(Seed.AsSpan(0, length)));
        Assert.True(Count(3) >= 1 && Count(2) >= 1 && Count(1) >= 1);
        Assert.Equal((Count(3), Count(2), Count(1)), (r.Crashes, r.Hangs, r.MemoryFaults));
        Assert.Equal(["InvalidOperationException: three bytes"], r.CrashKinds.Keys);
        var crash = r.SavedInputs.First(f => f.Contains("-crash-"));
        Assert.Equal(Seed[..3], File.ReadAllBytes(crash));
        Assert.Contains("three bytes", File.ReadAllText(crash + ".txt"));
        Assert.Equal(Seed[..2], File.ReadAllBytes(r.SavedInputs.First(f => f.Contains("-hang-"))));
        Assert.Equal(Seed[..1], File.ReadAllBytes(r.SavedInputs.First(f => f.Contains("-memory-"))));
    }

    [Fact]
    public void TheSameSeedGivesTheSameInputsAndAnotherSeedOthers()
    {
        List<byte[]> Inputs(int seed)
        {
            var seen = new List<byte[]>();
            var recorder = new Format("recorder", "txt", () => [Seed], (b, _) => seen.Add(b));
            FuzzRun.Run(new FuzzOptions { InputsPerFormat = 400, Seed = seed, Formats = [recorder] });
            return seen;
        }
        var a = Inputs(5);
        Assert.Equal(a.Select(Convert.ToHexString), Inputs(5).Select(Convert.ToHexString));
        Assert.NotEqual(a.Select(Convert.ToHexString), Inputs(6).Select(Convert.ToHexString));
        Assert.True(a.Select(Convert.ToHexString).Distinct().Count() > 100);   // the mutators really vary the input
    }

    [Fact]
    public void KillingAProcessThatSavesInALoopAlwaysLeavesTheOldOrTheNewRecord()
    {
        var k = KillDuringSave.Run(kills: 12, seed: 3);

        Assert.True(k.Clean, k.ToString());
        Assert.Equal(12, k.Kills);
        Assert.True(k.SavesSeen > 0, k.ToString());   // the children were saving when they were killed
    }
}
