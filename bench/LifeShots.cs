using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Content.World;
using Blueline.Enemies;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.Platform.Window;
using Blueline.State;
using Camera = Blueline.Platform.Render.Camera;

namespace Blueline.Bench;

/// <summary>
/// "life-shots": pictures of the city's life in a 1280×720 window, for looking at: pedestrians at a zebra
/// crossing, a grenade bursting among tactical fighters, a protected fighter in its cloak beside a fallen one
/// that blinks over the pickup it dropped. Saved to the folder of <c>--shots DIR</c> (default: the working folder).
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- life-shots --shots DIR</code>
/// </summary>
public static partial class Program
{
    static IEnumerable<Row> LifeShots()
    {
        const string label = "life shots (window 1280×720)";
        if (NoDisplay(label) is { } skipped) { yield return skipped; yield break; }
        var folder = PictureFolder();
        var data = FreshDataDir();
        var saved = new List<string>();
        try
        {
            using var engine = PictureWindow();
            if (!Game.Boot(engine, new GameOptions { NoSound = true, Mode = 7, Level = 1 })) throw new InvalidOperationException("the game did not start");
            void Frames(int n) { for (int i = 0; i < n; i++) engine.Step(1f / 60f); }
            Frames(125);
            var lm = LevelManager.Instance ?? throw new InvalidOperationException("no level manager");
            for (int page = 0; page < 30; page++)
            {
                var ads = engine.Scenes.FindAll<TestAdScreen>().Where(a => !a.IsClosed && a.Owner.ActiveInHierarchy).ToList();
                if (ads.Count == 0 && lm.Game_Elements.Instruction_Canves?.ActiveInHierarchy != true) break;
                foreach (var ad in ads) ad.Close();
                foreach (var b in new[] { lm.continuebtn2, lm.continuebtn1 })
                    if (b is { ActiveInHierarchy: true } && b.GetComponent<Blueline.Platform.Ui.UiButton>() is { } button) { button.Click(); break; }
                Frames(70);
            }
            // The game's interface stays up; a camera of our own, drawn over the game's, frames each picture.
            var cam = engine.Scenes.ActiveScene.Create("ShotCamera").AddComponent<Camera>();
            cam.Depth = 50;
            void Shoot(string name) { var p = Path.Combine(folder, name); engine.Step(1f / 60f); engine.TakeScreenshot(p); saved.Add(p); }

            // 1. People at a crossing: wait for someone to stand at the curb or walk over the zebra.
            var crowd = engine.Scenes.FindFirst<PedestrianCrowd>() ?? throw new InvalidOperationException("no crowd");
            PedestrianCrowd.Walker? atCrossing = null;
            for (int i = 0; i < 1800 && atCrossing == null; i++)
            {
                engine.Step(1f / 60f);
                atCrossing = crowd.Walkers.FirstOrDefault(w => w.Object.ActiveInHierarchy && !w.Person.isdead
                    && CityWorld.IsOnRoad(w.Object.Transform.Position.X, w.Object.Transform.Position.Z));
            }
            var who = atCrossing ?? crowd.Walkers[0];
            Frames(40);
            var at = who.Object.Transform.Position;
            var side = who.Object.Transform.TransformDirection(Vector3.UnitX);
            cam.Transform.Position = at + side * 9f + Vector3.UnitY * 3.2f - who.Object.Transform.TransformDirection(Vector3.UnitZ) * 3f;
            cam.Transform.LookAt(at + Vector3.UnitY * 0.9f);
            Shoot("pedestrians-at-a-crossing.png");

            // Fighters on a street away from the crowd, for the next pictures.
            var spot = new Vector3(-160f, 0f, -120f);
            var squad = engine.Scenes.ActiveScene.Create("ShotFighters");
            TacticalEnemy Fighter(Vector3 p, int k, bool protectedOne) =>
                TacticalContent.Fighter(squad, $"Shot fighter {k}", p with { Y = CityWorld.GroundHeight(p.X, p.Z) }, 180f, Figures.Enemies[k % 3], protectedOne, k, CityWorld.GroundHeight);

            // 2. A grenade bursting between two fighters and a crate.
            var a = Fighter(spot + new Vector3(-2.5f, 0, 0), 1, false);
            var c2 = Fighter(spot + new Vector3(2.8f, 0, 1f), 2, false);
            foreach (var e in new[] { a, c2 }) e.Enabled = false;
            var crate = engine.Scenes.ActiveScene.Create("Crate");
            crate.Transform.Position = spot + new Vector3(0.5f, 0.4f, 2.2f);
            var mb = new Blueline.Platform.Render.MeshBuilder();
            mb.Box(Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), new Color(150, 110, 60));
            crate.AddComponent<MeshRenderer>().Mesh = mb.ToMesh("Crate");
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            crate.AddComponent<Rigidbody>().Mass = 4f;
            Frames(20);
            var g = engine.Scenes.ActiveScene.Create("Grenade");
            g.Transform.Position = spot + new Vector3(0, 0.1f, 0.6f);
            var grenade = g.AddComponent<Grenade>();
            grenade.Radius = 5f;
            grenade.Blast = TacticalContent.GrenadeBlast(isPlayerFired: true);
            cam.Transform.Position = spot + new Vector3(0, 3.5f, 11f);
            cam.Transform.LookAt(spot + new Vector3(0, 1f, 0));
            Frames(2);
            grenade.Explode();
            Frames(7);
            Shoot("grenade-blast.png");
            Frames(40);
            Shoot("grenade-blast-after.png");

            // 3. A protected fighter in its cloak beside a fallen one blinking over its drop.
            var guard = Fighter(spot + new Vector3(-1.5f, 0, -8f), 3, true);
            var victim = Fighter(spot + new Vector3(1.8f, 0, -7.5f), 4, false);
            guard.Enabled = victim.Enabled = false;
            Frames(30);
            victim.Owner.FindChild("HitBox")!.SendMessageUpwards(MessageNames.Damage, 500f);
            guard.Owner.FindChild("HitBox")!.SendMessageUpwards(MessageNames.Damage, 500f);   // shrugged off
            cam.Transform.Position = spot + new Vector3(0.5f, 2.6f, -1.5f);
            cam.Transform.LookAt(spot + new Vector3(0.3f, 0.8f, -8f));
            Frames(60);
            Shoot("fighter-cloak-and-drop.png");
            // Into the blink: the last second before the body goes; catch it both shown and hidden.
            var cloak = victim.Owner.GetComponent<InvincibilityCloak>()!;
            for (int i = 0; i < 400 && !cloak.IsBlinking; i++) engine.Step(1f / 60f);
            for (int i = 0; i < 400 && cloak.Toggles < 1; i++) engine.Step(1f / 60f);
            for (int i = 0; i < 400 && cloak.targetRenderer!.ActiveSelf; i++) engine.Step(1f / 60f);
            engine.TakeScreenshot(Path.Combine(folder, "fighter-blink-hidden.png")); saved.Add(Path.Combine(folder, "fighter-blink-hidden.png"));
        }
        finally { TryDelete(data); }
        foreach (var p in saved) yield return new Row(label, Path.GetFileName(p), File.Exists(p) ? "saved" : "missing", p);
    }

    // ---- shared by the picture cases ------------------------------------------------------

    /// <summary>The row a picture case gives without a display to open a window on (null: there is one).</summary>
    static Row? NoDisplay(string label) =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? new Row(label, "pictures", "skipped", "DISPLAY is unset") : null;

    /// <summary>The folder of <c>--shots DIR</c> (default: the working folder), made if need be.</summary>
    static string PictureFolder()
    {
        var folder = ShotFolder ?? Directory.GetCurrentDirectory();
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>A new empty data folder for the game, and a game state as at start-up.</summary>
    static string FreshDataDir()
    {
        var data = TempDataDir();
        DataPaths.Root = data;
        GameManager.ResetForTests();
        return data;
    }

    /// <summary>A 1280×720 window without frame cap or sound, for pictures.</summary>
    static Engine PictureWindow() => new(new EngineOptions
    {
        Width = 1280, Height = 720, VSync = false, FpsCap = 0, NoSound = true,
        WindowBackend = o => new RaylibBackend(o), DefaultBindings = Actions.DefaultBindings,
    });
}
