namespace Blueline.Platform.Nav;

/// <summary>
/// A world that can be routed through: its navigation graph and the height of its ground. Sits on a
/// world's root object; route finders use the one that is switched on.
/// </summary>
public class NavWorld : Component
{
    public NavGraph Nav = new();
    /// <summary>Height of the drivable or walkable ground at (x, z), bridges and pavements included.</summary>
    public Func<float, float, float> GroundHeight = (_, _) => 0f;

    NavGrid? _walkable;
    /// <summary>
    /// Makes the walkable area of the world (see <see cref="Walkable"/>); called once, when the world first
    /// starts or an agent first asks, so a world that is never switched on costs nothing.
    /// </summary>
    public Func<NavGrid>? BuildWalkable;

    /// <summary>Where people can walk; null for a world without one (agents then walk straight lines).</summary>
    public NavGrid? Walkable
    {
        get
        {
            if (_walkable == null && BuildWalkable != null)
            {
                var build = BuildWalkable;
                BuildWalkable = null;
                try { _walkable = build(); _walkable.Finish(); }
                catch (Exception e) { Log.Error($"Walkable area of {Owner?.Name ?? "a world"} could not be built: {e.Message}"); }
            }
            return _walkable;
        }
        set => _walkable = value;
    }

    protected override void Start() => _ = Walkable;

    // The shown world is asked for on every route change.
    static readonly SwitchedOn<NavWorld> _on = new();

    protected override void OnEnable() => _on.Add(this);
    protected override void OnDisable() => _on.Remove(this);

    /// <summary>The world switched on last that still is (null: none).</summary>
    public static NavWorld? Shown => _on.Latest;
}
