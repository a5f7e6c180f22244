namespace Blueline.Platform.Services;

public enum LogLevel { Info, Error }

/// <summary>
/// Two-level plain-text log. Lines go to the console and, once <see cref="OpenFile"/> ran,
/// to a log file in the data folder. Tests add a capture sink to read what was logged.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static readonly List<Action<LogLevel, string>> Sinks = new();

    /// <summary>Console echo; tests and benchmarks switch it off to keep their output readable.</summary>
    public static bool ToConsole { get; set; } = true;
    public static string? FilePath { get; private set; }

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        lock (Gate)
        {
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            if (_file != null)
            {
                try
                {
                    _file.Write(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"));
                    _file.Write(level == LogLevel.Error ? " ERROR " : " INFO  ");
                    _file.WriteLine(line);
                }
                catch (IOException) { /* a full disk must not stop play */ }
            }
            foreach (var sink in Sinks) sink(level, line);
        }
    }

    /// <summary>Opens (appends to) the log file. A failure is reported on the console only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot open log file {path}: {e.Message}");
                _file = null;
                FilePath = null;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Unsubscribe(() => { lock (Gate) Sinks.Remove(sink); });
    }

    /// <summary>Collects every line logged while it is alive.</summary>
    public sealed class Capture : IDisposable
    {
        readonly IDisposable _sub;
        public List<(LogLevel Level, string Line)> Lines { get; } = new();
        public Capture() { _sub = AddSink((l, s) => { lock (Lines) Lines.Add((l, s)); }); }
        public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);
        public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Line);
        public bool Has(string line) => Lines.Any(l => l.Line == line);
        public void Dispose() => _sub.Dispose();
    }

    sealed class Unsubscribe(Action a) : IDisposable { public void Dispose() => a(); }
}
