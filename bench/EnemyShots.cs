using System.Numerics;
using Blueline.Enemies;
using Blueline.Mission;
using Blueline.Player;
using Blueline.State;

namespace Blueline.Bench;

/// <summary>
/// "enemy-shots": the windowed game under the current display, a firefight in a kill mission: the opening and
/// its pages are skipped, the officer is put on foot a little way from the mission's first enemy, facing it,
/// and after a few seconds of fighting the picture is saved (for looking at, not a figure). The pictures go to
/// the folder in BLUELINE_SHOTS (default: shots/ in the working folder).
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- enemy-shots</code>
/// </summary>
public static partial class Program
{
    sealed record FightShot(string File, int Mode, int Level, float Distance, float Seconds, float Side);

    static readonly FightShot[] FightShots =
    [
        new("city-firefight.png", 1, 9, 22f, 3.5f, 0f),
        new("city-firefight-2.png", 2, 13, 18f, 5f, 6f),
        new("offroad-firefight.png", 4, 9, 22f, 3.5f, 0f),
        new("offroad-firefight-2.png", 5, 18, 20f, 4f, -6f),
    ];

    static IEnumerable<Row> EnemyShotCases()
    {
        var folder = Environment.GetEnvironmentVariable("BLUELINE_SHOTS") ?? Path.Combine(Environment.CurrentDirectory, "shots");
        Directory.CreateDirectory(folder);
        foreach (var shot in FightShots)
        {
            string result;
            try { result = TakeFightShot(shot, Path.Combine(folder, shot.File)); }
            catch (Exception e) { result = "failed: " + FirstLine(e.Message); }
            yield return new Row("enemy-shots " + shot.File, "picture", result);
        }
    }

    static string TakeFightShot(FightShot shot, string path)
    {
        var data = TempDataDir();
        DataPaths.Root = data;
        GameManager.ResetForTests();
        // No app-open ad over the fight when the window takes the focus.
        File.WriteAllText(Path.Combine(data, "ads.json"), "{ \"formats\": { \"appOpen\": { \"fillRate\": 0 }, \"banner\": { \"fillRate\": 0 } } }");
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                Headless = false, NoSound = true, Debug = true, VSync = false, FpsCap = 0,
                DefaultBindings = Actions.DefaultBindings,
                WindowBackend = o => new Blueline.Platform.Window.RaylibBackend(o),
            });
            // The one-time intro has been seen: the level opens with its own opening.
            Prefs.SetInt(PrefKeys.Cutscene, 1);
            var options = new GameOptions { Mode = shot.Mode, Level = shot.Level, Debug = true, NoSound = true };
            if (!Game.Boot(engine, options)) throw new InvalidOperationException("the game did not accept the selection");
            var input = engine.Input.Script;
            void Run(float seconds) { for (int i = 0; i < seconds * 60; i++) engine.Step(1f / 60f); }
            engine.StepFrames(30);
            LevelManager.Instance?.SetTimeScale(0f);
            Run(1.5f);
            for (int page = 0; page < 6 && LevelManager.Instance is { currentIns: >= 0 }; page++)
            {
                input.Press(Actions.Submit);
                Run(0.2f);
            }
            Run(1f);
            input.Press(Actions.Submit);
            Run(1.5f);
            for (int page = 0; page < 6 && LevelManager.Instance is { currentIns: >= 0 }; page++)
            {
                input.Press(Actions.Submit);
                Run(0.3f);
            }
            LevelManager.Instance?.SetTimeScale(1f);
            Run(0.5f);
            var lm = LevelManager.Instance ?? throw new InvalidOperationException("no level manager");
            var ls = LevelsScript.Instance ?? throw new InvalidOperationException($"no mission controller in {engine.Scenes.ActiveScene.Name}, level {lm.Current}, {engine.Scenes.ActiveScene.FindAll<LevelsScript>(true).Count} controllers, {engine.Scenes.ActiveScene.FindAll<LevelsScript>(false).Count} active");
            OnFootDebugKey.PutOnFoot(lm);
            Run(0.2f);
            var main = lm.PlayerMain!;
            var enemy = ls.CurrentTarget(main.Transform.Position) ?? throw new InvalidOperationException("no enemy in the running mission");
            var e = enemy.Position;
            var away = main.Transform.Position - e; away.Y = 0;
            away = away.LengthSquared() > 1 ? Vector3.Normalize(away) : Vector3.UnitZ;
            var side = Vector3.Cross(Vector3.UnitY, away);
            var at = e + away * shot.Distance + side * shot.Side;
            var ground = engine.Scenes.FindFirst<NavWorld>()?.GroundHeight;
            at.Y = (ground?.Invoke(at.X, at.Z) ?? e.Y) + 0.3f;
            main.Transform.Position = at;
            var look = e - at; look.Y = 0;
            var facing = Transform.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
            main.Transform.Rotation = facing;
            main.GetComponent<playerrotate>()?.ResetHeading(facing);
            var pitch = main.GetComponentInChildren<PitchLook>(includeInactive: true);
            for (int i = 0; i < shot.Seconds * 60; i++)
            {
                // Eyes level, whatever the pointer of the test display does.
                pitch?.SetPitch(0f);
                main.GetComponent<playerrotate>()?.ResetHeading(facing);
                engine.Step(1f / 60f);
            }
            int soldiers = EnemyManager.Instance?.enemyList.Count ?? 0;
            var hp = main.GetComponent<playercontroller>()?.hitpoints ?? 0;
            if (!engine.TakeScreenshot(path)) return "not saved";
            // Then the officer fights it out with his own gun: the trigger held, the sights on the nearest enemy.
            int mission = ls.currentMission;
            input.Hold(Actions.Fire1);
            input.Hold(Actions.Aim);
            float took = -1;
            for (int i = 0; i < 60 * 60 && !lm.isComplete; i++)
            {
                if (ls.currentMission != mission) { took = i / 60f; break; }
                var eye = Camera.Main?.Transform.Position ?? main.Transform.Position + Vector3.UnitY * 1.6f;
                var foe = ls.CurrentTarget(main.Transform.Position);
                if (foe != null)
                {
                    var d = foe.Position + Vector3.UnitY * 1.2f - eye;
                    var flat = new Vector3(d.X, 0, d.Z);
                    if (flat.LengthSquared() > 0.01f)
                    {
                        var turn = Transform.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
                        main.GetComponent<playerrotate>()?.ResetHeading(turn);
                        pitch?.SetPitch(MathF.Atan2(d.Y, flat.Length()) * 180f / MathF.PI);
                    }
                }
                engine.Step(1f / 60f);
            }
            input.Release(Actions.Fire1);
            input.Release(Actions.Aim);
            var end = main.GetComponent<playercontroller>()?.hitpoints ?? 0;
            var fought = took >= 0 ? $"the officer's gun cleared the mission in {took:F1} s, {end:F0} hit points left"
                : $"the mission was not cleared by the gun ({ls.currentMissionObjectives} objectives open, {end:F0} hit points)";
            return $"{path} ({soldiers} soldiers in the roster, officer {hp:F0} hit points); {fought}";
        }
        finally { TryDelete(data); }
    }
}
