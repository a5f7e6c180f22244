/*
 * Reads the command line and then does one of three jobs: act as the child of the kill test,
 * replay one saved input, or run the fuzzing followed by the kill test. The child check comes
 * before option parsing, as its flag is not an ordinary option. Fuzzing and kill test both feed
 * one clean flag, which becomes the exit code: 0 for clean, 1 for a failure, 2 for a refused
 * command line.
 */
using System.Globalization;
using Blueline.Fuzz;

// The fuzzing tool: damaged files of every format the game reads, fed to the game's own reading code,
// and a save loop killed at random moments. See the README.
if (args.Length == 2 && args[0] == KillDuringSave.ChildFlag) return KillDuringSave.ChildLoop(args[1]);

var options = new FuzzOptions { Progress = Console.Out, GiveUpAfter = TimeSpan.FromSeconds(60) };
int kills = 300;
var only = new List<string>();
string? replay = null;
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own index on, so the value is not read as an option next. On a missing
    // value the index stays put and the message names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--inputs": options = options with { InputsPerFormat = long.Parse(Next(), CultureInfo.InvariantCulture) }; break;
        case "--seed": options = options with { Seed = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
        case "--out": options = options with { OutDir = Next() }; break;
        case "--format": only.Add(Next()); break;
        case "--kills": kills = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--replay": replay = Next(); break;
        case "--list":
            foreach (var f in Formats.All) Console.WriteLine(f.Name);
            return 0;
        case "--help":
            Console.WriteLine("""
                dotnet run -c Release --project tools/fuzz -- [options]
                  --inputs N     damaged inputs per format (default 10000)
                  --seed S       the mutators' seed (default 1); the same seed gives the same inputs
                  --format NAME  only this format (repeatable; --list names them)
                  --out DIR      where failing inputs are written (default fuzz-failures)
                  --kills N      kill-during-save rounds after the fuzzing (default 300, 0 to skip)
                  --replay FILE  read one saved input with the reader of --format and say how it went
                """);
            return 0;
        default:
            Console.Error.WriteLine($"unknown option {args[i]} (--help lists them)");
            return 2;
    }
}
if (only.Count > 0)
{
    // The result follows the order of Formats.All, not that of the command line.
    var chosen = Formats.All.Where(f => only.Contains(f.Name)).ToList();
    if (chosen.Count != only.Count) { Console.Error.WriteLine($"unknown format (known: {string.Join(", ", Formats.All.Select(f => f.Name))})"); return 2; }
    options = options with { Formats = chosen };
}

if (replay != null)
{
    if (options.Formats.Count != 1) { Console.Error.WriteLine("--replay needs one --format"); return 2; }
    var scratch = new Scratch(Directory.CreateTempSubdirectory("blueline-fuzz-").FullName);
    var watch = System.Diagnostics.Stopwatch.StartNew();
    try
    {
        // A plain return counts as success, whatever was read; an exception that gets out is
        // reported as a crash with exit code 1.
        options.Formats[0].Read(File.ReadAllBytes(replay), scratch);
        Console.WriteLine($"read as documented in {watch.Elapsed.TotalMilliseconds:F1} ms");
        return 0;
    }
    catch (Exception e)
    {
        Console.WriteLine($"crash after {watch.Elapsed.TotalMilliseconds:F1} ms: {e}");
        return 1;
    }
    finally { Directory.Delete(scratch.Folder, recursive: true); }
}

Console.WriteLine($"fuzzing {options.Formats.Count} formats, {options.InputsPerFormat:N0} inputs each, seed {options.Seed}");
// With 0 inputs the list is empty, so nothing is saved below, clean starts out true and the kill
// test alone decides.
var reports = options.InputsPerFormat > 0 ? FuzzRun.Run(options) : [];
FuzzRun.Print(Console.Out, reports);
// The slowest input of each format, to time it again on its own (a pause of the whole process shows up here too).
foreach (var r in reports.Where(r => r.SlowestMs > 100))
{
    var format = options.Formats.First(f => f.Name == r.Name);
    Directory.CreateDirectory(options.OutDir);
    // A slash in a format name would point into another folder, so it becomes a dash. Being slow
    // only saves the input; it does not change the exit code.
    var file = Path.Combine(options.OutDir, $"{r.Name.Replace('/', '-')}-slowest.{format.Extension}");
    File.WriteAllBytes(file, r.SlowestInput);
    Console.WriteLine($"slowest input of {r.Name} ({r.SlowestMs:F0} ms) saved as {file}");
}
bool clean = reports.All(r => r.Clean);
if (kills > 0)
{
    // The seed fixes the pauses, but the moment a kill lands still varies with the machine's
    // timing.
    var k = KillDuringSave.Run(kills, options.Seed, Console.Out);
    Console.WriteLine(k);
    // Keeps an earlier fuzzing failure even when the kill test passes.
    clean &= k.Clean;
}
return clean ? 0 : 1;
