using System.Text;
using Blueline.State;

namespace Blueline.Player;

/// <summary>
/// The officer's guns: one shown at a time, the one chosen in the menus first; switching among the
/// unlocked guns of the saved record (next, previous, slot keys, the wheel); the 30-second loan of a
/// picked-up gun; each slot's reserve figure and the grenade count; the ammunition, grenade and
/// crosshair parts of the on-foot HUD.
/// </summary>
public sealed class weaponselector : Component
{
    public Transform[] Weapons = [];
    /// <summary>Display names of the slots, for the inventory line.</summary>
    public string[] WeaponNames = [];
    public int[] WeaponsAmmo = [];
    public int grenade;
    public float lastGrenade;
    public AudioClip? switchsound;
    public AudioSource? myaudioSource, myaudio;
    public bool canswitch = true;
    public bool hideweapons;
    public UiText? ammotext, grenadetext;
    /// <summary>The unlocked guns, the one in hand marked.</summary>
    public UiText? inventorytext;
    public SceneObject? AIM;
    /// <summary>The on-foot HUD parts, shown while the officer is on foot.</summary>
    public SceneObject? hudRoot;
    public int currentammo = 10;
    public int currentweapon;
    /// <summary>Every gun may be brought out (the shooting range).</summary>
    public bool ignoreUnlocks;

    int shownMagazine = -1, shownReserve = -1, shownSlot = -1, shownGrenades = -1;
    bool inventory;
    bool lendRunning;
    int lendSeconds, lendReturn;
    RoutineHandle lendTick, switching;
    playercontroller? player;
    readonly StringBuilder line = new();

    public bool IsSwitching => switching.IsRunning;

    protected override void Awake()
    {
        player = Owner.GetComponent<playercontroller>();
        foreach (var w in Weapons) w?.Owner.SetActive(false);
        currentweapon = 0;
        canswitch = true;
        if (WeaponsAmmo.Length == 0) WeaponsAmmo = new int[Weapons.Length];
    }

    protected override void OnEnable()
    {
        hudRoot?.SetActive(true);
        shownMagazine = shownReserve = shownSlot = shownGrenades = -1;
        switching = StartRoutine(Select(GameManager.Instance.CurrentGun - 1));
    }

    protected override void OnDisable()
    {
        inventory = false;
        inventoryView?.SetActive(false);
        ladderHidden = false;
        hudRoot?.SetActive(false);
        lendRunning = false;
    }

    GameData? Record()
    {
        if (ignoreUnlocks) return null;
        var handler = DataHandler.Instance;
        if (handler == null) return null;
        var loaded = SaveLoadManager.LoadData();
        if (loaded != null) handler.Data = loaded;
        return handler.Data;
    }

    static bool Unlocked(GameData? data, int slot) =>
        data == null || (slot >= 0 && slot < data.Guns.Length && data.Guns[slot] is { isUnlock: true });

    /// <summary>The slots the player may bring out, in order.</summary>
    public List<int> UnlockedSlots()
    {
        var data = Record();
        var list = new List<int>();
        for (int i = 0; i < Weapons.Length; i++) if (Unlocked(data, i)) list.Add(i);
        return list;
    }

    IEnumerator<Wait?> Select(int slot)
    {
        if (DataHandler.Instance != null && !Unlocked(Record(), slot)) slot = 0;
        if (slot < 0 || slot >= Weapons.Length) slot = 0;
        Current?.Owner.SendMessage(MessageNames.DoRetract);
        yield return Wait.Seconds(0.5f);
        Show(slot);
    }

    IEnumerator<Wait?> SwitchTo(int slot)
    {
        Current?.Owner.SendMessage(MessageNames.DoRetract);
        yield return Wait.Seconds(0.5f);
        Show(slot < Weapons.Length ? slot : 0);
    }

    void Show(int slot)
    {
        Current?.Owner.SetActive(false);
        currentweapon = slot;
        var gun = Current;
        if (gun == null) return;
        gun.Owner.SetActive(true);
        gun.Owner.SendMessage(MessageNames.DoNormal);
    }

    Transform? Current => currentweapon >= 0 && currentweapon < Weapons.Length ? Weapons[currentweapon] : null;

    void StartSwitch(int slot)
    {
        if (slot == currentweapon && !switching.IsRunning) return;
        switching.Stop();
        switching = StartRoutine(SwitchTo(slot));
        playSwithSound();
    }

