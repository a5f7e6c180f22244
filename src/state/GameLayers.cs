namespace Blueline.State;

/// <summary>The game's physics and drawing layers.</summary>
public static class GameLayers
{
    /// <summary>Effects and spent cases: rays and the officer pass through them.</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>The officer's own capsule: his shots and his headroom test pass through it.</summary>
    public const int Player = 8;
    /// <summary>What the officer's shots and blows can hit.</summary>
    public const int ShotMask = LayerMask.DefaultRaycastLayers & ~(1 << Player);

    public static void Define() => LayerMask.Define(Player, "Player");
}
