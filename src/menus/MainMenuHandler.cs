using Blueline.Ads;
using Blueline.State;

namespace Blueline.Menus;

/// <summary>The main menu panel: coins, play, sound switch, privacy, more games, and leaving the game.</summary>
public sealed class MainMenuHandler : Component
{
    public UiText? txtCoins;
    /// <summary>Entry 0 is shown while sound is on, entry 1 while it is off.</summary>
    public SceneObject[] SoundBtn = [];
    public SceneObject? AllBtns;
    /// <summary>The question shown before the game closes.</summary>
    public SceneObject? ExitDialog;

    int _shownCoins = int.MinValue;

    protected override void OnEnable()
    {
        AdsUtility.showBanner(AdPosition.TopLeft);
        AdsUtility.hideBigBanner();
        Log.Info("Main_Menu_scene_Start");
        CustomAnalytics.logDesignEvent("MainMenu");
        var gm = GameManager.Instance;
        if (gm.isFirsttime) gm.isFirsttime = false;
        else SoundManager.Instance?.MMBgSound();
        // A level may have left the game paused.
        GamePause.Resume();
        SoundCheck();
        var handler = DataHandler.Instance;
        if (handler != null) handler.Data = SaveLoadManager.LoadData();
        // The game's own placement: the cross-promotion and the network take turns.
        Invoke(() => AdsUtility.showAd(true), 2f);
        AdsUtility.hideBigBanner();
        AllBtns?.SetActive(true);
        ExitDialog?.SetActive(false);
        _shownCoins = int.MinValue;
    }

    protected override void Update()
    {
        int coins = DataHandler.Instance?.Data.coins ?? 0;
        if (coins == _shownCoins || txtCoins == null) return;
        _shownCoins = coins;
        txtCoins.Text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void PlayBtn()
    {
        Log.Info("Main_Menu_scene_Play_Btn_Clicked");
        SoundManager.Instance?.PlayClickSound();
        Log.Info("Mode_selection_Loading");
        var panels = AllSelectionHandler.Instance;
        panels?.HandelSelection(panels.mainMenu, panels.levelsSelection);
    }

    /// <summary>The exit button asks first; Esc on the main menu does the same.</summary>
    public void AskExit()
    {
        SoundManager.Instance?.PlayClickSound();
        if (ExitDialog == null) { Exit(); return; }
        ExitDialog.SetActive(true);
    }

    public void CancelExit()
    {
        SoundManager.Instance?.PlayClickSound();
        ExitDialog?.SetActive(false);
    }

    public void Exit()
    {
        Log.Info("Main_Menu_scene_Exit_Btn_Clicked");
        SoundManager.Instance?.PlayClickSound();
        if (Engine.HasCurrent) Engine.Current.Quit();
    }

    public void MoreFunBtn()
    {
        Log.Info("Main_Menu_scene_MoreFun_Btn_Clicked");
        SoundManager.Instance?.PlayClickSound();
        Browser.OpenHttps(Links.DeveloperPage);
    }

    /// <summary>The privacy button.</summary>
    public void OnShowLeaderBoard()
    {
        Log.Info("Main_Menu_scene_Privacy_Btn_Clicked");
        Browser.OpenHttps(Links.PrivacyPolicy);
    }

    public void SoundOnOff(bool on)
    {
        GameManager.Instance.soundOnOff = on;
        AudioListener.Pause = !on;
        ShowSoundButton(on);
    }

    public void SoundCheck()
    {
        bool on = GameManager.Instance.soundOnOff;
        AudioListener.Pause = !on;
        ShowSoundButton(on);
        Log.Info(on ? "Sound on--------------->>>>>>>>>>>>>>>>" : "Sound off--------------->>>>>>>>>>>>>>>>");
    }

    void ShowSoundButton(bool on)
    {
        if (SoundBtn.Length > 0) SoundBtn[0]?.SetActive(on);
        if (SoundBtn.Length > 1) SoundBtn[1]?.SetActive(!on);
    }
}
