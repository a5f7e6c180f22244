namespace Blueline.Levels;

/// <summary>
/// How far each world's play area reaches from its centre, in metres, along x and z. The worlds build
/// their walls and areas from these and the level reader refuses positions outside them.
/// </summary>
public static class WorldExtents
{
    public const float City = 340f;
    /// <summary>The off-road play area; the terrain itself runs on a little further, out of reach.</summary>
    public const float Offroad = 480f;

    /// <summary>The lowest and highest a given height (y) may be in either world: below the river bed, above the tallest roof.</summary>
    public const float MinHeight = -50f, MaxHeight = 250f;

    public static float HalfExtent(LevelWorld world) => world == LevelWorld.City ? City : Offroad;
}
