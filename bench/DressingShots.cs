using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Content.Vehicles;
using Blueline.Content.World;
using Blueline.Enemies;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;
using Camera = Blueline.Platform.Render.Camera;

namespace Blueline.Bench;

/// <summary>
/// "dressing-shots": pictures of the levels' dressing in a 1280×720 window, for looking at: the bystanders of
/// the first city level's opening as its camera comes down, the one the opening's car clips (hit, then
/// lying), road cones and a barrier a car has run through, and the lamplight on a city street at night.
/// DRESSING_LEVEL=mode:level (default 1:1) takes the opening pictures in another dressed level.
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- dressing-shots --shots DIR</code>
/// </summary>
public static partial class Program
{
    static IEnumerable<Row> DressingShots()
    {
        const string label = "dressing shots (window 1280×720)";
        if (NoDisplay(label) is { } skipped) { yield return skipped; yield break; }
        var folder = PictureFolder();
        var data = FreshDataDir();
        var saved = new List<string>();
        try
        {
            using var engine = PictureWindow();
            // The one-time intro has been seen: the level opens with its own cutscene.
            Prefs.SetInt(PrefKeys.Cutscene, 1);
            // DRESSING_LEVEL=mode:level pictures another dressed opening (its file names carry it).
            var pick = (Environment.GetEnvironmentVariable("DRESSING_LEVEL") ?? "1:1").Split(':');
            int mode = int.Parse(pick[0]), number = int.Parse(pick[1]);
            string tag = mode == 1 && number == 1 ? "" : $"-{mode}-{number}";
            if (!Game.Boot(engine, new GameOptions { NoSound = true, Mode = mode, Level = number })) throw new InvalidOperationException("the game did not start");
            // Steps at about the real pace: the loading screens go by the real clock.
            void Frames(int n) { for (int i = 0; i < n; i++) { engine.Step(1f / 60f); Thread.Sleep(12); } }
            void Shoot(string name) { var p = Path.Combine(folder, name); engine.Step(1f / 60f); engine.TakeScreenshot(p); saved.Add(p); }
            void CloseAds() { foreach (var ad in engine.Scenes.FindAll<TestAdScreen>().Where(a => !a.IsClosed && a.Owner.ActiveInHierarchy).ToList()) ad.Close(); }

            for (int i = 0; i < 600 && LevelManager.Instance == null; i++) Frames(1);
            var lm = LevelManager.Instance ?? throw new InvalidOperationException("no level manager");
            var level = lm.Levels[number - 1];
            var cut = level.CutScene!;
            for (int i = 0; i < 600 && !cut.ActiveSelf; i++) { Frames(1); CloseAds(); }
            var victim = cut.ChildList.Single(c => c.Name == CutsceneCrowd.GroupName).ChildList.Single(c => c.Name == CutsceneCrowd.VictimName).GetComponent<CutseneCivilianScript>()!;

            // 1. The moment of the hit and, a little later, the bystander lying in the road; a camera of our
            // own on the far pavement, drawn over the game's.
            var cam = engine.Scenes.ActiveScene.Create("ShotCamera").AddComponent<Camera>();
            cam.Depth = 50;
            cam.Owner.SetActive(false);
            float started = Time.time;
            // The app-open ad comes up a few seconds in and holds the game: close it as it comes.
            for (int i = 0; i < 600 && !victim.HasFallen; i++) { Frames(1); CloseAds(); }
            var at = victim.Transform.Position;
            // Ahead of the car and off to the side it passed the victim on: both in the picture.
            var carObj = victim.Owner.Parent!.ChildList.Single(c => c.Name == CutsceneCrowd.CarName);
            var ahead = carObj.Transform.Forward; ahead.Y = 0; ahead = Vector3.Normalize(ahead);
            var aside = Vector3.Cross(ahead, Vector3.UnitY);
            cam.Owner.SetActive(true);
            cam.Transform.Position = at + ahead * 7f + aside * 6f + Vector3.UnitY * 2.4f;
            cam.Transform.LookAt(at + new Vector3(0, 0.8f, 0));
            Frames(8);
            CloseAds();
            Shoot($"civilian-hit{tag}.png");
            Frames(50);
            Shoot($"civilian-lying{tag}.png");
            cam.Owner.SetActive(false);

            // 2. The opening's own camera at the end of its way down behind the police vehicle: the
            // bystanders on the pavement, the one the car clipped lying in the far lane.
            Frames(Math.Max(1, (int)((level.CutSceneTime - 0.35f - (Time.time - started)) * 60)));
            CloseAds();
            Shoot($"opening-roadside{tag}.png");

            // The street pictures are of the city.
            if (Modes.Of(mode).IsCity)
            {
                // 3. Road works on a quiet street, and a car of the kit driving through them.
                for (int i = 0; i < 600 && !(level.LevelObject!.GetComponent<LevelsScript>()?.isStartCutSceneComlete ?? false); i++) Frames(1);
                for (int page = 0; page < 30; page++)
                {
                    Frames(70);
                    CloseAds();
                    if (lm.Game_Elements.Instruction_Canves?.ActiveInHierarchy != true && lm.blackScreen?.ActiveInHierarchy != true) break;
                    foreach (var b in new[] { lm.continuebtn2, lm.continuebtn1 })
                        if (b is { ActiveInHierarchy: true } && b.GetComponent<Blueline.Platform.Ui.UiButton>() is { } button) { button.Click(); break; }
                }
                var works = engine.Scenes.ActiveScene.Create("ShotWorks");
                var road = new RoadFrame(new Vector3(-240f, 0, -120f), Vector3.UnitZ, CityWorld.RoadHalfWidth, CityWorld.PavementWidth, "sedan");
                int k = 0;
                foreach (var (kind, along, across) in new[] { (RoadProp.Cone, -3f, 1.5f), (RoadProp.Barrier, 0f, 1.75f), (RoadProp.Cone, 3f, 1.5f), (RoadProp.Cone, 6f, 1.9f), (RoadProp.Bin, 0f, 8.1f) })
                {
                    var p = RoadDressing.Prop(works, $"Shot prop {++k}", kind);
                    p.Transform.Position = road.At(along, across, CityWorld.GroundHeight) + Vector3.UnitY * 0.02f;
                    p.Transform.Rotation = Transform.LookRotation(road.Forward, Vector3.UnitY);
                }
                var car = engine.Scenes.ActiveScene.Create("ShotCar");
                car.Transform.Position = road.At(-45f, 1.75f, CityWorld.GroundHeight) + Vector3.UnitY * 0.3f;
                car.Transform.Rotation = Transform.LookRotation(road.Forward, Vector3.UnitY);
                CivilianVehicles.Build(car, "sedan");
                var ai = car.AddComponent<AiDriver>();
                ai.SetRoute([road.At(-45f, 1.75f, CityWorld.GroundHeight), road.At(60f, 1.75f, CityWorld.GroundHeight)], loop: false);
                ai.CruiseSpeed = 12f;
                ai.ObstacleMask = 0;
                car.AddComponent<RollingStart>().Speed = 12f;
                cam.Owner.SetActive(true);
                cam.Transform.Position = road.At(-6f, -6.5f, CityWorld.GroundHeight) + Vector3.UnitY * 2.6f;
                cam.Transform.LookAt(road.At(3f, 2f, CityWorld.GroundHeight));
                Frames(20);
                Shoot("props-standing.png");
                float Along() => Vector3.Dot(car.Transform.Position - road.Origin, road.Forward);
                for (int i = 0; i < 6 * 60 && Along() < 12f; i++) Frames(1);
                // Where the car has thrown them, from the kerb, once they have come to rest.
                cam.Transform.Position = road.At(6f, -7.5f, CityWorld.GroundHeight) + Vector3.UnitY * 3.2f;
                cam.Transform.LookAt(road.At(15f, 2f, CityWorld.GroundHeight));
                Frames(100);
                Shoot("props-knocked-over.png");

                // 4. The same street at night: the lamps' light pools on the pavement and the road.
                engine.Render.Sky = lm.nightSkyBox ?? Skies.Night();
                cam.Transform.Position = road.At(-28f, 0f, CityWorld.GroundHeight) + Vector3.UnitY * 11f;
                cam.Transform.LookAt(road.At(18f, 0f, CityWorld.GroundHeight));
                Frames(10);
                Shoot("night-lamps.png");
            }
        }
        finally { TryDelete(data); }
        foreach (var p in saved) yield return new Row(label, Path.GetFileName(p), File.Exists(p) ? "saved" : "missing", p);
    }
}
