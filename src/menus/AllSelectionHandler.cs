namespace Blueline.Menus;

/// <summary>
/// The menu scene's five full-screen panels, one shown at a time. Every panel change goes through
/// <see cref="HandelSelection"/>, so a panel's step for being shown runs on each switch to it.
/// </summary>
public sealed class AllSelectionHandler : Component
{
    public static AllSelectionHandler? Instance => Singleton<AllSelectionHandler>.Instance;

    public SceneObject? mainMenu, levelsSelection, vehicalSelection, characterSelection, gunSelection;

    protected override void Awake() => Singleton<AllSelectionHandler>.Register(this);

    protected override void OnDestroy()
    {
        if (Singleton<AllSelectionHandler>.Registered == this) Singleton<AllSelectionHandler>.Reset();
    }

    /// <summary>Switches <paramref name="offScreen"/> off, then <paramref name="onScreen"/> on.</summary>
    public void HandelSelection(SceneObject? offScreen, SceneObject? onScreen)
    {
        offScreen?.SetActive(false);
        onScreen?.SetActive(true);
    }

    /// <summary>The panel now shown, or null.</summary>
    public SceneObject? Shown =>
        On(mainMenu) ?? On(levelsSelection) ?? On(vehicalSelection) ?? On(characterSelection) ?? On(gunSelection);

    static SceneObject? On(SceneObject? panel) => panel?.ActiveSelf == true ? panel : null;
}
