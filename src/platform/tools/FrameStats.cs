using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Blueline.Platform.Tools;

/// <summary>The median and the 99th percentile of one per-frame figure.</summary>
public readonly record struct Spread(double Median, double P99)
{
    public static Spread Of(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return default;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        // Nearest rank: the smallest value at or above 99 % of the frames.
        double p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * n) - 1, 0, n - 1)];
        return new Spread(median, p99);
    }
}

/// <summary>What a run's frames cost, as printed at exit and written into the run report.</summary>
public sealed record FrameStatsSummary(
    long Frames, Spread UpdateMs, Spread PhysicsMs, Spread DrawMs, Spread DrawCalls, Spread Triangles,
    int Gen0Collections, int Gen1Collections, int Gen2Collections, double PeakWorkingSetMb)
{
    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        string Ms(Spread s) => string.Format(c, "median {0:0.00} ms, 99th percentile {1:0.00} ms", s.Median, s.P99);
        string N(Spread s) => string.Format(c, "median {0:0}, 99th percentile {1:0}", s.Median, s.P99);
        return string.Join(Environment.NewLine,
            $"Frames: {Frames}",
            $"Update: {Ms(UpdateMs)}",
            $"Physics: {Ms(PhysicsMs)}",
            $"Drawing: {Ms(DrawMs)}",
            $"Draw calls: {N(DrawCalls)}",
            $"Triangles: {N(Triangles)}",
            $"Garbage collections: generation 0: {Gen0Collections}, generation 1: {Gen1Collections}, generation 2: {Gen2Collections}",
            string.Format(c, "Peak working set: {0:0.0} MB", PeakWorkingSetMb));
    }

    /// <summary>Writes the figures as one JSON object (camelCase members).</summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        static void Pair(Utf8JsonWriter w, string name, Spread s)
        {
            w.WriteStartObject(name);
            w.WriteNumber("median", Math.Round(s.Median, 4));
            w.WriteNumber("p99", Math.Round(s.P99, 4));
            w.WriteEndObject();
        }
        w.WriteStartObject();
        w.WriteNumber("frames", Frames);
        Pair(w, "updateMs", UpdateMs);
        Pair(w, "physicsMs", PhysicsMs);
        Pair(w, "drawMs", DrawMs);
        Pair(w, "drawCalls", DrawCalls);
        Pair(w, "triangles", Triangles);
        w.WriteStartObject("gcCollections");
        w.WriteNumber("gen0", Gen0Collections);
        w.WriteNumber("gen1", Gen1Collections);
        w.WriteNumber("gen2", Gen2Collections);
        w.WriteEndObject();
        w.WriteNumber("peakWorkingSetMb", Math.Round(PeakWorkingSetMb, 1));
        w.WriteEndObject();
    }
}

/// <summary>
/// Collects the engine's per-frame figures (<see cref="Engine.LastFrame"/>) from the next frame on.
/// With <see cref="RecordAll"/> every frame is kept for the summary at exit; the live view (F3 in a
/// window, when <see cref="LiveKey"/> is set) shows the last few seconds in <see cref="Engine.DebugOverlayText"/>.
/// </summary>
public sealed class FrameStats : IDisposable
{
    /// <summary>The preference that allows the live view's key without --debug (1 on).</summary>
    public const string LivePref = "debug.statsKey";
    public const Key LiveKeyDefault = Key.F3;
    const int LiveFrames = 240;

    readonly Engine _engine;
    readonly List<double> _update = new(), _physics = new(), _draw = new(), _calls = new(), _triangles = new();
    readonly FrameTimes[] _recent = new FrameTimes[LiveFrames];
    int _recentCount, _recentNext;
    readonly int _gc0, _gc1, _gc2;
    double _liveRefresh;

    public bool RecordAll { get; }
    /// <summary>The key that shows and hides the live view; null: no live view.</summary>
    public Key? LiveKey { get; set; }
    public bool LiveShown { get; private set; }
    /// <summary>Frames seen since the collection began.</summary>
    public long Frames { get; private set; }

