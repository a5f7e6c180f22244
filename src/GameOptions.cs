/*
 * Turns the argument array into one options object in a single pass from left to right, and holds
 * the help text. Parse neither prints nor exits: it stops at the first bad argument and hands back
 * a message, which Main prints before returning 2. Numbers are range-checked here, while a scene
 * name is taken as typed and looked up later by Game.Boot.
 */
using System.Globalization;

namespace Blueline;

/// <summary>Command-line flags. Unknown flags and bad values are reported in one line and exit with code 2.</summary>
public sealed class GameOptions
{
    public bool Headless, NoSound, Debug, PrintSave, Help, Windowed, Fullscreen;
    public bool AutoPlay, Stats;
    public long Frames;
    public string? Screenshot, DataDir;
    public string? InputScript, Report;
    /// <summary>
    /// Null means the flag was not given. A Mode sends Game.Boot straight to the gameplay scene;
    /// StartSelection then takes level 1 for a null Level and leaves the GameManager's value alone
    /// for a null Vehicle, Character or Gun.
    /// </summary>
    public int? Mode, Level, Vehicle, Character, Gun;
    public string? Scene;
    /// <summary>A board in the puzzle notation to solve and exit (level designers).</summary>
    public string? PuzzleSolve;

    /// <summary>
    /// The number ranges printed here are repeated in Parse, in the NextInt bounds and in the error
    /// messages, so a new limit has to be entered in all three places.
    /// </summary>
    public const string Usage = """
        Usage: Blueline [options]

          --data-dir DIR       keep saves, settings, the log and screenshots in DIR
                               (default: $XDG_DATA_HOME/blueline or ~/.local/share/blueline)
          --headless           run without a window, on a fixed time step (tests, benchmarks)
          --frames N           quit after N frames (window or headless)
          --screenshot FILE    save the last frame of a windowed run as PNG
          --nosound            run without audio output
          --fullscreen         start in borderless full screen
          --windowed           start in a window even if full screen was remembered
          --mode M --level L   start straight in the gameplay scene with this mode (1-7) and level (1-20)
          --vehicle N          vehicle number for --mode (1-6)
          --character N        police character number for --mode (1-5)
          --gun N              gun number for --mode (1-7)
          --scene NAME         start in a scene of the build list by name
          --debug              enable the debug keys (see README)
          --input-script FILE  play the timed input of FILE (see README) as if typed and clicked
          --report FILE        write what the run ended with as JSON to FILE at exit
          --autoplay           the game plays the level of --mode by itself
          --stats              print frame figures at exit (and add them to --report)
          --print-save         print the saved game of the data folder as JSON and exit
          --puzzle-solve BOARD print the shortest solution's move count of a parking puzzle
                               (36 characters, rows top to bottom) or "unsolvable", and exit
          --help               show this text
        """;

    /// <summary>
    /// With error set, the returned object may be only partly filled, so callers test error before
    /// reading any option.
    /// </summary>
    public static GameOptions Parse(string[] args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the following argument as a value and moves the loop's own index past it, so
            // the loop does not read the value as an option. Whatever comes next is taken, dashes
            // or not: "--screenshot --debug" names a file "--debug" and leaves Debug false.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // Both bounds are inclusive, and a missing, non-numeric or out-of-range value all give
            // null: "--mode 8" fails v > 7, so the caller reports the 1 to 7 message.
            int? NextInt(int min, int max)
            {
                var s = Next();
                if (s == null || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                    return null;
                return v;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--nosound": o.NoSound = true; break;
                case "--debug": o.Debug = true; break;
                case "--print-save": o.PrintSave = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--windowed": o.Windowed = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    var f = Next();
                    // TryParse writes straight into o.Frames; "--frames 0" parses but is refused
                    // by the second test, so 0 is left to mean that no limit was given.
                    if (f == null || !long.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1)
                    { error = "--frames needs a positive number"; return o; }
                    break;
                case "--screenshot": o.Screenshot = Next(); if (o.Screenshot == null) { error = "--screenshot needs a file name"; return o; } break;
                case "--data-dir": o.DataDir = Next(); if (o.DataDir == null) { error = "--data-dir needs a folder"; return o; } break;
                case "--puzzle-solve": o.PuzzleSolve = Next(); if (o.PuzzleSolve == null) { error = "--puzzle-solve needs a board of 36 characters"; return o; } break;
                case "--scene": o.Scene = Next(); if (o.Scene == null) { error = "--scene needs a scene name"; return o; } break;
                case "--mode": o.Mode = NextInt(1, 7); if (o.Mode == null) { error = "--mode needs a number from 1 to 7"; return o; } break;
                case "--level": o.Level = NextInt(1, 20); if (o.Level == null) { error = "--level needs a number from 1 to 20"; return o; } break;
                case "--vehicle": o.Vehicle = NextInt(1, 6); if (o.Vehicle == null) { error = "--vehicle needs a number from 1 to 6"; return o; } break;
                case "--character": o.Character = NextInt(1, 5); if (o.Character == null) { error = "--character needs a number from 1 to 5"; return o; } break;
                case "--input-script": o.InputScript = Next(); if (o.InputScript == null) { error = "--input-script needs a file name"; return o; } break;
                case "--report": o.Report = Next(); if (o.Report == null) { error = "--report needs a file name"; return o; } break;
                case "--autoplay": o.AutoPlay = true; break;
                case "--stats": o.Stats = true; break;
                case "--gun": o.Gun = NextInt(1, 7); if (o.Gun == null) { error = "--gun needs a number from 1 to 7"; return o; } break;
                // Arguments are compared whole, so "--mode=2" ends up here as unknown; the value
                // has to be a separate argument.
                default: error = $"Unknown option '{a}' (see --help)"; return o;
            }
        }
        // Checked after the loop so that the order of flags does not matter: "--level 3 --mode 2"
        // passes.
        if (o.Level != null && o.Mode == null) error = "--level needs --mode";
        else if (o.AutoPlay && o.Mode == null) error = "--autoplay needs --mode (and --level) to know what to play";
        return o;
    }
}
