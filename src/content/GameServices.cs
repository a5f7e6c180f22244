using Blueline.State;

namespace Blueline.Content;

/// <summary>
/// The service objects that live for the whole run. The loading scene makes them; a run started
/// straight into a later scene (--mode, --scene) makes them here first, so progress is still saved.
/// </summary>
public static class GameServices
{
    /// <summary>Adds the services to <paramref name="scene"/> (they move to the persistent scene as they wake).</summary>
    public static void Create(Scene scene)
    {
        if (DataHandler.Instance == null)
        {
            var o = scene.Create("DataHandler");
            o.AddComponent<DataHandler>();
        }
        if (SoundManager.Instance == null) Audio.SoundManagerFactory.Create(scene);
        AdServices.Create(scene);
    }

    /// <summary>Creates the services in the persistent scene when none exist, and reads the save into the live record.</summary>
    public static void EnsureForDirectStart(Engine engine)
    {
        Create(engine.Scenes.Persistent);
        var handler = DataHandler.Instance;
        if (handler != null) handler.Data = SaveLoadManager.LoadData() ?? handler.Data;
        // The same start of services as the loading scene's, with the answer the save keeps.
        Blueline.Ads.ConsentHandler.StartWithStoredAnswer();
    }
}
