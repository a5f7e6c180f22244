using Blueline.State;

namespace Blueline.Menus;

/// <summary>
/// For a scene that holds both worlds: switches on the city in modes 1 to 3 and the off-road world in
/// every other mode. Started without the menus, it plays its own test values.
/// </summary>
public sealed class ModeEnabler : Component
{
    public SceneObject? cityEnvierment, seaEnvierment;
    public int debugMode = 1, debugLevel = 1, debugVehical = 1, debugPlayer = 1;

    protected override void Start()
    {
        Log.Info("Mode_Enabler_Start");
        var gm = GameManager.Instance;
        if (gm.SessionStatus != 1)
        {
            gm.SessionStatus = 1;
            gm.CurrentLevel = debugLevel;
            gm.CurrentBike = debugVehical;
            gm.CurrentChracter = debugPlayer;
            gm.currentMode = debugMode;
        }
        bool city = gm.currentMode is 1 or 2 or 3;
        cityEnvierment?.SetActive(city);
        seaEnvierment?.SetActive(!city);
    }
}
