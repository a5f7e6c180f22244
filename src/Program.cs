/*
 * Takes the process from its arguments to its exit code. Commands that only print an answer return
 * first; after them come the data folder, the log, the engine, the optional attachments, the first
 * scene and the run itself. Main returns 2 for bad arguments, a faulty script or an unknown scene,
 * and 1 when the engine cannot open.
 */
using Blueline.Content.Tools;
using Blueline.Platform.Window;
using Blueline.State;

namespace Blueline;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (error != null) { Console.Error.WriteLine(error); return 2; }
        if (options.Help) { Console.WriteLine(GameOptions.Usage); return 0; }
        if (options.PuzzleSolve != null) return Blueline.Platform.Puzzle.SolveCommand.Run(options.PuzzleSolve, Console.Out, Console.Error);
        // Has to precede the save printout, the folder creation and the log, which depend on this
        // root.
        if (options.DataDir != null) DataPaths.Root = options.DataDir;
        // Read-only: runs before anything creates the folder or opens the log.
        if (options.PrintSave) return SaveTool.PrintSave(Console.Out, Console.Error);
        // A faulty script is refused before anything runs: one line naming the file and the line.
        InputScript? script = null;
        if (options.InputScript != null)
        {
            try { script = InputScript.Load(options.InputScript, Actions.DefaultBindings()); }
            catch (InputScriptException e) { Console.Error.WriteLine(e.Message); return 2; }
        }

        Directory.CreateDirectory(DataPaths.Root);
        Log.OpenFile(DataPaths.Combine("blueline.log"));
        Log.Info($"Log file: {Log.FilePath}");

        // Fullscreen has three states: true for --fullscreen, which wins if both flags are given,
        // false for --windowed, and null when neither was typed.
        var engineOptions = new EngineOptions
        {
            Headless = options.Headless,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            NoSound = options.NoSound,
            Debug = options.Debug,
            Fullscreen = options.Fullscreen ? true : options.Windowed ? false : null,
            WindowBackend = o => new RaylibBackend(o),
            DefaultBindings = Actions.DefaultBindings,
        };
        // The finally closes the log on every way out from here, early returns included; the inner
        // using disposes the engine before that.
        try
        {
            Engine engine;
            try { engine = new Engine(engineOptions); }
            catch (Exception e) when (e is NoDisplayException or InvalidOperationException)
            {
                // No display, no OpenGL: one clear line, no stack trace.
                Log.Error(e is NoDisplayException ? e.Message : "The game window could not be opened: " + e.Message);
                return 1;
            }
            using (engine)
            {
                // Attachments go on before Boot because Boot loads the first scene at once.
                if (script != null) InputScriptPlayer.Attach(engine, script);
                var stats = RunTools.StartStats(engine, options);
                if (options.AutoPlay) AutoPlay.Attach(engine);
                if (!Game.Boot(engine, options)) return 2;
                engine.Run();
                return RunTools.Finish(engine, options, stats);
            }
        }
        finally { Log.CloseFile(); }
    }
}
