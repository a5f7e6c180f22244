using Blueline.Ads;
using Blueline.State;

namespace Blueline.Menus;

/// <summary>The character panel: the police characters one at a time; the choice goes to "lastCop" and <see cref="GameManager.CurrentChracter"/>.</summary>
public sealed class CharacterSelectionHandler : SelectionPanel
{
    /// <summary>The character on display, for the whole run.</summary>
    public static int characterNumber = 1;
    bool _started;

    protected override int Number { get => characterNumber; set => characterNumber = value; }

    /// <summary>The start-up runs the first time the panel is shown in the scene; later showings keep the character last displayed.</summary>
    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        Log.Info("CharacterSelectionHandler_Start");
        Reload();
        characterNumber = Prefs.GetInt(PrefKeys.LastCop, 1);
        Display();
        Invoke(() => AdsUtility.showAd(false), 1f);
    }

    protected override void Display()
    {
        LockedPanel?.SetActive(false);
        btnSelect?.SetActive(true);
        ShowBuy(!CurrentUnlocked);
        if (!CurrentUnlocked)
        {
            if (price != null) price.Text = UnlockText;
            LockedPanel?.SetActive(true);
            btnSelect?.SetActive(false);
        }
        ShowModel();
    }

    protected override bool IsUnlocked(GameData r, int n) => Flag(r.character, n, c => c.isUnlock);

    protected override void SetUnlocked(GameData r, int n)
    {
        if (n >= 1 && n <= r.character.Length) r.character[n - 1].isUnlock = true;
    }

    protected override void ShowUnlocked()
    {
        Display();
        itemPurechesed?.SetActive(true);
    }

    public void SelectVehicle()
    {
        Log.Info("CharacterSelectionHandler_Play");
        SoundManager.Instance?.PlayClickSound();
        GameManager.Instance.CurrentChracter = characterNumber;
        Prefs.SetInt(PrefKeys.LastCop, characterNumber);
        var panels = AllSelectionHandler.Instance;
        panels?.HandelSelection(panels.characterSelection, panels.gunSelection);
    }

    public void BackButton()
    {
        Log.Info("CharacterSelectionHandler_back");
        SoundManager.Instance?.PlayClickSound();
        var panels = AllSelectionHandler.Instance;
        // Free roam skipped the vehicle panel on the way in.
        var back = Modes.IsFreeRoam(GameManager.Instance.currentMode) ? panels?.levelsSelection : panels?.vehicalSelection;
        panels?.HandelSelection(panels.characterSelection, back);
    }
}
