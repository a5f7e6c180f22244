using Blueline.Ads;
using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// The new-item pop-up after a won mission level. Certain levels of certain modes give a vehicle, a
/// gun or a police character for free (<see cref="Milestones"/>): the item is unlocked and saved at
/// once, and the pop-up shows it turning on its stand. The player equips it for a rewarded video or
/// goes on without; either way the level-complete dialog follows (without the automatic next level).
/// </summary>
public sealed class GamePlayItemUnlocked : Component, RewardedVideoListenrer
{
    public enum ItemType { MonsterTruck = 0, Car = 1, Prado = 2, Cop = 3, Gun = 4 }

    /// <summary>One milestone: winning <see cref="Level"/> of one of <see cref="Modes"/> unlocks item(s) <see cref="Unlocks"/>
    /// of <see cref="Kind"/> while they are all locked, and shows item <see cref="Number"/>.</summary>
    public sealed record Milestone(int Level, int[] Modes, ItemType Kind, int[] Unlocks, string Heading)
    {
        /// <summary>The item shown and equipped (from 1).</summary>
        public int Number => Unlocks[0];
        /// <summary>The child of the kind's showcase group that shows it.</summary>
        public int ShownChild => Number - 1;
    }

    public const string TruckHeading = "NEW MONSTER TRUCK UNLOCKED", CarHeading = "NEW CAR UNLOCKED", PradoHeading = "NEW PRADO UNLOCKED";
    public const string GunHeading = "NEW GUN UNLOCKED", CopHeading = "NEW COP UNLOCKED";

    static readonly int[] Trucks = [1, 4], Cars = [2, 5], Suvs = [3, 6];

    /// <summary>The milestones in the order they are tried; the first that holds is taken.</summary>
    public static readonly Milestone[] Milestones =
    [
        new(5, Trucks, ItemType.MonsterTruck, [2], TruckHeading),
        new(5, Cars, ItemType.Car, [2], CarHeading),
        new(5, Suvs, ItemType.Prado, [2], PradoHeading),
        new(10, Trucks, ItemType.MonsterTruck, [3], TruckHeading),
        new(10, Cars, ItemType.Car, [3], CarHeading),
        new(10, Suvs, ItemType.Prado, [3], PradoHeading),
        new(15, Trucks, ItemType.MonsterTruck, [4], TruckHeading),
        new(17, Trucks, ItemType.MonsterTruck, [5, 6], TruckHeading),
        new(3, Trucks, ItemType.Gun, [2], GunHeading),
        new(12, Trucks, ItemType.Gun, [3], GunHeading),
        new(6, Cars, ItemType.Gun, [4], GunHeading),
        new(14, Cars, ItemType.Gun, [5], GunHeading),
        new(8, Suvs, ItemType.Gun, [6], GunHeading),
        new(16, Suvs, ItemType.Gun, [7], GunHeading),
        new(7, Trucks, ItemType.Cop, [2], CopHeading),
        new(19, Trucks, ItemType.Cop, [3], CopHeading),
        new(12, Cars, ItemType.Cop, [4], CopHeading),
        new(16, Suvs, ItemType.Cop, [5], CopHeading),
    ];

    // ---- scene references --------------------------------------------------------------
    /// <summary>Showcase groups; child k of a group shows item k + 1 of its kind.</summary>
    public SceneObject? guns, Bikes, Charactors, cars, boats;
    public SceneObject? NewItemUnlockedObject;
    public UiText? headingText;

    /// <summary>Kind of the item just unlocked.</summary>
    public ItemType itemttype;
    /// <summary>Number (from 1) of the item just unlocked; 1 before any unlock.</summary>
    public int index = 1;
    /// <summary>The showcase object of the item just unlocked.</summary>
    public SceneObject? shownItem;

    /// <summary>Runs the milestone check after a won level; true when it unlocked an item and its pop-up is on screen.</summary>
    public bool IsNewItemUnlocked()
    {
        if (!CheckMilestones()) return false;
        foreach (var g in Groups) g?.SetActive(false);
        var group = GroupOf(itemttype);
        if (group != null)
        {
            for (int i = 0; i < group.ChildList.Count; i++) group.ChildList[i].SetActive(false);
            shownItem?.SetActive(true);
            group.SetActive(true);
        }
        NewItemUnlockedObject?.SetActive(true);
        LevelManager.Instance?.HideOrActiveCanvas(true);
        return true;
    }

    SceneObject?[] Groups => [Bikes, cars, boats, Charactors, guns];

    public SceneObject? GroupOf(ItemType kind) => kind switch
    {
        ItemType.MonsterTruck => Bikes,
        ItemType.Car => cars,
        ItemType.Prado => boats,
        ItemType.Cop => Charactors,
        _ => guns,
    };

