using Blueline.Content;
using Blueline.State;

namespace Blueline;

/// <summary>Registers the build list and loads the first scene.</summary>
public static class Game
{
    /// <summary>False when the options name something that does not exist (reported on stderr).</summary>
    public static bool Boot(Engine engine, GameOptions options)
    {
        SceneList.Register(engine.Scenes);
        GameSettings.Apply();
        if (options.Mode is int mode)
        {
            GameServices.EnsureForDirectStart(engine);
            StartSelection(options, mode);
            engine.Scenes.LoadNow(SceneList.GamePlay);
            return true;
        }
        var first = options.Scene ?? SceneList.Loading;
        if (engine.Scenes.IndexOf(first) < 0)
        {
            var names = string.Join(", ", engine.Scenes.BuildList.Select(e => e.Name));
            Console.Error.WriteLine($"Unknown scene '{first}'; the scenes are: {names}");
            return false;
        }
        if (first != SceneList.Loading) GameServices.EnsureForDirectStart(engine);
        engine.Scenes.LoadNow(first);
        return true;
    }

    /// <summary>The selection of --mode/--level/--vehicle/--character/--gun, as the menus would leave it.</summary>
    public static void StartSelection(GameOptions options, int mode)
    {
        var gm = GameManager.Instance;
        gm.currentMode = mode;
        // Free roam always starts at level 1, as the menus do.
        gm.CurrentLevel = Modes.IsFreeRoam(mode) ? 1 : options.Level ?? 1;
        if (options.Vehicle is int vehicle)
        {
            gm.CurrentBike = vehicle;
            Prefs.SetInt(Modes.Of(mode).VehiclePrefKey, vehicle);
        }
        if (options.Character is int character) gm.CurrentChracter = character;
        if (options.Gun is int gun) gm.CurrentGun = gun;
        gm.SessionStatus = 1;
        Log.Info($"Starting mode {gm.currentMode} level {gm.CurrentLevel} from the command line");
    }
}
