using System.Numerics;

namespace Blueline.Content.World;

/// <summary>The two skies of the game: each call gives a fresh material, so a level may tweak its own.</summary>
public static class Skies
{
    /// <summary>Clear afternoon: deep blue overhead, hazy pale horizon, warm low-ish sun, light fog for depth.</summary>
    public static SkyMaterial Day() => new()
    {
        Name = "DaySky",
        Zenith = new Color(62, 128, 214),
        Horizon = new Color(196, 222, 240),
        Ground = new Color(104, 112, 96),
        SunColor = new Color(255, 240, 214),
        Ambient = new Color(128, 136, 150),
        SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, -0.35f)),
        SunIntensity = 1.05f,
        Stars = false,
        FogColor = new Color(192, 214, 232),
        FogDensity = 0.0016f,
        FogEnd = 1000f,
    };

    /// <summary>
    /// Moonlit night: near-black blue zenith with stars, a faint horizon glow from the city, cold weak
    /// moonlight and low ambient so lamps and windows carry the scene; denser fog hides the far edge.
    /// </summary>
    public static SkyMaterial Night() => new()
    {
        Name = "NightSky",
        Zenith = new Color(6, 10, 30),
        Horizon = new Color(34, 44, 78),
        Ground = new Color(14, 16, 22),
        SunColor = new Color(150, 170, 220),
        Ambient = new Color(36, 42, 62),
        SunDirection = Vector3.Normalize(new Vector3(0.3f, -0.7f, 0.5f)),
        SunIntensity = 0.32f,
        Stars = true,
        FogColor = new Color(20, 26, 46),
        FogDensity = 0.0045f,
        FogEnd = 450f,
    };
}