    public FrameStats(Engine engine, bool recordAll)
    {
        _engine = engine;
        RecordAll = recordAll;
        _gc0 = GC.CollectionCount(0); _gc1 = GC.CollectionCount(1); _gc2 = GC.CollectionCount(2);
        engine.FrameEnded += OnFrame;
    }

    public void Dispose() => _engine.FrameEnded -= OnFrame;

    void OnFrame(Engine e)
    {
        var f = e.LastFrame;
        Frames++;
        if (RecordAll)
        {
            _update.Add(f.UpdateMs); _physics.Add(f.PhysicsMs); _draw.Add(f.DrawMs);
            _calls.Add(f.DrawCalls); _triangles.Add(f.Triangles);
        }
        _recent[_recentNext] = f;
        _recentNext = (_recentNext + 1) % LiveFrames;
        if (_recentCount < LiveFrames) _recentCount++;

        if (LiveKey is Key key && e.Input.GetKeyDown(key))
        {
            LiveShown = !LiveShown;
            _liveRefresh = 0;
            if (!LiveShown) e.DebugOverlayText = null;
        }
        if (LiveShown && e.Clock.RealTime >= _liveRefresh)
        {
            _liveRefresh = e.Clock.RealTime + 0.5;
            e.DebugOverlayText = LiveText();
        }
    }

    /// <summary>The figures of the whole run (or of the recent frames when not every frame is kept).</summary>
    public FrameStatsSummary Summary()
    {
        IReadOnlyList<double> Pick(List<double> all, Func<FrameTimes, double> recent) =>
            RecordAll ? all : Recent().Select(recent).ToList();
        using var me = Process.GetCurrentProcess();
        return new FrameStatsSummary(Frames,
            Spread.Of(Pick(_update, f => f.UpdateMs)), Spread.Of(Pick(_physics, f => f.PhysicsMs)), Spread.Of(Pick(_draw, f => f.DrawMs)),
            Spread.Of(Pick(_calls, f => f.DrawCalls)), Spread.Of(Pick(_triangles, f => f.Triangles)),
            GC.CollectionCount(0) - _gc0, GC.CollectionCount(1) - _gc1, GC.CollectionCount(2) - _gc2,
            me.PeakWorkingSet64 / (1024.0 * 1024.0));
    }

    IEnumerable<FrameTimes> Recent()
    {
        for (int i = 0; i < _recentCount; i++) yield return _recent[(_recentNext - _recentCount + i + LiveFrames) % LiveFrames];
    }

    string LiveText()
    {
        var c = CultureInfo.InvariantCulture;
        var recent = Recent().ToList();
        Spread S(Func<FrameTimes, double> pick) => Spread.Of(recent.Select(pick).ToList());
        var (u, p, d, calls, tris) = (S(f => f.UpdateMs), S(f => f.PhysicsMs), S(f => f.DrawMs), S(f => f.DrawCalls), S(f => f.Triangles));
        var b = new StringBuilder();
        b.AppendLine(string.Format(c, "last {0} frames   median / 99th percentile", recent.Count));
        b.AppendLine(string.Format(c, "update   {0,6:0.00} / {1,6:0.00} ms", u.Median, u.P99));
        b.AppendLine(string.Format(c, "physics  {0,6:0.00} / {1,6:0.00} ms", p.Median, p.P99));
        b.AppendLine(string.Format(c, "drawing  {0,6:0.00} / {1,6:0.00} ms", d.Median, d.P99));
        b.AppendLine(string.Format(c, "draw calls {0:0} / {1:0}   triangles {2:0} / {3:0}", calls.Median, calls.P99, tris.Median, tris.P99));
        using var me = Process.GetCurrentProcess();
        b.Append(string.Format(c, "GC {0} / {1} / {2}   peak working set {3:0} MB",
            GC.CollectionCount(0) - _gc0, GC.CollectionCount(1) - _gc1, GC.CollectionCount(2) - _gc2, me.PeakWorkingSet64 / (1024.0 * 1024.0)));
        return b.ToString();
    }
}
