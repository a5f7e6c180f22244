/*
 * Assembles the parking puzzle in a single call to Build. The controller is created first and gets
 * its levels and sounds; the board view and the touch and key handler are then wired to it, and
 * the view is handed back to the controller. The HUD comes last because it takes the finished
 * controller and input handler as arguments.
 */
using System.Numerics;
using Blueline.Content.Audio;
using Blueline.Mission.Puzzle;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>
/// Scene 3, the parking puzzle (mode 8): the walled lot seen from above at an angle, the puzzle kit's
/// controller, view and touch handler, and the HUD with its dialogs (<see cref="PuzzleHud"/>).
/// </summary>
public static class PuzzleScene
{
    /// <summary>Where the build put the shipped puzzle levels (see <see cref="Levels.LevelLibrary.Folder"/> for why two places).</summary>
    public static string LevelsPath
    {
        get
        {
            var wanted = Path.Combine(DataPaths.InstallDir, "data", "puzzle", "levels.txt");
            if (File.Exists(wanted)) return wanted;
            var kept = Path.Combine(DataPaths.InstallDir, "content", "data", "puzzle", "levels.txt");
            // When neither file exists the first path is returned, so the caller always gets a
            // path but must not assume that the file is there.
            return File.Exists(kept) ? kept : wanted;
        }
    }

    public static void Build(Scene scene)
    {
        // Build also works with no engine running: the sky is then left alone and AllLevelsOpen
        // below stays false.
        if (Engine.HasCurrent)
        {
            var sky = Engine.Current.Render.Sky;
            sky.FogDensity = 0.004f;
            sky.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, -0.35f));
        }
        var cam = scene.Create("Main Camera");
        cam.AddComponent<Camera>().FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0.9f, 8.4f, 6.9f);
        cam.Transform.LookAt(new Vector3(0.6f, 0, 0.45f));

        var root = scene.Create("Puzzle");
        var kit = root.AddComponent<PuzzleController>();
        kit.Levels = LevelList.Load(LevelsPath);
        kit.AllLevelsOpen = Engine.HasCurrent && Engine.Current.Options.Debug;
        var sounds = root.AddComponent<AudioSource>();
        kit.Sounds = sounds;
        kit.ButtonClip = SoundLibrary.Shared.Get(SoundLibrary.Click);
        kit.WinClip = SoundLibrary.Shared.Get(SoundLibrary.LevelComplete);

        var board = SceneObject.Create("Board", root);
        var view = board.AddComponent<PuzzleBoardView>();
        // Controller and view refer to each other, so both must exist before either link can be
        // set.
        view.Controller = kit;
        kit.View = view;

        var input = root.AddComponent<PuzzleInput>();
        input.Controller = kit;
        input.View = view;
        // The handler gets the same tilted camera that shows the lot, so moving it changes the
        // view and the handler's camera together.
        input.Camera = cam.GetComponent<Camera>();
        input.Up = Actions.UiUp; input.Down = Actions.UiDown; input.Left = Actions.UiLeft; input.Right = Actions.UiRight;
        input.NextPiece = Actions.PuzzleNextPiece; input.PreviousPiece = Actions.PuzzlePrevPiece;
        input.Undo = Actions.PuzzleUndo; input.Restart = Actions.PuzzleRestart; input.Hint = Actions.PuzzleHint;

        var analytics = root.AddComponent<PuzzleAnalytics>();
        analytics.Controller = kit;

        PuzzleHud.Build(scene, kit, input);
    }
}