    /// <summary>Walks the milestones; on the first that holds, unlocks and saves its item(s) and notes what to show.</summary>
    bool CheckMilestones()
    {
        var handler = DataHandler.Instance;
        if (handler == null) return false;
        var loaded = SaveLoadManager.LoadData();
        if (loaded != null) handler.Data = loaded;
        var data = handler.Data;
        if (data == null) return false;
        var gm = GameManager.Instance;
        var row = Find(data, gm.currentMode, gm.CurrentLevel);
        if (row == null) return false;
        foreach (var n in row.Unlocks) SetUnlocked(data, row.Kind, n);
        if (headingText != null) headingText.Text = row.Heading;
        itemttype = row.Kind;
        index = row.Number;
        var group = GroupOf(row.Kind);
        shownItem = group != null && row.ShownChild < group.ChildList.Count ? group.ChildList[row.ShownChild] : null;
        SaveLoadManager.SaveDate(data);
        Log.Info($"GamePlayItemUnlocked_{row.Kind}_{row.Number}_Unlocked");
        return true;
    }

    /// <summary>The first milestone that holds for this record, mode and level; null when none does.</summary>
    public static Milestone? Find(GameData data, int mode, int level)
    {
        foreach (var row in Milestones)
        {
            if (row.Level != level || Array.IndexOf(row.Modes, mode) < 0) continue;
            if (row.Unlocks.All(n => IsLocked(data, row.Kind, n))) return row;
        }
        return null;
    }

    static bool IsLocked(GameData data, ItemType kind, int number)
    {
        var list = ListOf(data, kind);
        if (list == null || number < 1 || number > list.Length || list[number - 1] == null)
        {
            Log.Error($"GamePlayItemUnlocked: the saved record has no {kind} {number}; it cannot be unlocked");
            return false;
        }
        return !UnlockFlag(list[number - 1]!);
    }

    static void SetUnlocked(GameData data, ItemType kind, int number)
    {
        switch (kind)
        {
            case ItemType.MonsterTruck: data.MonsterTruck[number - 1].isUnlock = true; break;
            case ItemType.Car: data.Car[number - 1].isUnlock = true; break;
            case ItemType.Prado: data.Prado[number - 1].isUnlock = true; break;
            case ItemType.Cop: data.character[number - 1].isUnlock = true; break;
            default: data.Guns[number - 1].isUnlock = true; break;
        }
    }

    static object?[]? ListOf(GameData data, ItemType kind) => kind switch
    {
        ItemType.MonsterTruck => data.MonsterTruck,
        ItemType.Car => data.Car,
        ItemType.Prado => data.Prado,
        ItemType.Cop => data.character,
        _ => data.Guns,
    };

    static bool UnlockFlag(object entry) => entry switch
    {
        PlayerBike b => b.isUnlock,
        Character c => c.isUnlock,
        PlayerGun g => g.isUnlock,
        _ => false,
    };

    /// <summary>The preference key that keeps the chosen item of a kind.</summary>
    public static string PreferenceKey(ItemType kind) => kind switch
    {
        ItemType.MonsterTruck => PrefKeys.LastBike,
        ItemType.Car => PrefKeys.LastCar,
        ItemType.Prado => PrefKeys.LastBoat,
        ItemType.Cop => PrefKeys.LastCop,
        _ => PrefKeys.LastGun,
    };

    // ---- the pop-up's buttons ------------------------------------------------------------

    /// <summary>Equip for a rewarded video (or interstitial); when neither can be shown the pop-up closes without equipping.</summary>
    public void WatchRewardedVideo()
    {
        if (NewItemUnlockedObject is { ActiveSelf: false }) return;
        SoundManager.Instance?.PlayClickSound();
        if (AdsUtility.showRewardedVideo(this)) return;
        if (AdsUtility.showRewardedInterstatial(this)) return;
        OnBtnPress(false);
    }

    /// <summary>Closes the pop-up, first equipping the new item when <paramref name="isSelected"/>; then the level-complete dialog.</summary>
    public void OnBtnPress(bool isSelected)
    {
        // Once per pop-up: a late notice after the pop-up closed changes nothing.
        if (NewItemUnlockedObject is { ActiveSelf: false }) return;
        if (isSelected) Equip(itemttype, index);
        NewItemUnlockedObject?.SetActive(false);
        foreach (var g in Groups) g?.SetActive(false);
        var lm = LevelManager.Instance;
        if (lm == null) return;
        lm.HideOrActiveCanvas(false);
        var sfx = lm.SFX_Elements;
        if (sfx.FXAudioSource != null && sfx.LevelCompleteSFX != null) sfx.FXAudioSource.PlayOneShot(sfx.LevelCompleteSFX);
        lm.Game_Elements.LevelComplete?.SetActive(true);
        lm.ShowAds(PlaceholderName.OnSuccess, 0.75f);
    }

    /// <summary>Makes item <paramref name="number"/> of <paramref name="kind"/> the current choice and keeps it in its preference key.</summary>
    public static void Equip(ItemType kind, int number)
    {
        var gm = GameManager.Instance;
        switch (kind)
        {
            case ItemType.Cop: gm.CurrentChracter = number; break;
            case ItemType.Gun: gm.CurrentGun = number; break;
            default: gm.CurrentBike = number; break;
        }
        Prefs.SetInt(PreferenceKey(kind), number);
        Log.Info($"GamePlayItemUnlocked_{kind}_{number}_Equipped");
    }

    public void RewardedVideoComplete() => OnBtnPress(true);
    public void RewardedInterstatialComplete() => OnBtnPress(true);
    public void RewardedVideoSkip() { }
    public void RewardedInterstatiaSkip() { }
}
