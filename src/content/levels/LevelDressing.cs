using Blueline.Content.World;
using Blueline.Levels;

namespace Blueline.Content.Levels;

/// <summary>What the levels and worlds carry beyond their missions: the openings' bystanders, road works, blast pushes, night lights.</summary>
public static class LevelDressing
{
    public static void Attach(Mode city, Mode offroad, SceneObject? cityRoot, SceneObject? offroadRoot,
        Func<float, float, float> cityGround, Func<float, float, float> offroadGround)
    {
        CutsceneCrowd.Attach(city, offroad, cityGround, offroadGround);
        RoadDressing.Attach(city, offroad, cityGround, offroadGround);
        NightLighting.Attach(cityRoot, offroadRoot);
    }
}
