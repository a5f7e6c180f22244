using System.Numerics;

namespace Blueline.Content.World;

/// <summary>
/// What the rest of the game needs to know about a world: where it can drive and walk and how high the ground
/// is (the <see cref="NavWorld"/> part), where the station is and where things may be put. Sits on the world's root object.
/// </summary>
public sealed class WorldInfo : NavWorld
{
    /// <summary>The playable area; leaving it means leaving the world.</summary>
    public Bounds Area;
    /// <summary>The traffic container (city only; null off-road). Empty until traffic is added.</summary>
    public SceneObject? Traffic;
    /// <summary>City: the forecourt in front of the police station; off-road: the ranger camp.</summary>
    public Vector3 PoliceStation;
    /// <summary>Places on roads and tracks, spread over the world, for players, enemies and checkpoints.</summary>
    public List<Vector3> SpawnSpots = new();
    /// <summary>Heading (yaw in degrees) along the road or track at each spawn spot, same order.</summary>
    public List<float> SpawnHeadings = new();
    /// <summary>Materials that glow (windows, lamps, signs); brighter at night, see <see cref="SetNight"/>.</summary>
    public List<Material> NightLights = new();
    public bool IsNight { get; private set; }
    public const float DayGlow = 0.45f, NightGlow = 1f;
    bool _applied;

    /// <summary>Lamps and lit windows burn at full strength at night and softer by day.</summary>
    public void SetNight(bool night)
    {
        IsNight = night;
        _applied = true;
        foreach (var m in NightLights) m.Emission = night ? NightGlow : DayGlow;
    }

    /// <summary>A sky with stars or a weak sun is night: follow whatever sky the level put up.</summary>
    public static bool IsNightSky(SkyMaterial sky) => sky.Stars || sky.SunIntensity < 0.5f;

    protected override void Update()
    {
        if (!Engine.HasCurrent) return;
        bool night = IsNightSky(Engine.Current.Render.Sky);
        if (!_applied || night != IsNight) SetNight(night);
    }

    /// <summary>The spawn spot nearest to a point (the point itself when there are none).</summary>
    public Vector3 NearestSpawnSpot(Vector3 p)
    {
        if (SpawnSpots.Count == 0) return p;
        var best = SpawnSpots[0];
        foreach (var s in SpawnSpots) if (Vector3.DistanceSquared(s, p) < Vector3.DistanceSquared(best, p)) best = s;
        return best;
    }
}
