using System.Numerics;
using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// A glowing line on the ground along the roads from the player to the current target, recomputed every
/// second and whenever the target changes. With <see cref="FollowMission"/> the target is the running
/// mission's open objective, which also becomes the destination of the shown world's minimap route.
/// </summary>
public sealed class PathDisplay : Component
{
    public MeshRenderer? line;
    public Transform? target;
    public bool FollowMission = true;
    public float HalfWidth = 0.6f;
    public Color LineColor = new(60, 200, 255);
    readonly List<Vector3> _corners = new();
    float _next;
    Transform? _builtFor;

    /// <summary>The points of the line as last drawn (start, road corners, target).</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    protected override void Start()
    {
        if (line == null)
        {
            var o = new SceneObject("Line", Owner);
            line = o.AddComponent<MeshRenderer>();
            line.Material = new Material(LineColor, "RouteLine") { Unlit = true, Emission = 1f };
        }
        line.Visible = false;
    }

    protected override void Update()
    {
        var lm = LevelManager.Instance;
        var from = PlayerPoint(lm);
        if (FollowMission)
        {
            var ls = LevelsScript.Instance;
            target = ls != null && from != null && lm is { isComplete: false } ? ls.CurrentTarget(from.Position) : null;
            var route = (Modes.Current.IsCity ? lm?.cityminimaproute : lm?.offroadminimaproute)?.GetComponent<MinimapRoute>();
            if (route != null && target != null && route.Destination != target) route.Destination = target;
            if (route != null && from != null && route.StartingPoint != from) route.StartingPoint = from;
        }
        if (target == null || from == null || !target.Owner.ActiveInHierarchy)
        {
            if (line != null) line.Visible = false;
            _builtFor = null;
            return;
        }
        _next -= Time.deltaTime;
        if (_builtFor == target && _next > 0) return;
        _next = 1f;
        _builtFor = target;
        Rebuild(from.Position, target.Position);
    }

    /// <summary>
    /// The way the line takes along the roads of the shown world (its navigation graph) from one point to
    /// another, added to <paramref name="into"/>: the start, the road corners, the end.
    /// </summary>
    public static void RoadPath(Vector3 from, Vector3 to, List<Vector3> into)
    {
        var world = NavWorld.Shown;
        into.Add(from);
        if (world?.Nav.FindPath(from, to, NavArea.Drive) is List<Vector3> path)
        {
            // Drop the first road point when it lies behind: the line should not double back to it.
            if (path.Count > 1 && Vector3.Distance(from, path[1]) < Vector3.Distance(path[0], path[1])) path.RemoveAt(0);
            into.AddRange(path);
        }
        into.Add(to);
    }

    /// <summary>The officer on foot, otherwise his vehicle.</summary>
    static Transform? PlayerPoint(LevelManager? lm)
    {
        if (lm == null) return null;
        if (lm.PlayerMain != null && lm.PlayerMain.ActiveInHierarchy) return lm.PlayerMain.Transform;
        return lm.CurrentBike.IsAlive() && lm.CurrentBike!.ActiveInHierarchy ? lm.CurrentBike.Transform : null;
    }

    void Rebuild(Vector3 from, Vector3 to)
    {
        var world = NavWorld.Shown;
        _corners.Clear();
        RoadPath(from, to, _corners);
        if (line == null) return;
        var flat = new List<Vector2>(_corners.Count);
        foreach (var p in _corners)
        {
            var q = new Vector2(p.X, p.Z);
            if (flat.Count == 0 || Vector2.DistanceSquared(flat[^1], q) > 0.25f) flat.Add(q);
        }
        line.Transform.Position = Vector3.Zero;
        line.Transform.Rotation = Quaternion.Identity;
        float y0 = from.Y;
        Func<float, float, float> ground = world != null ? world.GroundHeight : (_, _) => y0;
        var mb = new MeshBuilder();
        mb.Ribbon(flat, HalfWidth, ground, Color.White, lift: 0.12f);
        line.Mesh = mb.ToMesh("RouteLine");
        line.Visible = flat.Count >= 2;
    }
}

/// <summary>Keeps an indicator arrow turned with the main camera, so it always faces the player's view the same way.</summary>
public sealed class ArrowLookScript : Component
{
    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        Transform.Rotation = cam.Transform.Rotation;
    }
}
