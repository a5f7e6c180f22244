/*
 * Runs the fuzzing of the game's file readers and reports the result. Run checks the seeds of each
 * format in turn, then starts one thread per format. RunFormat picks a seed and a mutator for each
 * input, calls the reader between Watchdog.Begin and Watchdog.End, and counts the outcome in a
 * FormatReport. The watchdog is a second thread per format that sees an input while it runs, so a
 * reader that never returns can still be saved and reported. The progress writer is used under a
 * lock on the options object, and the finished reports under a lock on their list.
 */
using System.Diagnostics;
using System.Globalization;
using Blueline.Platform.Services;

namespace Blueline.Fuzz;

public sealed record FuzzOptions
{
    public long InputsPerFormat { get; init; } = 10_000;
    public int Seed { get; init; } = 1;
    /// <summary>Where the first failing inputs of each kind are written (created only when one fails).</summary>
    public string OutDir { get; init; } = "fuzz-failures";
    /// <summary>
    /// The name is qualified because plain Formats would mean this property here, not the class.
    /// </summary>
    public IReadOnlyList<Format> Formats { get; init; } = Fuzz.Formats.All;
    public TimeSpan HangAfter { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>
    /// 200L &lt;&lt; 20 is 209,715,200 bytes. It is compared with all that the reading thread
    /// allocates during one input, not with what is alive at one moment.
    /// </summary>
    public long MemoryLimitBytes { get; init; } = 200L << 20;
    /// <summary>How many failing inputs of each kind and format are kept as files.</summary>
    public int KeepFailures { get; init; } = 5;
    /// <summary>An input still running after this long is a hang that will not end: the run reports and the process exits (null: wait on).</summary>
    public TimeSpan? GiveUpAfter { get; init; }
    public TextWriter? Progress { get; init; }
}

public sealed class FormatReport(string name)
{
    public string Name => name;
    /// <summary>
    /// Counted by the format's own thread. The watchdog only reads Hangs, and raises it just before
    /// it ends the process.
    /// </summary>
    public long Inputs, Crashes, Hangs, MemoryFaults;
    public double SlowestMs;
    public string SlowestMutator = "";
    public byte[] SlowestInput = [];
    public long MostAllocatedBytes;
    public TimeSpan Elapsed;
    public readonly Dictionary<string, long> CrashKinds = new();
    public readonly List<string> SavedInputs = new();
    public bool Clean => Crashes == 0 && Hangs == 0 && MemoryFaults == 0;
}

/// <summary>
/// Feeds mutated seed files to the game's readers in this process and counts what went wrong: crashes
/// (an exception escaping the reader), hangs (one input over <see cref="FuzzOptions.HangAfter"/>) and
/// inputs that allocate more than <see cref="FuzzOptions.MemoryLimitBytes"/>.
/// </summary>
public static class FuzzRun
{
    /// <summary>Each format on a thread of its own (they share nothing but the log); the reports come back in the formats' order.</summary>
    public static List<FormatReport> Run(FuzzOptions o)
    {
        var root = ScratchRoot();
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        // Each thread fills the slot of its format, which keeps the formats' order; done collects
        // the same reports as they finish, for a watchdog that has to print early.
        var reports = new FormatReport?[o.Formats.Count];
        var done = new List<FormatReport>();
        var failures = new List<Exception>();
        try
        {
            // Folders are named by index because a format name can hold a slash, as
            // puzzle/levels.txt does.
            var scratches = o.Formats.Select((_, f) => new Scratch(Directory.CreateDirectory(Path.Combine(root, f.ToString(CultureInfo.InvariantCulture))).FullName)).ToList();
            // One at a time: the check listens to the whole log.
            var seeds = o.Formats.Select((format, f) => CheckSeeds(format, format.Seeds(), scratches[f])).ToList();
            var threads = o.Formats.Select((format, f) => new Thread(() =>
            {
                // An exception leaving a thread would end the process, so it is collected here and
                // thrown by Run after the joins.
                try
                {
                    var report = RunFormat(o, format, f, seeds[f], scratches[f], done);
                    lock (done) done.Add(reports[f] = report);
                    lock (o) o.Progress?.WriteLine(Line(report));
                }
                catch (Exception e) { lock (failures) failures.Add(e); }
            }) { Name = "fuzz " + format.Name }).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }
        finally
        {
            Log.ToConsole = console;
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        // Must come before the return: a format whose thread failed has left a null in reports.
        if (failures.Count > 0) throw new AggregateException("the fuzzing run itself failed", failures);
        return [.. reports.Select(r => r!)];
    }

    /// <summary>
    /// Readers that take a path get each input as a file. In memory where the system has a RAM file
    /// system: on a disk, a million rewritten and deleted files cost more than the reading itself.
    /// </summary>
    static string ScratchRoot()
    {
        if (OperatingSystem.IsLinux() && Directory.Exists("/dev/shm"))
        {
            // If the folder cannot be made here, control falls through to the ordinary temporary
            // directory.
            try { return Directory.CreateDirectory(Path.Combine("/dev/shm", "blueline-fuzz-" + Guid.NewGuid().ToString("N"))).FullName; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Directory.CreateTempSubdirectory("blueline-fuzz-").FullName;
    }

    static FormatReport RunFormat(FuzzOptions o, Format format, int formatIndex, IReadOnlyList<byte[]> seeds, Scratch scratch, List<FormatReport> done)
    {
        var report = new FormatReport(format.Name);
        var rng = new Random(HashCode.Combine(o.Seed, format.Name.Length, formatIndex) ^ o.Seed);
        var watch = new Watchdog(o, format, report, done);
        var total = Stopwatch.StartNew();
        try
        {
            // The index alone picks seed and mutator, and the mutator also gets the number of full
            // rounds so far. With 2 seeds and 10 mutators, input 23 takes seed 1 and mutator 3 in
            // round 2. The seed list must not be empty, or the remainder throws.
            for (long i = 0; i < o.InputsPerFormat; i++)
            {
                var seed = seeds[(int)(i % seeds.Count)];
                var (mutatorName, mutator) = Mutators.All[(int)(i % Mutators.All.Count)];
                var input = mutator(seed, rng, i / Mutators.All.Count);

                // Read after the mutator has run, so its allocations are not charged to the
                // reader. The counter covers this thread only, which keeps other formats and the
                // watchdog out of it.
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                watch.Begin(input, i);
                long start = Stopwatch.GetTimestamp();
                Exception? crash = null;
                try { format.Read(input, scratch); }
                catch (Exception e) { crash = e; }
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // Called after the time is taken, because End may wait while the watchdog writes a
                // file.
                bool flagged = watch.End();
                long used = GC.GetAllocatedBytesForCurrentThread() - allocated;

                report.Inputs++;
                if (ms > report.SlowestMs) (report.SlowestMs, report.SlowestMutator, report.SlowestInput) = (ms, mutatorName, input);
                report.MostAllocatedBytes = Math.Max(report.MostAllocatedBytes, used);
                if (crash != null)
                {
                    report.Crashes++;
                    var kind = crash.GetType().Name + ": " + FirstLine(crash.Message);
                    report.CrashKinds[kind] = report.CrashKinds.GetValueOrDefault(kind) + 1;
                    // The limit is per kind: with 5, the sixth crash of the same type and first
                    // message line is counted but not saved.
                    if (report.CrashKinds[kind] <= o.KeepFailures) Keep(o, format, report, "crash", i, input, crash.ToString());
                }
                if (ms > o.HangAfter.TotalMilliseconds)
                {
                    report.Hangs++;
                    // A flagged input was already handled by the watchdog, and saving it again
                    // would list the same file twice. Hangs is raised before this test, so <= here
                    // matches the watchdog's < on the count before.
                    if (!flagged && report.Hangs <= o.KeepFailures) Keep(o, format, report, "hang", i, input, $"{ms:F0} ms ({mutatorName})");
                }
                if (used > o.MemoryLimitBytes)
                {
                    report.MemoryFaults++;
                    if (report.MemoryFaults <= o.KeepFailures) Keep(o, format, report, "memory", i, input, $"{used >> 20} MB allocated ({mutatorName})");
                }
                // Sweeps after every 256 inputs (i = 255, 511 and so on), so files that readers
                // move aside do not pile up.
                if ((i & 255) == 255) scratch.Sweep();
                // The last input is left out, since Run writes the format's closing line.
                if ((i + 1) % 100_000 == 0 && i + 1 < o.InputsPerFormat) lock (o) o.Progress?.WriteLine($"{format.Name}: {i + 1:N0} inputs, {report.Crashes} crashes, {report.Hangs} hangs");
            }
        }
        finally { watch.Dispose(); }
        scratch.Sweep();
        report.Elapsed = total.Elapsed;
        return report;
    }

    /// <summary>The seeds themselves must read without a single error line, or the run would measure nothing.</summary>
    static IReadOnlyList<byte[]> CheckSeeds(Format format, IReadOnlyList<byte[]> seeds, Scratch scratch)
    {
        using var log = new Log.Capture();
        foreach (var s in seeds) format.Read(s, scratch);
        // An error line in the log is enough to stop the run here, before any fuzzing thread
        // starts.
        if (log.Errors.FirstOrDefault() is { } e) throw new InvalidOperationException($"a seed of {format.Name} does not read cleanly: {e}");
        scratch.Sweep();
        return seeds;
    }

    /// <summary>
    /// Called from the format's thread and from its watchdog, hence the lock. A crash at input 42
    /// of puzzle/levels.txt is saved as puzzle-levels.txt-crash-42.txt, with the reason beside it
    /// under the same name plus .txt.
    /// </summary>
    internal static void Keep(FuzzOptions o, Format format, FormatReport report, string kind, long index, byte[] input, string why)
    {
        lock (report.SavedInputs)
        {
            Directory.CreateDirectory(o.OutDir);
            var name = Path.Combine(o.OutDir, $"{format.Name.Replace('/', '-')}-{kind}-{index}.{format.Extension}");
            File.WriteAllBytes(name, input);
            File.WriteAllText(name + ".txt", why + Environment.NewLine);
            report.SavedInputs.Add(name);
        }
    }

    static string FirstLine(string s)
    {
        // Trim also removes the carriage return that a Windows line end leaves behind.
        var line = s.Split('\n', 2)[0].Trim();
        return line.Length > 120 ? line[..120] + "..." : line;
    }

    public static string Line(FormatReport r) =>
        $"{r.Name,-20} {r.Inputs,10:N0} inputs  {r.Crashes,5} crashes  {r.Hangs,3} hangs  {r.MemoryFaults,3} over memory  " +
        $"slowest {r.SlowestMs,8:F1} ms ({r.SlowestMutator})  most allocated {r.MostAllocatedBytes / 1048576.0,6:F1} MB  {r.Elapsed.TotalSeconds,7:F1} s";

    public static void Print(TextWriter w, IReadOnlyList<FormatReport> reports)
    {
        w.WriteLine();
        foreach (var r in reports)
        {
            w.WriteLine(Line(r));
            foreach (var (kind, n) in r.CrashKinds.OrderByDescending(p => p.Value)) w.WriteLine($"    {n,8} x {kind}");
            foreach (var f in r.SavedInputs.Take(10)) w.WriteLine($"    saved {f}");
        }
        // The peak covers the whole process, so it cannot be assigned to one format.
        using var p = Process.GetCurrentProcess();
        w.WriteLine($"total {reports.Sum(r => r.Inputs):N0} inputs, {reports.Sum(r => r.Crashes)} crashes, {reports.Sum(r => r.Hangs)} hangs, " +
                    $"{reports.Sum(r => r.MemoryFaults)} over memory; peak memory {p.PeakWorkingSet64 / 1048576.0:F0} MB (working set)");
    }

    /// <summary>Saves an input that runs too long while it still runs (it may never return), and gives up on one that never ends.</summary>
    sealed class Watchdog : IDisposable
    {
        readonly FuzzOptions _o;
        readonly Format _format;
        readonly FormatReport _report;
        readonly List<FormatReport> _done;
        readonly Thread _thread;
        /// <summary>
        /// Guards the fields below. Watch holds it while it saves or prints, so the format's thread
        /// waits in End and cannot change the report meanwhile.
        /// </summary>
        readonly object _gate = new();
        byte[]? _input;
        long _index, _started;
        bool _flagged, _stop;

        public Watchdog(FuzzOptions o, Format format, FormatReport report, List<FormatReport> done)
        {
            (_o, _format, _report, _done) = (o, format, report, done);
            _thread = new Thread(Watch) { IsBackground = true, Name = "fuzz watchdog" };
            _thread.Start();
        }

        public void Begin(byte[] input, long index)
        {
            lock (_gate) (_input, _index, _started, _flagged) = (input, index, Stopwatch.GetTimestamp(), false);
        }

        public bool End()
        {
            lock (_gate)
            {
                // Null means that no input is running, and Watch then skips its checks.
                _input = null;
                return _flagged;
            }
        }

        void Watch()
        {
            while (true)
            {
                // Polling every 50 ms means an input can pass the limit and end unflagged between
                // two looks; RunFormat catches that one by its own timing.
                Thread.Sleep(50);
                lock (_gate)
                {
                    if (_stop) return;
                    if (_input == null) continue;
                    var running = Stopwatch.GetElapsedTime(_started);
                    if (!_flagged && running > _o.HangAfter)
                    {
                        _flagged = true;
                        if (_report.Hangs < _o.KeepFailures) Keep(_o, _format, _report, "hang", _index, _input, $"still running after {running.TotalMilliseconds:F0} ms");
                        lock (_o) _o.Progress?.WriteLine($"{_format.Name}: input {_index} has run {running.TotalSeconds:F1} s");
                    }
                    if (_o.GiveUpAfter is { } limit && running > limit)
                    {
                        // Counted here because the reader has not returned, so RunFormat has not
                        // reached its own count.
                        _report.Hangs++;
                        lock (_o) _o.Progress?.WriteLine($"{_format.Name}: input {_index} has not ended after {running.TotalSeconds:F0} s; giving up");
                        // Lists the finished formats and this one; formats still running on other
                        // threads are not in done.
                        lock (_done) Print(Console.Out, [.. _done, _report]);
                        Environment.Exit(3);
                    }
                }
            }
        }

        public void Dispose()
        {
            lock (_gate) _stop = true;
            // Joined outside the lock, because Watch needs the gate to see _stop. The wait is
            // normally no longer than one poll.
            _thread.Join();
        }
    }
}
