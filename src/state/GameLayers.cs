namespace Blueline.State;

/// <summary>The game's physics and drawing layers.</summary>
public static class GameLayers
{
    /// <summary>Effects and spent cases: rays and the officer pass through them.</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>The officer's own capsule: his shots and his headroom test pass through it.</summary>
    public const int Player = 8;
    /// <summary>
    /// People (pedestrians, fighters): rays, shots and traffic see their capsules, but nothing bumps into
    /// them; a trigger of theirs on the default layer tells them what ran into them.
    /// </summary>
    public const int People = 9;
    /// <summary>What the officer's shots and blows can hit.</summary>
    public const int ShotMask = LayerMask.DefaultRaycastLayers & ~(1 << Player);

    public static void Define()
    {
        LayerMask.Define(Player, "Player");
        LayerMask.Define(People, "People");
    }

    /// <summary>Keeps the people's capsules out of every contact of this physics world (rays still see them).</summary>
    public static void MakePeopleTouchless(PhysicsWorld physics)
    {
        for (int l = 0; l < 32; l++) physics.IgnoreLayerCollision(People, l);
    }
}
