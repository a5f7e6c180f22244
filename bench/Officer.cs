using System.Diagnostics;
using System.Globalization;
using Blueline.Content;
using Blueline.Content.Scenes;
using Blueline.Player;
using Blueline.State;

namespace Blueline.Bench;

/// <summary>
/// The officer's cases:
/// <list type="bullet">
/// <item>"officer-fire": headless frames of the shooting range with the light machine gun's trigger held (a
/// bottomless reserve, so it fires 100-round magazines and reloads between them): frame time with tracers,
/// cases, smoke and impacts at their peak, and the bytes allocated per shot once the effect pools are warm,
/// beyond what the same frames take without firing; once at the boards (whose score line is rewritten for
/// every hit) and once into the floor (the firing alone).</item>
/// <item>"officer-shots": the windowed range under the current X display, saved as PNG pictures of hip fire,
/// the marksman rifle aimed, a reload and a grenade burst, into <c>officer-shots/</c> (or the folder in
/// BLUELINE_SHOTS):
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- officer-shots</code></item>
/// </list>
/// </summary>
public static partial class Program
{
    const int FireWarmupFrames = 240;
    const int FireFrames = 3600;

    static Engine RangeEngine(bool headless)
    {
        DataPaths.Root = TempDataDir();
        var o = new EngineOptions { Headless = headless, NoSound = true, DefaultBindings = Actions.DefaultBindings, VSync = false, FpsCap = 0 };
        if (!headless) o.WindowBackend = opts => new Blueline.Platform.Window.RaylibBackend(opts);
        var engine = new Engine(o);
        SceneList.Register(engine.Scenes);
        engine.Scenes.LoadNow(SceneList.Range);
        engine.StepFrames(5);
        return engine;
    }

    static weaponselector Officer(Engine e) => e.Scenes.FindAll<weaponselector>().First();

    static genericShooter Bring(Engine e, int slot)
    {
        var inv = Officer(e);
        inv.SelectSlot(slot);
        e.StepFrames(60);
        return inv.Weapons[slot].Owner.GetComponent<genericShooter>()!;
    }

    static IEnumerable<Row> OfficerFire()
    {
        foreach (var row in FireRun("light machine gun, range", atFloor: false)) yield return row;
        // The range's score board writes a fresh line for every hit; shots into the floor leave it alone,
        // so this row is the firing alone: tracers, shells, smoke, impacts, sound, the ammunition label.
        foreach (var row in FireRun("light machine gun, into the floor", atFloor: true)) yield return row;
    }

    static IEnumerable<Row> FireRun(string what, bool atFloor)
    {
        using var engine = RangeEngine(headless: true);
        var gun = Bring(engine, 6);
        gun.ammo = 1_000_000;
        if (atFloor) engine.Scenes.FindAll<PitchLook>().First().SetPitch(-60f);
        engine.StepFrames(FireWarmupFrames);
        long idle0 = GC.GetAllocatedBytesForCurrentThread();
        engine.StepFrames(FireFrames);
        long idle = GC.GetAllocatedBytesForCurrentThread() - idle0;
        engine.Input.Script.Hold(Actions.Fire1);
        engine.StepFrames(FireWarmupFrames);
        int shots0 = gun.ShotsFired;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        engine.StepFrames(FireFrames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0 - idle;
        int shots = gun.ShotsFired - shots0;
        double ms = sw.Elapsed.TotalMilliseconds / FireFrames;
        string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        yield return new Row($"officer firing ({what})", "headless frame time", $"{F(ms)} ms", $"{shots} shots in {FireFrames} frames");
        yield return new Row($"officer firing ({what})", "allocated per shot", shots > 0 ? $"{Math.Max(0, bytes) / shots} B" : "no shots",
            $"beyond the {idle / FireFrames} B a frame the range takes without firing");
    }

    static IEnumerable<Row> OfficerShots()
    {
        var folder = Environment.GetEnvironmentVariable("BLUELINE_SHOTS") ?? Path.GetFullPath("officer-shots");
        Directory.CreateDirectory(folder);
        using var engine = RangeEngine(headless: false);
        var script = engine.Input.Script;
        var saved = new List<string>();
        void Shot(string name) { var p = Path.Combine(folder, name + ".png"); if (engine.TakeScreenshot(p)) saved.Add(p); }

        var rifle = Bring(engine, 4);
        // face the 20 m board
        engine.Scenes.FindAll<playerrotate>().First().rotationX = -8f;
        engine.StepFrames(10);
        script.Hold(Actions.Fire1);
        engine.StepFrames(20);
        Shot("hip-fire");
        script.Release(Actions.Fire1);
        engine.StepFrames(30);

        engine.Scenes.FindAll<playerrotate>().First().rotationX = 8f;
        Bring(engine, 5);
        script.Hold(Actions.Aim);
        engine.StepFrames(150);
        Shot("marksman-aimed");
        script.Release(Actions.Aim);
        engine.StepFrames(20);

        var smg = Bring(engine, 2);
        smg.currentammo = 3;
        script.Press(Actions.Reload);
        engine.StepFrames(40);
        Shot("reloading");

        engine.StepFrames(150);
        script.Hold(Actions.Grenade);
        engine.StepUntil(() => engine.Scenes.FindAll<GrenadeThrower>(includeInactive: true).Any(g => g.Owner.ActiveInHierarchy), 300);
        script.Release(Actions.Grenade);
        engine.StepUntil(() => engine.Scenes.ActiveScene.RootObjects.Any(o => o.Name == "GrenadeBlast"), 600);
        engine.StepFrames(6);
        Shot("grenade-blast");
        engine.Dispose();

        // on foot in free roam, in the city, with the gameplay HUD
        DataPaths.Root = TempDataDir();
        using (var city = new Engine(new EngineOptions { NoSound = true, DefaultBindings = Actions.DefaultBindings, VSync = false, FpsCap = 0,
                   WindowBackend = opts => new Blueline.Platform.Window.RaylibBackend(opts) }))
        {
            Game.Boot(city, new GameOptions { Mode = 7 });
            city.StepFrames(120);
            var lm = Blueline.Mission.LevelManager.Instance;
            if (lm != null)
            {
                lm.HideInGameInstruction();
                OnFootDebugKey.PutOnFoot(lm);
                city.StepFrames(120);
                var p = Path.Combine(folder, "on-foot-city.png");
                if (city.TakeScreenshot(p)) saved.Add(p);
            }
        }
        yield return new Row("officer screenshots", "pictures", saved.Count.ToString(CultureInfo.InvariantCulture), folder);
    }
}
