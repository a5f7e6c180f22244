using System.Numerics;

namespace Blueline.Content.World;

/// <summary>
/// The walkable areas of the two worlds, for the people who walk them (soldiers, pedestrians): every solid
/// collider of the world that stands in the way is closed with a walker's width around it, and so are the
/// water and the ground too steep to climb. Built when a world first starts (see <see cref="NavWorld.BuildWalkable"/>).
/// </summary>
public static class WalkableAreas
{
    /// <summary>How wide a walker is: obstacles are widened by this much.</summary>
    public const float WalkerRadius = 0.4f;
    public const float CityCell = 1f, OffroadCell = 2f;
    /// <summary>Ground steeper than this (rise over run) is not walked.</summary>
    public const float MaxSlope = 1f;

    public static NavGrid City(SceneObject root)
    {
        float e = CityWorld.Extent;
        var grid = new NavGrid(-e, -e, e, e, CityCell);
        grid.BlockColliders(root, CityWorld.GroundHeight, WalkerRadius);
        // The pond of the big park has no collider: it is water, not a wall.
        var pond = CityWorld.BlockCenter(-1, -1);
        grid.BlockCircle(pond.X, pond.Z, 11.6f + WalkerRadius);
        return grid;
    }

    public static NavGrid Offroad(SceneObject root)
    {
        float e = OffroadWorld.Play;
        var grid = new NavGrid(-e, -e, e, e, OffroadCell);
        grid.BlockColliders(root, OffroadWorld.GroundHeight, WalkerRadius);
        const float d = OffroadCell / 2;
        grid.BlockWhere((x, z) =>
        {
            float g = OffroadWorld.GroundHeight(x, z);
            if (g < OffroadWorld.WaterLevel + 0.4f) return true;
            return MathF.Abs(OffroadWorld.GroundHeight(x + d, z) - g) > MaxSlope * d
                || MathF.Abs(OffroadWorld.GroundHeight(x, z + d) - g) > MaxSlope * d;
        });
        return grid;
    }
}
