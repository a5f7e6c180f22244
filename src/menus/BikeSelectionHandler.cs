/*
 * Fills in the vehicle-specific hooks of the selection panel it derives from. Each showing picks
 * the model array and stored number from the current mode, brings the number into range and only
 * then draws, since drawing depends on all three. Lock state is read from and written to the save
 * record's flag array for the same family. Selecting leads on to the character panel, going back
 * to the level panel.
 */
using Blueline.Ads;
using Blueline.State;

namespace Blueline.Menus;

/// <summary>
/// The vehicle panel: the vehicles of the chosen mode's family one at a time. The choice is kept per
/// family in its preference key and handed to the gameplay scene in <see cref="GameManager.CurrentBike"/>.
/// </summary>
public sealed class BikeSelectionHandler : SelectionPanel
{
    public SceneObject[] MonsterTrucks = [], cars = [], Jeeps = [];
    public SceneObject[] CurrentVehicals = [];
    public SceneObject? freeUnlockBtn;

    /// <summary>The vehicle on display, for the whole run; every showing reads it again from the family's key.</summary>
    public static int vehcileNumber = 1;

    protected override int Number { get => vehcileNumber; set => vehcileNumber = value; }

    /// <summary>
    /// Null when the mode is invalid or has no chapter. Then no key is read or written,
    /// CurrentVehicals keeps its array and each vehicle counts as unlocked.
    /// </summary>
    static GameMode? FamilyMode => Modes.IsValid(GameManager.Instance.currentMode) && Modes.Of(GameManager.Instance.currentMode).HasChapter
        ? Modes.Of(GameManager.Instance.currentMode) : null;

    /// <summary>
    /// Kinds not named here fall to MonsterTrucks. FlagsOf must split the kinds the same way, or a
    /// model would be paired with another family's lock flag.
    /// </summary>
    SceneObject[] FamilyOf(VehicleKind kind) => kind switch { VehicleKind.PoliceCar => cars, VehicleKind.Suv => Jeeps, _ => MonsterTrucks };

    protected override void OnEnable()
    {
        Log.Info("BikeSelectionHandler_Start");
        Reload();
        if (FamilyMode is GameMode m)
        {
            CurrentVehicals = FamilyOf(m.Vehicle);
            vehcileNumber = Prefs.GetInt(m.VehiclePrefKey, 1);
        }
        Models = CurrentVehicals;
        // A family is switched through the parent of its first model, so its models need to share
        // one parent. Empty families are skipped.
        foreach (var family in new[] { MonsterTrucks, cars, Jeeps })
            if (family.Length > 0) family[0].Parent?.SetActive(false);
        if (CurrentVehicals.Length > 0) CurrentVehicals[0].Parent?.SetActive(true);
        // Numbers count from 1. A stored 5 in a family of 4 becomes 1, and so does any number when
        // the family is empty.
        if (vehcileNumber > CurrentVehicals.Length || vehcileNumber < 1) vehcileNumber = 1;
        Display();
        AdsUtility.showBigBanner(BigBannerPosition.Left, false);
        Invoke(() => AdsUtility.showAd(false), 1f);
    }

    protected override void Display()
    {
        LockedPanel?.SetActive(false);
        btnSelect?.SetActive(true);
        freeUnlockBtn?.SetActive(false);
        ShowModel();
        ShowBuy(!CurrentUnlocked);
        // The unlocked look is set first, so only a locked vehicle needs the changes below.
        if (CurrentUnlocked) return;
        if (price != null) price.Text = UnlockText;
        LockedPanel?.SetActive(true);
        if (RewardedOnInventory) freeUnlockBtn?.SetActive(true);
        btnSelect?.SetActive(false);
    }

    protected override bool IsUnlocked(GameData r, int n) => FamilyMode is not GameMode m || Flag(FlagsOf(r, m.Vehicle), n, b => b.isUnlock);

    protected override void SetUnlocked(GameData r, int n)
    {
        if (FamilyMode is not GameMode m) return;
        var flags = FlagsOf(r, m.Vehicle);
        // Vehicle 3 is flags[2]; numbers outside the array are ignored.
        if (n >= 1 && n <= flags.Length) flags[n - 1].isUnlock = true;
    }

    static PlayerBike[] FlagsOf(GameData r, VehicleKind kind) => kind switch { VehicleKind.PoliceCar => r.Car, VehicleKind.Suv => r.Prado, _ => r.MonsterTruck };

    protected override void BeforeUnlock() => freeUnlockBtn?.SetActive(false);

    protected override void ShowUnlocked()
    {
        itemPurechesed?.SetActive(true);
        Display();
    }

    public void SelectVehicle()
    {
        SoundManager.Instance?.PlayClickSound();
        // Only selecting stores the number, so vehicles merely browsed are forgotten at the next
        // showing.
        if (FamilyMode is GameMode m) Prefs.SetInt(m.VehiclePrefKey, vehcileNumber);
        GameManager.Instance.CurrentBike = vehcileNumber;
        var panels = AllSelectionHandler.Instance;
        panels?.HandelSelection(panels.vehicalSelection, panels.characterSelection);
    }

    public void BackButton()
    {
        Log.Info("BikeSelectionHandler_Back_btn");
        SoundManager.Instance?.PlayClickSound();
        AdsUtility.hideBigBanner();
        var panels = AllSelectionHandler.Instance;
        panels?.HandelSelection(panels.vehicalSelection, panels.levelsSelection);
    }
}
