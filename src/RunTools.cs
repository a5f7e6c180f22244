using Blueline.Content.Tools;

namespace Blueline;

/// <summary>The run's figures and report: set up before the first frame, written after the last.</summary>
public static class RunTools
{
    /// <summary>
    /// Frame figures for --stats, and for the live view a window shows on F3 with --debug or the
    /// preference "debug.statsKey" = 1; null when neither is asked for.
    /// </summary>
    public static FrameStats? StartStats(Engine engine, GameOptions options)
    {
        bool live = !engine.IsHeadless && (options.Debug || engine.Prefs.GetInt(FrameStats.LivePref) == 1);
        if (!options.Stats && !live) return null;
        return new FrameStats(engine, recordAll: options.Stats) { LiveKey = live ? FrameStats.LiveKeyDefault : null };
    }

    /// <summary>Prints the figures and writes the report; the exit code (1 when the report could not be written).</summary>
    public static int Finish(Engine engine, GameOptions options, FrameStats? stats)
    {
        var summary = options.Stats ? stats?.Summary() : null;
        if (summary != null)
        {
            Console.WriteLine(summary.Format());
            // Into the log file as well (a run started from the desktop has no console), not twice onto the console.
            var console = Log.ToConsole;
            Log.ToConsole = false;
            try { Log.Info("Frame figures: " + summary.Format().Replace(Environment.NewLine, "; ")); }
            finally { Log.ToConsole = console; }
        }
        if (options.Report != null && !RunReport.Write(engine, options.Report, summary)) return 1;
        return 0;
    }
}
