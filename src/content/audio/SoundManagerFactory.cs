using Blueline.State;

namespace Blueline.Content.Audio;

/// <summary>Builds the persistent sound manager for the loading scene.</summary>
public static class SoundManagerFactory
{
    public const string ObjectName = "SoundManager";

    /// <summary>
    /// Adds a "SoundManager" object to <paramref name="scene"/> with the music source (looping),
    /// the click source (holding the click) and the source for other clips, and the manager with
    /// the menu and gameplay music, the car-pass sound and the swoosh from the library. The
    /// sources come before the manager on the object, so they are ready when the manager starts
    /// the menu music on waking up. When a manager already exists the new one removes itself.
    /// </summary>
    public static SoundManager Create(Scene scene, SoundLibrary? library = null)
    {
        var lib = library ?? SoundLibrary.Shared;
        var obj = new SceneObject(ObjectName);

        var music = obj.AddComponent<AudioSource>();
        music.IsMusic = true;
        music.Loop = true;
        var click = obj.AddComponent<AudioSource>();
        click.Clip = lib.Get(SoundLibrary.Click);
        var other = obj.AddComponent<AudioSource>();

        var sm = obj.AddComponent<SoundManager>();
        sm.MM = lib.Get(SoundLibrary.MainMenuMusic);
        sm.GP = lib.Get(SoundLibrary.GameplayMusic);
        sm.CarPassSound = lib.Get(SoundLibrary.CarPass);
        sm.WoshClip = lib.Get(SoundLibrary.Swoosh);
        sm.MyaudioSource = music;
        sm.clickSound = click;
        sm.otherController = other;

        scene.Add(obj);
        return sm;
    }
}
