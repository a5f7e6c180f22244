/*
 * Builds the canvas, title, skip controls and camera points of the intro and connects them to two
 * components. StartCutscene gets the content object, the level manager and the skip offer;
 * CutSceneSript gets the points and the level manager's cutscene camera. Both take their timing
 * from Length. Build only sets things up, and lm.CutSceneCam must be set before it runs, because
 * the camera is read once here.
 */
using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>
/// The one-time intro of the gameplay scene: a slow flight over the world around <c>centre</c> with the
/// title, a skip button and the rewarded-skip offer. The game content (<c>content</c>) is held back while it plays.
/// </summary>
internal static class IntroCutscene
{
    public const float Length = 8f;

    public static StartCutscene Build(Scene scene, LevelManager lm, SceneObject content, Vector3 centre)
    {
        var root = UiKit.Canvas(scene, "StartCutscene", 30);
        var intro = root.AddComponent<StartCutscene>();
        intro.CutSceneTime = Length;
        intro.AllGame = content;
        intro._levelmanger = lm;

        var bar = UiKit.Image(root, "TitleBand", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(900, 120), new Color(10, 14, 24, 200), 24);
        UiKit.Text(bar.Owner, "Title", "BLUELINE", new Vector2(0.5f, 0.5f), new Vector2(0, -14), new Vector2(860, 70), 60, color: UiKit.Gold);
        UiKit.Text(bar.Owner, "Line", "The city never sleeps. Neither do you.", new Vector2(0.5f, 0.5f), new Vector2(0, 34), new Vector2(860, 36), 24);

        // Skip passes 0 to ChangeTimeScale and the offer's "No thanks" passes 1, so the two calls
        // form a pair. "Watch" goes to AfterCutScene instead.
        var skip = UiKit.Button(root, "SkipButton", "Skip", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(200, 60), UiKit.Neutral,
            () => intro.ChangeTimeScale(0f), Actions.Submit);
        // A ButtonHotkey holds one action, so the button carries two of them to answer both Submit
        // and Cancel.
        skip.Owner.AddComponent<ButtonHotkey>().Action = Actions.Submit;
        skip.Owner.AddComponent<ButtonHotkey>().Action = Actions.Cancel;
        var offer = UiKit.Dialog(root, "SkipOffer", new Vector2(560, 260)).Owner;
        UiKit.Text(offer, "Text", "Watch a short video to skip the intro?", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(500, 90), 28);
        UiKit.Button(offer, "Watch", "Watch", new Vector2(0.5f, 1), new Vector2(-120, -28), new Vector2(200, 60), UiKit.Good, intro.AfterCutScene);
        UiKit.Button(offer, "NoThanks", "No thanks", new Vector2(0.5f, 1), new Vector2(120, -28), new Vector2(200, 60), UiKit.Neutral, () => intro.ChangeTimeScale(1f));
        offer.AddComponent<CheckRewardedAvailable>();
        offer.SetActive(false);
        intro.CutScenePanel = offer;

        // The flight: a wide turn over the centre, lower at the end.
        var path = scene.Create("IntroPath", root);
        var points = new List<CAmPointScript>();
        (Vector3 at, Vector3 look)[] legs =
        [
            (centre + new Vector3(-160, 90, 160), centre),
            (centre + new Vector3(120, 70, 140), centre),
            (centre + new Vector3(140, 35, -60), centre + new Vector3(0, 5, 0)),
        ];
        for (int i = 0; i < legs.Length; i++)
        {
            var p = scene.Create($"CamPoint {i}", path);
            p.Transform.Position = legs[i].at;
            // Subtracting the position from the target gives the viewing direction: the first leg
            // yields (160, −90, −160), down towards the centre.
            p.Transform.Rotation = Transform.LookRotation(legs[i].look - legs[i].at, Vector3.UnitY);
            points.Add(p.AddComponent<CAmPointScript>());
        }
        var cs = path.AddComponent<CutSceneSript>();
        cs.camPoints = [.. points];
        cs.cam = lm.CutSceneCam?.Transform;
        cs.StartOnFirstPoint = true;
        // With three legs this is 8 / 3, about 2.67 seconds. Adding a leg shortens the time of
        // each one.
        cs.MoveTime = Length / legs.Length;
        cs.TurnTime = 2f;
        return intro;
    }
}