    /// <summary>The next unlocked gun after the one in hand, wrapping round; nothing when it is the only one.</summary>
    public void NextWeapons()
    {
        if (inventory) CloseInventory(bringBack: true);
        var data = Record();
        int n = data?.Guns.Length ?? Weapons.Length;
        for (int i = currentweapon + 1; i < n; i++) if (Unlocked(data, i)) { StartSwitch(i); return; }
        for (int i = 0; i < currentweapon; i++) if (Unlocked(data, i)) { StartSwitch(i); return; }
    }

    /// <summary>The unlocked gun before the one in hand, wrapping round.</summary>
    public void PrevWeapons()
    {
        if (inventory) CloseInventory(bringBack: true);
        var data = Record();
        int n = data?.Guns.Length ?? Weapons.Length;
        for (int i = currentweapon - 1; i >= 0; i--) if (Unlocked(data, i)) { StartSwitch(i); return; }
        for (int i = n - 1; i > currentweapon; i--) if (Unlocked(data, i)) { StartSwitch(i); return; }
    }

    /// <summary>A slot key: that gun if it is unlocked (with the inventory open, the choice closes it).</summary>
    public void SelectSlot(int slot)
    {
        if (slot < 0 || slot >= Weapons.Length || !Unlocked(Record(), slot)) return;
        if (inventory)
        {
            CloseInventory(bringBack: slot == currentweapon);
            if (slot == currentweapon) return;
        }
        StartSwitch(slot);
    }

    /// <summary>The inventory view (the unlocked guns with their keys), shown while the inventory is open.</summary>
    public SceneObject? inventoryView;
    public UiText? inventoryViewText;
    public bool InventoryOpen => inventory;

    /// <summary>
    /// Opens or closes the inventory (its button, Tab). Open: the gun in hand is put away (0.15 s) and the
    /// view lists the unlocked guns; a gun's key or the wheel brings that gun out and closes it. Closed
    /// again with its button: the gun that was in hand comes back.
    /// </summary>
    public void SetInventory(bool open)
    {
        if (open == inventory) return;
        if (switchsound != null) myaudio?.PlayOneShot(switchsound);
        if (!open) { CloseInventory(bringBack: true); return; }
        inventory = true;
        switching.Stop();
        if (Current is { } gun) switching = StartRoutine(PutAway(gun));
        if (inventoryViewText != null) inventoryViewText.Text = InventoryLine().Replace("   ", "\n");
        inventoryView?.SetActive(true);
    }

    void CloseInventory(bool bringBack)
    {
        inventory = false;
        inventoryView?.SetActive(false);
        if (!bringBack) return;
        switching.Stop();
        if (Current is { } gun)
        {
            gun.Owner.SetActive(true);
            gun.Owner.SendMessage(MessageNames.DoNormal);
        }
    }

    /// <summary>Lends the gun of a slot for 30 seconds after the last pickup, then returns to the gun held before.</summary>
    public void selectPickedWeapons(int index)
    {
        if (!lendRunning)
        {
            lendReturn = currentweapon;
            lendRunning = true;
            lendTick = InvokeRepeating(LendTick, 1f, 1f);
        }
        lendSeconds = 0;
        switching.Stop();
        switching = StartRoutine(SwitchTo(index));
    }

    void LendTick()
    {
        lendSeconds++;
        if (lendSeconds < 30) return;
        lendTick.Stop();
        lendRunning = false;
        switching.Stop();
        switching = StartRoutine(SwitchTo(lendReturn));
    }

    public void playSwithSound()
    {
        if (switchsound != null) myaudioSource?.PlayOneShot(switchsound);
    }

    public void InitCurrentWeaponAmmo(int amountAmmo)
    {
        if (WeaponsAmmo.Length == 0) WeaponsAmmo = new int[Weapons.Length];
        if (currentweapon < WeaponsAmmo.Length) WeaponsAmmo[currentweapon] += amountAmmo;
    }

    public void UpdateCurrentWeaponAmmo(int amountAmmo)
    {
        if (currentweapon < WeaponsAmmo.Length) WeaponsAmmo[currentweapon] = amountAmmo;
    }

    public void showAIM(bool show)
    {
        if (AIM != null && AIM.ActiveSelf != show) AIM.SetActive(show);
    }

    /// <summary>Rounds walked over: for the gun in hand.</summary>
    public void pickAmmo(int amount) => Current?.Owner.SendMessage(MessageNames.PickAmmo, amount);

    public void pickGrenade(int amount) => grenade += amount;

    bool ladderHidden;

