using Blueline.Platform;

namespace Blueline;

/// <summary>The build list: scene index, name and the code that builds it.</summary>
public static class SceneList
{
    public const string Loading = "Loading";
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";
    public const string Puzzle = "Puzzle";

    public static void Register(SceneManager scenes)
    {
        scenes.Register(0, Loading, Content.LoadingScene.Build);
        scenes.Register(1, MainMenu, Content.MainMenuScene.Build);
        scenes.Register(2, GamePlay, Content.GamePlayScene.Build);
        scenes.Register(3, Puzzle, DemoScene.Build);
    }
}
