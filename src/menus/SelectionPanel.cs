using Blueline.Ads;
using Blueline.State;

namespace Blueline.Menus;

/// <summary>
/// What the vehicle, character and gun panels share: one item shown at a time, left and right with
/// wrap-around, locked items showing their unlock text instead of the select button, and an unlock for
/// a rewarded ad that is granted only when the ad was watched to the end.
/// </summary>
public abstract class SelectionPanel : Component, RewardedVideoListenrer
{
    /// <summary>The preview models of the items on offer; item n is entry n − 1.</summary>
    public SceneObject[] Models = [];
    public string[] unlockString = [];
    /// <summary>Shows the unlock text; its parent is the locked-item panel.</summary>
    public UiText? price;
    public SceneObject? leftButton, RightButton;
    public SceneObject? itemPurechesed;
    public SceneObject? btnSelect;
    /// <summary>Coins that unlock item n (entry n − 1); 0 means it cannot be bought.</summary>
    public int[] Prices = [];
    /// <summary>The buy-with-coins button of a locked item, and the line that says when the coins are too few.</summary>
    public SceneObject? buyBtn;
    public UiText? buyNotice;

    /// <summary>The item on display, from 1.</summary>
    protected abstract int Number { get; set; }
    public int activeObjectIdx => Number - 1;
    /// <summary>Shown item number, for tests and tools.</summary>
    public int Shown => Number;

    protected SceneObject? LockedPanel => price?.Owner.Parent;
    protected static bool RewardedOnInventory => RemoteValues.Instance?.GetRemoteValueAsBool(RemortConfigConstants.isRewardedOnInventry) ?? true;

    protected abstract void Display();
    protected abstract bool IsUnlocked(GameData record, int number);
    protected abstract void SetUnlocked(GameData record, int number);
    protected virtual void BeforeUnlock() { }

    protected static GameData? Reload()
    {
        var handler = DataHandler.Instance;
        if (handler == null) return null;
        handler.Data = SaveLoadManager.LoadData();
        return handler.Data;
    }

    protected static GameData? Live => DataHandler.Instance?.Data;

    /// <summary>Shows model <see cref="Number"/> − 1 and hides the rest.</summary>
    protected void ShowModel()
    {
        for (int i = 0; i < Models.Length; i++) Models[i]?.SetActive(i == Number - 1);
    }

    public virtual void LeftFun()
    {
        SoundManager.Instance?.PlayClickSound();
        Step(-1);
    }

    public virtual void RightFun()
    {
        SoundManager.Instance?.PlayClickSound();
        Step(1);
    }

    protected void Step(int by)
    {
        int count = Math.Max(1, Models.Length);
        int idx = ((Number - 1 + by) % count + count) % count;
        Number = idx + 1;
        Display();
    }

    public void ShowRewardedVideo()
    {
        if (!AdsUtility.showRewardedVideo(this)) AdsUtility.showRewardedInterstatial(this);
    }

    public void hideItemPurchesed()
    {
        SoundManager.Instance?.PlayClickSound();
        itemPurechesed?.SetActive(false);
    }

    /// <summary>The ad was watched to the end: the item on display is unlocked and saved at once.</summary>
    public void OnFreeRewardedComplete()
    {
        var record = Reload();
        BeforeUnlock();
        if (record != null)
        {
            SetUnlocked(record, Number);
            SaveLoadManager.SaveDate(record);
        }
        ShowUnlocked();
    }

    protected virtual void ShowUnlocked()
    {
        itemPurechesed?.SetActive(true);
        Display();
    }

    public void RewardedVideoComplete() => OnFreeRewardedComplete();
    public void RewardedInterstatialComplete() => OnFreeRewardedComplete();
    public void RewardedVideoSkip() { }
    public void RewardedInterstatiaSkip() { }

    protected bool CurrentUnlocked => Live is not GameData r || IsUnlocked(r, Number);

    /// <summary>The coin price of the item on display (0: not for sale).</summary>
    public int Price => Number >= 1 && Number <= Prices.Length ? Prices[Number - 1] : 0;

    /// <summary>Shows the buy button (with the price) for a locked item that is for sale.</summary>
    protected void ShowBuy(bool locked)
    {
        if (buyNotice != null) buyNotice.Text = "";
        bool forSale = locked && Price > 0;
        buyBtn?.SetActive(forSale);
        if (forSale && buyBtn?.FindChild("Label")?.GetComponent<UiText>() is UiText label) label.Text = $"Buy for {Price} coins";
    }

    /// <summary>Buys the item on display with the saved coins; with too few coins nothing changes but the notice.</summary>
    public void Buy()
    {
        SoundManager.Instance?.PlayClickSound();
        var record = Reload();
        if (record == null || Price <= 0 || IsUnlocked(record, Number)) return;
        if (record.coins < Price)
        {
            Log.Info($"Selection_Buy_Not_Enough_Coins: {record.coins} of {Price}");
            if (buyNotice != null) buyNotice.Text = $"Not enough coins: {Price - record.coins} more needed";
            return;
        }
        record.coins -= Price;
        SetUnlocked(record, Number);
        SaveLoadManager.SaveDate(record);
        Log.Info($"Selection_Bought_{Number}_for_{Price}");
        ShowUnlocked();
    }

    protected string UnlockText => Number >= 1 && Number <= unlockString.Length ? unlockString[Number - 1] : "";

    protected static bool Flag<T>(T[] items, int number, Func<T, bool> isUnlock) =>
        number >= 1 && number <= items.Length && isUnlock(items[number - 1]);
}
