/*
 * Tests that killing the process in the middle of a save never costs the player the save file. Run
 * starts a child process per round, waits for its ready line, kills it after a random pause and
 * reads the file back through Check. The child runs ChildLoop, which saves numbered records made
 * by Record. Parent and child share only the folder and the child's output, so the record number
 * in coins tells how far the child got. The counts end up in a KillReport.
 */
using System.Diagnostics;
using Blueline.Platform.Services;
using Blueline.State;

namespace Blueline.Fuzz;

/// <summary>
/// One round can add to more than one counter, for example when the child loads the wrong record
/// and then leaves a damaged file.
/// </summary>
public sealed record KillReport(int Kills, int Damaged, int WentBack, int Unexpected, long SavesSeen, IReadOnlyList<string> Problems)
{
    public bool Clean => Damaged == 0 && WentBack == 0 && Unexpected == 0;

    /// <summary>
    /// Prints the first ten problems at most; the counters still cover the rest.
    /// </summary>
    public override string ToString() =>
        $"kill during save: {Kills} kills, {SavesSeen:N0} saves between them, {Damaged} damaged, {WentBack} gone back, {Unexpected} other faults" +
        string.Concat(Problems.Take(10).Select(p => Environment.NewLine + "    " + p));
}

/// <summary>
/// A child process saves in a tight loop through the game's own save code and is killed at a random
/// moment; afterwards the save file must hold a whole record the child wrote, never older than the
/// one it started from. Repeated with a new child each time.
/// </summary>
public static class KillDuringSave
{
    public const string ChildFlag = "--save-loop";

    /// <summary>Record number <paramref name="n"/>: every list and value depends on n, so a mix of two records shows.</summary>
    public static GameData Record(int n)
    {
        // Must depend on n alone, because Check builds the record again to compare. For n = 23:
        // coins 23, unlockLevels 4, Ammo 69, day 24, second 23.
        var d = GameData.CreateDefault();
        d.coins = n;
        d.isFirstTime = n % 2 == 0;
        d.continuesDaysPlaying = n % 7;
        d.chapters[0].unlockLevels = 1 + n % 20;
        d.Guns[1].Ammo = n * 3;
        d.MonsterTruck[n % d.MonsterTruck.Length].isUnlock = true;
        d.oldDate = new DateAndTime { year = 2026, month = 1 + n % 12, day = 1 + n % 28, second = n % 60 };
        return d;
    }

    /// <summary>The child: load what is there, then save records n+1, n+2, ... until killed.</summary>
    public static int ChildLoop(string folder)
    {
        // The parent takes the first line of output as the ready line, so a log line ahead of it
        // would count as a failed start.
        Log.ToConsole = false;
        DataPaths.Root = folder;
        var data = SaveLoadManager.LoadData();
        // Printed before the first save, so the number is what the file held when the child
        // started.
        Console.WriteLine($"ready {data.coins}");
        Console.Out.Flush();
        for (int n = data.coins + 1; ; n++) SaveLoadManager.SaveDate(Record(n));
    }

    public static KillReport Run(int kills, int seed, TextWriter? progress = null)
    {
        var folder = Directory.CreateTempSubdirectory("blueline-kill-").FullName;
        var path = Path.Combine(folder, SaveLoadManager.FileName);
        var rng = new Random(seed);
        var problems = new List<string>();
        int damaged = 0, wentBack = 0, unexpected = 0;
        long saves = 0;
        // The record the file is known to hold between rounds; it starts at 0 to match the record
        // written below.
        int last = 0;
        try
        {
            SafeFile.WriteAllBytes(path, NrbfSaveCodec.Encode(Record(0)));
            for (int k = 0; k < kills; k++)
            {
                using var child = StartChild(folder);
                var ready = child.StandardOutput.ReadLine();
                if (ready == null || !ready.StartsWith("ready ") || !int.TryParse(ready[6..], out var loaded))
                {
                    // Killed before its error stream is read, since ReadToEnd returns only once
                    // that stream closes.
                    child.Kill();
                    unexpected++;
                    problems.Add($"kill {k}: the child did not start ({ready ?? "no output"}; {child.StandardError.ReadToEnd().Split('\n')[0]})");
                    continue;
                }
                if (loaded != last)
                {
                    wentBack++;
                    problems.Add($"kill {k}: the child loaded record {loaded}, the file held {last}");
                }
                // Pauses 0 to 39 ms. The kill may land before the first save is done, which leaves
                // n equal to last and is no fault.
                Thread.Sleep(rng.Next(0, 40));
                child.Kill();
                // Kill does not wait for the process to end, and the file must have no writer left
                // when Check reads it.
                child.WaitForExit();

                var (n, fault) = Check(path);
                if (fault != null)
                {
                    damaged++;
                    problems.Add($"kill {k}: {fault}");
                    // Puts a whole record back, so that one damaged file is not counted again in
                    // the next round.
                    SafeFile.WriteAllBytes(path, NrbfSaveCodec.Encode(Record(last)));
                    continue;
                }
                if (n < last)
                {
                    wentBack++;
                    problems.Add($"kill {k}: the file went back from record {last} to {n}");
                }
                // Records are numbered without gaps, so the difference counts the saves: from 120
                // to 157 adds 37. A file that went back adds none.
                saves += Math.Max(0, n - last);
                last = n;
                if (Directory.GetFiles(folder, SaveLoadManager.FileName + ".corrupt-*").Length > 0)
                {
                    unexpected++;
                    problems.Add($"kill {k}: the child found a damaged save and moved it aside");
                }
                if ((k + 1) % 50 == 0) progress?.WriteLine($"kill during save: {k + 1} kills, at record {last}");
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return new KillReport(kills, damaged, wentBack, unexpected, saves, problems);
    }

    /// <summary>The record number the file holds, or why it is not a whole record of ours.</summary>
    static (int N, string? Fault) Check(string path)
    {
        byte[] bytes;
        // A missing file ends up here too, as FileNotFoundException is an IOException, and counts
        // as damage.
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException e) { return (0, "the save is gone: " + e.Message); }
        try
        {
            var d = NrbfSaveCodec.Decode(bytes, out var missing);
            if (missing.Count > 0) return (0, "the save lacks " + string.Join(", ", missing));
            // Coins names the record; a field left from another record changes the bytes, unless
            // both records give it the same value.
            if (!NrbfSaveCodec.Encode(d).AsSpan().SequenceEqual(NrbfSaveCodec.Encode(Record(d.coins))))
                return (0, $"the save is a mix of records (coins {d.coins})");
            return (d.coins, null);
        }
        catch (SaveFormatException e) { return (0, "the save is damaged: " + e.Message); }
    }

    static Process StartChild(string folder)
    {
        // Looks for a dotnet host in order: the environment variable if its file exists, this
        // process if it is dotnet itself, then whatever the system finds under that name.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The host runs this same assembly; the program enters ChildLoop only when exactly the
        // flag and the folder follow.
        psi.ArgumentList.Add(typeof(KillDuringSave).Assembly.Location);
        psi.ArgumentList.Add(ChildFlag);
        psi.ArgumentList.Add(folder);
        return Process.Start(psi)!;
    }
}