    /// <summary>On a ladder the hands are busy: the gun goes away (0.15 s) and comes back when the climb ends.</summary>
    void FollowLadder()
    {
        if (hideweapons == ladderHidden || switching.IsRunning) return;
        ladderHidden = hideweapons;
        var gun = Current;
        if (gun == null) return;
        if (ladderHidden) switching = StartRoutine(PutAway(gun));
        else
        {
            gun.Owner.SetActive(true);
            gun.Owner.SendMessage(MessageNames.DoNormal);
        }
    }

    static IEnumerator<Wait?> PutAway(Transform gun)
    {
        gun.Owner.SendMessage(MessageNames.DoRetract);
        yield return Wait.Seconds(0.15f);
        gun.Owner.SetActive(false);
    }

    protected override void Update()
    {
        FollowLadder();
        int reserve = currentweapon < WeaponsAmmo.Length ? WeaponsAmmo[currentweapon] : -1;
        if (ammotext != null && (currentammo != shownMagazine || reserve != shownReserve))
        {
            shownMagazine = currentammo; shownReserve = reserve;
            if (reservetext == null) ammotext.Text = reserve == -1 ? "" : AmmoLabel(currentammo, reserve);
            else
            {
                // Split in two, so that firing only swaps among the magazine's few number strings.
                ammotext.Text = reserve == -1 ? "" : NumberText(currentammo);
                reservetext.Text = reserve == -1 ? "" : ReserveText(reserve);
            }
        }
        if (grenadetext != null && grenade != shownGrenades)
        {
            shownGrenades = grenade;
            grenadetext.Text = grenade.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (inventorytext != null && shownSlot != currentweapon)
        {
            shownSlot = currentweapon;
            inventorytext.Text = InventoryLine();
        }

        if (Input.GetButtonDown(Actions.Inventory) && canswitch && !(player?.climbladder ?? false))
            SetInventory(!inventory);

        if (Time.timeScale < 0.1f) return;
        if (Input.GetButtonDown(Actions.NextWeapon)) NextWeapons();
        else if (Input.GetButtonDown(Actions.PrevWeapon)) PrevWeapons();
        else
        {
            float wheel = Input.GetAxis(Actions.WeaponWheel);
            if (wheel > 0.5f) PrevWeapons();
            else if (wheel < -0.5f) NextWeapons();
            else
                for (int i = 0; i < Actions.WeaponSlots.Length; i++)
                    if (Input.GetButtonDown(Actions.WeaponSlots[i])) { SelectSlot(i); break; }
        }
    }

    // Each shot changes the label: the texts of a magazine's counts are kept, so steady fire makes no new strings.
    readonly Dictionary<long, string> ammoLabels = new();

    /// <summary>
    /// When set, the ammunition label is drawn as two texts: <see cref="ammotext"/> the magazine count and
    /// this one " / " and the reserve, reading as one label.
    /// </summary>
    public UiText? reservetext;
    static readonly string?[] numberTexts = new string?[1000];
    string? reserveShown;
    int reserveShownFor = int.MinValue;

    static string NumberText(int n)
    {
        if (n < 0 || n >= numberTexts.Length) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return numberTexts[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    string ReserveText(int reserve)
    {
        if (reserve != reserveShownFor || reserveShown == null)
        {
            reserveShownFor = reserve;
            reserveShown = " / " + reserve.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return reserveShown;
    }

    string AmmoLabel(int magazine, int reserve)
    {
        long key = ((long)magazine << 32) | (uint)reserve;
        if (ammoLabels.TryGetValue(key, out var text)) return text;
        if (ammoLabels.Count > 1024) ammoLabels.Clear();
        text = $"{magazine} / {reserve}";
        ammoLabels[key] = text;
        return text;
    }

    /// <summary>The unlocked guns by the key bound to their slot and their name, the one in hand marked.</summary>
    public string InventoryLine()
    {
        line.Clear();
        foreach (var i in UnlockedSlots())
        {
            if (line.Length > 0) line.Append("   ");
            var name = i < WeaponNames.Length ? WeaponNames[i] : $"Gun {i + 1}";
            var key = Engine.HasCurrent && i < Actions.WeaponSlots.Length ? Engine.Current.Input.PromptFor(Actions.WeaponSlots[i]) : (i + 1).ToString();
            if (i == currentweapon) line.Append("» ").Append(key).Append(' ').Append(name).Append(" «");
            else line.Append(key).Append(' ').Append(name);
        }
        return line.ToString();
    }
}
