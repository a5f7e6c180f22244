using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Blueline.Platform.Services;

/// <summary>Where analytics events go. A sink reports failures by throwing; the caller decides what to do.</summary>
public interface IAnalyticsSink
{
    void LogEvent(string name);
}

/// <summary>
/// Our analytics service: one JSON object per line in analytics.jsonl in the data folder,
/// <c>{"time":"2026-01-31T18:04:05.123Z","name":"MainMenu"}</c>, appended and flushed for every
/// event so a crash loses nothing already reported. Nothing leaves the machine.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    readonly Func<string> _path;
    readonly Func<DateTime> _utcNow;
    readonly object _gate = new();

    /// <param name="path">The file to append to; by default analytics.jsonl in the current data folder.</param>
    /// <param name="utcNow">The clock stamped on each event.</param>
    public JsonLinesAnalyticsSink(Func<string>? path = null, Func<DateTime>? utcNow = null)
    {
        _path = path ?? (() => DataPaths.Combine(FileName));
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath => _path();

    /// <summary>Appends one line. Throws IOException or UnauthorizedAccessException when the file cannot be written.</summary>
    public void LogEvent(string name)
    {
        var line = FormatLine(_utcNow(), name);
        var path = _path();
        lock (_gate)
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            fs.Write(line);
            fs.Flush();
        }
    }

    /// <summary>The bytes of one event's line, newline included.</summary>
    public static byte[] FormatLine(DateTime utc, string name)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}

/// <summary>
/// The analytics service the game reports to. The sink can be replaced (tests use a recording or a
/// failing one); by default it is the JSON-lines file in the data folder.
/// </summary>
public static class AnalyticsService
{
    static volatile IAnalyticsSink? _sink;

    public static IAnalyticsSink Sink
    {
        get => _sink ??= new JsonLinesAnalyticsSink();
        set => _sink = value;
    }

    /// <summary>Sends one event by name; the sink's errors reach the caller.</summary>
    public static void LogEvent(string name) => Sink.LogEvent(name);

    /// <summary>Back to the default file sink.</summary>
    public static void ResetSink() => _sink = null;
}
