using System.Numerics;
using Blueline.Ads;
using Blueline.Content.Levels;
using Blueline.Content.World;
using Blueline.Enemies;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.Platform.Ui;
using Blueline.Player;
using Blueline.State;
using Camera = Blueline.Platform.Render.Camera;

namespace Blueline.Bench;

/// <summary>
/// "combat-shots": pictures of a fight in the city, for looking at: a gang helicopter that has stopped over
/// the officer's car and fires, the crosshair gone red on a fighter in the officer's sights, and the
/// cross-promotion's full-screen interstitial (its picture handed over in place of a download).
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- combat-shots --shots DIR</code>
/// </summary>
public static partial class Program
{
    static IEnumerable<Row> CombatShots()
    {
        const string label = "combat shots (window 1280×720)";
        if (NoDisplay(label) is { } skipped) { yield return skipped; yield break; }
        var folder = PictureFolder();
        var data = FreshDataDir();
        // Ads offline: no app-open cover over the pictures.
        File.WriteAllText(Path.Combine(data, Blueline.Platform.Ads.AdSdkSettings.FileName), "{ \"online\": false }");
        var saved = new List<string>();
        string? failure = null;
        try
        {
            using var engine = PictureWindow();
            // The one-time intro has been seen.
            Prefs.SetInt(PrefKeys.Cutscene, 1);
            if (!Game.Boot(engine, new GameOptions { NoSound = true, Mode = 7, Level = 1 })) throw new InvalidOperationException("the game did not start");
            void Frames(int n) { for (int i = 0; i < n; i++) engine.Step(1f / 60f); }
            Frames(125);
            var lm = LevelManager.Instance ?? throw new InvalidOperationException("no level manager");
            for (int page = 0; page < 30 && lm.Game_Elements.Instruction_Canves?.ActiveInHierarchy == true; page++)
            {
                foreach (var b in new[] { lm.continuebtn2, lm.continuebtn1 })
                    if (b is { ActiveInHierarchy: true } && b.GetComponent<UiButton>() is { } button) { button.Click(); break; }
                Frames(70);
            }
            void Shoot(string name) { var p = Path.Combine(folder, name); engine.Step(1f / 60f); if (engine.TakeScreenshot(p)) saved.Add(p); }

            // 1. A gang helicopter ahead of the officer's car: it closes in, stops and fires at him.
            var car = lm.CurrentBike ?? throw new InvalidOperationException("no vehicle");
            var at = car.Transform.Position;
            var ahead = Vector3.Normalize(car.Transform.Forward with { Y = 0 });
            var heli = HelicopterModel.Build(engine.Scenes.ActiveScene.Create("ShotGang"), "Gang helicopter");
            heli.Transform.Position = at + ahead * 45f + Vector3.UnitY * 10f;
            heli.Transform.Rotation = Transform.LookRotation(-ahead, Vector3.UnitY);
            var stop = heli.GetComponent<StopCar>()!;
            var cam = engine.Scenes.ActiveScene.Create("ShotCamera").AddComponent<Camera>();
            cam.Depth = 50;
            bool fired = false;
            stop.Fired += _ => fired = true;
            for (int i = 0; i < 900 && !(fired && stop.flush is { ActiveSelf: true }); i++)
            {
                engine.Step(1f / 60f);
                cam.Transform.Position = at - ahead * 9f + Vector3.UnitY * 4f;
                cam.Transform.LookAt(heli.Transform.Position);
            }
            Shoot("helicopter-firing.png");
            SceneObject.Destroy(heli);
            Frames(2);

            // 2. On foot with a fighter in the sights: the crosshair turns red.
            cam.Owner.SetActive(false);
            lm.convertToFPSbtn?.GetComponent<UiButton>()?.Click();
            Frames(150);
            var sights = engine.Scenes.FindFirst<CheckEnemy>() ?? throw new InvalidOperationException("no crosshair on foot");
            var from = sights.start!.Position; var to = sights.end!.Position;
            var point = from + Vector3.Normalize(to - from) * 12f;
            var ground = CityWorld.GroundHeight(point.X, point.Z);
            var yaw = MathF.Atan2(from.X - point.X, from.Z - point.Z) * 180f / MathF.PI;
            var fighter = TacticalContent.Fighter(engine.Scenes.ActiveScene.Create("ShotFighters"), "Shot fighter", point with { Y = ground }, yaw, Figures.Enemies[0], false, 1, CityWorld.GroundHeight);
            fighter.Enabled = false;
            // Lift or lower him so the sights cross his chest.
            fighter.Owner.Transform.Position = point with { Y = point.Y - 1.3f };
            for (int i = 0; i < 120 && !sights.OnEnemy; i++) engine.Step(1f / 60f);
            if (!sights.OnEnemy) failure = "the crosshair did not find the fighter";
            Shoot("red-crosshair.png");
            SceneObject.Destroy(fighter.Owner);
            Frames(2);

            // 3. The cross-promotion interstitial, its picture handed over in place of a download.
            var cp = ParvelStaticCp.Instance ?? throw new InvalidOperationException("no cross-promotion");
            var picture = File.ReadAllBytes(saved[0]);
            cp.Limits = new Blueline.Platform.Render.PictureLimits(8 * 1024 * 1024, 2048);
            cp.Fetch = (_, _) => Task.FromResult(picture);
            var list = Data.Parse("{ \"iconAdsdata\": [], \"InterstatialAdsdata\": [ { \"ImageLink\": \"https://promo.example/heli.png\", \"AppUrl\": \"https://store.example/details?id=org.example.skyraid\" } ] }", out var error)
                ?? throw new InvalidOperationException("promotion list: " + error);
            cp.AfterStaticCpJsonRead(list);
            cp.StartDownloadImage();
            for (int i = 0; i < 600 && (cp.Downloading || list.InterstatialAdsdata[0].image == null); i++) engine.Step(1f / 60f);
            if (!ParvelInterstatialAd.ShowPlacement()) failure ??= "no interstitial placement";
            Frames(90);
            Shoot("cross-promotion-interstitial.png");
        }
        finally { TryDelete(data); }
        foreach (var p in saved) yield return new Row(label, Path.GetFileName(p), File.Exists(p) ? "saved" : "missing", p);
        if (failure != null) yield return new Row(label, "staging", "failed", failure);
    }
}
