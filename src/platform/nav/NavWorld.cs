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
}
