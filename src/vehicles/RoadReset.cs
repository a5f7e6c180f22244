using System.Numerics;

namespace Blueline.Vehicles;

/// <summary>Where a vehicle that has rolled over or got stuck is put back: the nearest point of a road or track of the world it is in.</summary>
public static class RoadReset
{
    /// <summary>The nearest drivable node of the switched-on world's navigation graph, facing along its road; null without one.</summary>
    public static (Vector3 Position, float Yaw)? Nearest(Vector3 from)
    {
        var world = NavWorld.Shown;
        if (world == null) return null;
        return Nearest(world, from);
    }

    /// <summary>
    /// Like <see cref="Nearest(Vector3)"/>, but a point where something solid stands (a ramp, a stopped car,
    /// a wreck) is passed over for the next clear one along the roads from it, so the vehicle is not put
    /// back inside it. <paramref name="self"/> (the vehicle being put back) does not count.
    /// </summary>
    public static (Vector3 Position, float Yaw)? NearestClear(Vector3 from, Rigidbody? self)
    {
        var world = NavWorld.Shown;
        if (world == null) return null;
        var nav = world.Nav;
        int start = nav.Nearest(from, NavArea.Drive);
        if (start < 0) return null;
        // the road points within a few links, nearest to the vehicle first
        _candidates.Clear();
        _candidates.Add(start);
        for (int i = 0; i < _candidates.Count && _candidates.Count < MaxCandidates; i++)
            foreach (var l in nav.Links(_candidates[i]))
                if ((l.Area & NavArea.Drive) != 0 && !_candidates.Contains(l.To)
                    && Vector3.Distance(nav.Position(l.To), nav.Position(start)) < ClearSearchRadius)
                    _candidates.Add(l.To);
        _candidates.Sort((a, b) => Vector3.DistanceSquared(nav.Position(a), from).CompareTo(Vector3.DistanceSquared(nav.Position(b), from)));
        foreach (int n in _candidates)
        {
            var p = nav.Position(n);
            var spot = new Vector3(p.X, world.GroundHeight(p.X, p.Z) + ClearHeight, p.Z);
            if (IsClear(spot, self)) return Facing(world, n, from);
        }
        return Facing(world, start, from);
    }

    /// <summary>How far along the roads a clear point is looked for.</summary>
    public const float ClearSearchRadius = 40f;
    const int MaxCandidates = 24;
    /// <summary>The ball that must be free of solid things: its centre this high over the ground...</summary>
    const float ClearHeight = 1.4f;
    /// <summary>...and this big (its bottom clears a curb and the slope of a hillside).</summary>
    const float ClearRadius = 1.2f;
    static readonly List<int> _candidates = new();

    static bool IsClear(Vector3 spot, Rigidbody? self)
    {
        foreach (var c in Physics.OverlapSphere(spot, ClearRadius, LayerMask.DefaultRaycastLayers))
            if (self == null || c.AttachedRigidbody != self) return false;
        return true;
    }

    public static (Vector3 Position, float Yaw)? Nearest(NavWorld world, Vector3 from)
    {
        int n = world.Nav.Nearest(from, NavArea.Drive);
        return n < 0 ? null : Facing(world, n, from);
    }

    static (Vector3 Position, float Yaw) Facing(NavWorld world, int n, Vector3 from)
    {
        var nav = world.Nav;
        var p = nav.Position(n);
        // face along the link that points most the way the vehicle was going anyway (towards where it stood)
        float yaw = 0;
        var links = nav.Links(n);
        Vector3? best = null; float bestDot = float.NegativeInfinity;
        foreach (var l in links)
        {
            if ((l.Area & NavArea.Drive) == 0) continue;
            var d = nav.Position(l.To) - p;
            d.Y = 0;
            if (d.LengthSquared() < 1e-4f) continue;
            d = Vector3.Normalize(d);
            var toOld = from - p; toOld.Y = 0;
            float dot = toOld.LengthSquared() > 1e-4f ? -Vector3.Dot(d, Vector3.Normalize(toOld)) : 0;
            if (dot > bestDot) { bestDot = dot; best = d; }
        }
        if (best is Vector3 dir) yaw = MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;
        var ground = world.GroundHeight(p.X, p.Z);
        return (new Vector3(p.X, ground, p.Z), yaw);
    }
}
