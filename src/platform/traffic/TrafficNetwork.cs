using System.Numerics;

namespace Blueline.Platform.Traffic;

/// <summary>One lane between two junctions: a centre line from just past one junction to the stop line of the next.</summary>
public sealed class TrafficLane
{
    public int Id { get; internal set; }
    public required Vector3[] Points { get; init; }
    public int FromJunction { get; init; } = -1;
    /// <summary>The junction at the end of the lane; -1 for a dead end (cars stop there).</summary>
    public int ToJunction { get; init; } = -1;
    /// <summary>Which of the junction's two signal groups the lane belongs to (0 or 1).</summary>
    public int SignalGroup { get; init; }
    /// <summary>Direction of travel, for right of way: cars of one direction at a time cross a junction.</summary>
    public int Approach { get; init; }
    /// <summary>Lanes a car may go on to from the end of this one.</summary>
    public List<int> Next { get; } = new();
    public float Length { get; internal set; }
    internal float[] Cumulative = [];
}

public sealed class TrafficJunction
{
    public Vector3 Center { get; init; }
    public bool Signalled { get; init; }
    /// <summary>Seconds added to the clock of this junction's signals, so the grid does not switch at once.</summary>
    public float SignalOffset { get; init; }
    internal int Approach = -1;
    internal int Inside;
}

/// <summary>The lanes and junctions traffic drives on. Built once by a world; read by <see cref="TrafficSystem"/>.</summary>
public sealed class TrafficNetwork
{
    public List<TrafficLane> Lanes { get; } = new();
    public List<TrafficJunction> Junctions { get; } = new();

    public int AddJunction(TrafficJunction j) { Junctions.Add(j); return Junctions.Count - 1; }

    public int AddLane(TrafficLane lane)
    {
        lane.Id = Lanes.Count;
        var cum = new float[lane.Points.Length];
        for (int i = 1; i < cum.Length; i++) cum[i] = cum[i - 1] + Vector3.Distance(lane.Points[i - 1], lane.Points[i]);
        lane.Cumulative = cum;
        lane.Length = cum.Length > 0 ? cum[^1] : 0;
        Lanes.Add(lane);
        return lane.Id;
    }

    /// <summary>Point and unit direction at a distance along a polyline with its running lengths.</summary>
    public static (Vector3 Point, Vector3 Direction) Sample(Vector3[] pts, float[] cum, float s)
    {
        if (pts.Length == 1) return (pts[0], -Vector3.UnitZ);
        s = Math.Clamp(s, 0, cum[^1]);
        int i = Array.BinarySearch(cum, s);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, pts.Length - 2);
        float seg = cum[i + 1] - cum[i];
        float t = seg > 1e-5f ? (s - cum[i]) / seg : 0;
        var d = pts[i + 1] - pts[i];
        return (Vector3.Lerp(pts[i], pts[i + 1], t), d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitZ);
    }

    internal static float[] Lengths(Vector3[] pts)
    {
        var cum = new float[pts.Length];
        for (int i = 1; i < cum.Length; i++) cum[i] = cum[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        return cum;
    }

    /// <summary>The curve a car follows across a junction from the end of one lane to the start of the next.</summary>
    public static Vector3[] Connector(TrafficLane from, TrafficLane to, Vector3? centre = null, int samples = 8)
    {
        var p0 = from.Points[^1];
        var p2 = to.Points[0];
        var d0 = Vector3.Normalize(from.Points[^1] - from.Points[^2]);
        var d2 = Vector3.Normalize(to.Points[1] - to.Points[0]);
        // straight on, the middle; turning, the corner where the two lane lines meet, drawn in towards the
        // junction's centre so a car turning close to the kerb swings clear of it
        Vector3 control = (p0 + p2) / 2;
        float cross = d0.X * d2.Z - d0.Z * d2.X;
        if (MathF.Abs(cross) > 0.1f)
        {
            var r = p2 - p0;
            float t = (r.X * d2.Z - r.Z * d2.X) / cross;
            control = p0 + d0 * t;
            if (centre is Vector3 c) control += (c with { Y = control.Y } - control) * 0.55f;
        }
        var pts = new Vector3[samples + 1];
        for (int i = 0; i <= samples; i++)
        {
            float u = i / (float)samples;
            pts[i] = (1 - u) * (1 - u) * p0 + 2 * (1 - u) * u * control + u * u * p2;
        }
        return pts;
    }
}
