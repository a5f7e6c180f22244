using Blueline.Platform;

namespace Blueline;

/// <summary>Registers the build list and loads the first scene.</summary>
public static class Game
{
    public static void Boot(Engine engine, GameOptions options)
    {
        SceneList.Register(engine.Scenes);
        engine.Scenes.LoadNow(options.Scene ?? SceneList.Loading);
    }
}
