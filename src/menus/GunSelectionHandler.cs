using Blueline.Ads;
using Blueline.State;

namespace Blueline.Menus;

/// <summary>
/// The gun panel, the last before play: the guns with their figure cards; selecting an unlocked gun
/// starts the level (the gameplay scene loads in the background after 1.5 s of real time).
/// </summary>
public sealed class GunSelectionHandler : SelectionPanel
{
    /// <summary>The figure card of each gun, in the same order as the models.</summary>
    public SceneObject[] specs = [];
    public SceneObject? freeUnlockBtn;
    public SceneObject? Loading;
    public int GunNumber = 1;
    public SceneLoadOperation? async;
    public string GamePlayScene = "GamePlay";
    bool _started;

    protected override int Number { get => GunNumber; set => GunNumber = value; }

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        Log.Info("Gun_Selection_Scene_Start");
        Reload();
        GunNumber = Prefs.GetInt(PrefKeys.LastGun, 1);
        Display();
    }

    protected override void Display()
    {
        Log.Info("Check_Gun_Status");
        LockedPanel?.SetActive(false);
        btnSelect?.SetActive(true);
        freeUnlockBtn?.SetActive(false);
        ShowBuy(!CurrentUnlocked);
        if (!CurrentUnlocked)
        {
            if (price != null) price.Text = UnlockText;
            LockedPanel?.SetActive(true);
            if (RewardedOnInventory) freeUnlockBtn?.SetActive(true);
            btnSelect?.SetActive(false);
        }
        ShowModel();
        for (int i = 0; i < specs.Length; i++) specs[i]?.SetActive(i == GunNumber - 1);
    }

    public override void LeftFun()
    {
        Log.Info("Next_Gun_Btn_Pressed");
        base.LeftFun();
    }

    public override void RightFun()
    {
        Log.Info("Prev_Gun_Btn_Pressed");
        base.RightFun();
    }

    protected override bool IsUnlocked(GameData r, int n) => Flag(r.Guns, n, g => g.isUnlock);

    protected override void SetUnlocked(GameData r, int n)
    {
        if (n >= 1 && n <= r.Guns.Length) r.Guns[n - 1].isUnlock = true;
    }

    protected override void BeforeUnlock() => freeUnlockBtn?.SetActive(false);

    /// <summary>Selects the gun and starts the level.</summary>
    public void SelectVehicle()
    {
        if (async != null) return;
        Log.Info("Gun_Select_btn_Pressed");
        Loading?.SetActive(true);
        GameManager.Instance.CurrentGun = GunNumber;
        Prefs.SetInt(PrefKeys.LastGun, GunNumber);
        SoundManager.Instance?.PlayClickSound();
        AdsUtility.hideBigBanner();
        AdsUtility.showBanner(AdPosition.TopRight);
        AdsUtility.showBigBanner(BigBannerPosition.Right, true);
        StartRoutine(StartLevel());
    }

    IEnumerator<Wait?> StartLevel()
    {
        Log.Info("GamePlay_Scene_Loading");
        yield return Wait.RealSeconds(1.5f);
        AdsUtility.showAd(false);
        async = Scenes.LoadAsync(GamePlayScene);
    }

    /// <summary>Back to the character panel. The menus have no scene 4 to load: going back only switches panels.</summary>
    public void BackButton()
    {
        Log.Info("Gun_Selection_Back_Btn_Pressed");
        var panels = AllSelectionHandler.Instance;
        panels?.HandelSelection(panels.gunSelection, panels.characterSelection);
    }
}
