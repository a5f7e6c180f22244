
/*
 * Registers the game's scenes with a SceneManager, pairing each index and name with the Build
 * method that makes the scene.
 */
using Blueline.Content.Scenes;

namespace Blueline.Content;

/// <summary>The build list: scene index, name and the code that builds it.</summary>
public static class SceneList
{
    public const string Loading = "Loading";
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";
    public const string Puzzle = "Puzzle";
    public const string Range = "Range";

    public static void Register(SceneManager scenes)
    {
        GameIcons.Register();
        scenes.Register(0, Loading, LoadingScene.Build);
        scenes.Register(1, MainMenu, MainMenuScene.Build);
        scenes.Register(2, GamePlay, GamePlayScene.Build);
        scenes.Register(3, Puzzle, PuzzleScene.Build);
        // The index is given by hand, not counted, so Range is 5 and no scene here takes 4.
        scenes.Register(5, Range, RangeScene.Build);
    }
}
