using PlatformLog = Blueline.Platform.Services.Log;

namespace Blueline.Ads;

/// <summary>
/// The game's own promotion of its sister games: holds the list from the remote configuration and the
/// pictures downloaded for it, and picks the next game for an icon or the full-screen interstitial,
/// leaving out this game itself and games already installed.
/// <para>
/// The list may arrive on a worker thread (<see cref="AfterStaticCpJsonRead"/> only stores it); the next
/// update on the main thread starts the downloads, once per run and only while online. Pictures come
/// through <see cref="Fetch"/> (an HTTP download with a time-out and a size cap unless a test puts
/// something else there) and are checked and decoded by the engine. A network or HTTP error stops the
/// rest of that list; a picture that is not an image or is too big is skipped. Either way one error line.
/// </para>
/// <para>
/// A desktop has no package manager to ask whether a game is installed: <see cref="InstalledApps"/>
/// (the "installedApps" setting) answers instead.
/// </para>
/// </summary>
public sealed class ParvelStaticCp : Component
{
    public static ParvelStaticCp? Instance => PersistentSingleton<ParvelStaticCp>.Instance;

    public const string LogPrefix = "CrossPromotion::";

    volatile Data? _data;
    volatile bool _initialised, _jsonRead;
    public Data? data => _data;
    public int currentIconAddIndex;
    public int currentInterstatialAddIndex;
    public float lastVolume = 1f;
    public bool isIntitilize => _initialised;
    public bool isJsonRead => _jsonRead;
    public bool isDownloadstart { get; private set; }

    // ---- settings ----
    /// <summary>This game's application id: entries whose store address holds it are never shown.</summary>
    public string OwnAppId = "";
    /// <summary>Application ids that count as installed.</summary>
    public HashSet<string> InstalledApps = new(StringComparer.Ordinal);
    public TimeSpan FetchTimeout = TimeSpan.FromSeconds(8);
    public PictureLimits Limits = PictureLimits.Default;
    /// <summary>Downloads a picture's bytes; throws <see cref="HttpFetchException"/> on failure. Tests may replace it.</summary>
    public Func<string, CancellationToken, Task<byte[]>>? Fetch;
    /// <summary>Whether the machine is online when the list arrives.</summary>
    public Func<bool> NetworkAvailable = () => AdSdk.NetworkReachable;

    readonly CancellationTokenSource _cancel = new();
    int _chainsRunning;

    /// <summary>True while a download chain is still going (tests step until it ends).</summary>
    public bool Downloading => _chainsRunning > 0;

    protected override void Awake() => PersistentSingleton<ParvelStaticCp>.Claim(this);

    protected override void OnDestroy()
    {
        _cancel.Cancel();
        if (PersistentSingleton<ParvelStaticCp>.Registered == this) PersistentSingleton<ParvelStaticCp>.Reset();
    }

    /// <summary>Stores the list; safe on any thread (the remote fetch's completion calls it).</summary>
    public void AfterStaticCpJsonRead(Data dataFetch)
    {
        if (dataFetch == null) return;
        _data = dataFetch;
        _initialised = true;
        _jsonRead = true;
    }

    protected override void Update()
    {
        if (!_jsonRead)
        {
            // The list may have come before this component did.
            var arrived = PersistentSingleton<RemoteValues>.Registered?.StaticCpData;
            if (arrived != null) AfterStaticCpJsonRead(arrived);
            return;
        }
        if (isDownloadstart) return;
        isDownloadstart = true;
        foreach (var line in _data?.Refused ?? []) PlatformLog.Error(LogPrefix + line);
        if (NetworkAvailable()) StartDownloadImage();
        else PlatformLog.Info(LogPrefix + "offline: no pictures this run");
    }

    public void StartDownloadImage()
    {
        var d = _data;
        if (d == null) return;
        if (d.iconAdsdata.Count > 0) StartRoutine(DownloadImage(d.iconAdsdata, 0, "iconAdsdata"));
        if (d.InterstatialAdsdata.Count > 0) StartRoutine(DownloadImage(d.InterstatialAdsdata, 0, "InterstatialAdsdata"));
    }

    /// <summary>Downloads the pictures of <paramref name="list"/> one after the other from <paramref name="index"/>.</summary>
    public IEnumerator<Wait?> DownloadImage(List<CpAdsData> list, int index, string name = "list")
    {
        _chainsRunning++;
        try
        {
            for (; index < list.Count; index++)
            {
                var entry = list[index];
                Task<byte[]> task;
                try { task = (Fetch ?? DefaultFetch)(entry.ImageLink, _cancel.Token); }
                catch (Exception e) { task = Task.FromException<byte[]>(e); }
                yield return Wait.Until(() => task.IsCompleted);
                if (!task.IsCompletedSuccessfully)
                {
                    if (_cancel.IsCancellationRequested) yield break;
                    var e = task.Exception?.InnerException;
                    // A picture that is refused by its address or size is skipped; a network failure ends the list.
                    if (e is HttpFetchException { Kind: not HttpFetchFailure.Network } refused)
                    {
                        PlatformLog.Error($"{LogPrefix}picture {index + 1} of \"{name}\" skipped: {refused.Message}");
                        continue;
                    }
                    if (e is HttpFetchException failed)
                        PlatformLog.Error($"{LogPrefix}picture {index + 1} of \"{name}\": {failed.Message}; the rest of the list gets no pictures");
                    else PlatformLog.Error($"{LogPrefix}exception {e?.Message ?? "cancelled"}");
                    yield break;
                }
                var picture = Engine.Current.DecodePicture(task.Result, Limits, out var error);
                if (picture == null) PlatformLog.Error($"{LogPrefix}picture {index + 1} of \"{name}\" from {entry.ImageLink} skipped: {error}");
                else entry.image = picture;
            }
            yield return Wait.Seconds(0.01f);
        }
        finally { _chainsRunning--; }
    }

    Task<byte[]> DefaultFetch(string address, CancellationToken cancel) =>
        HttpFetch.GetBytesAsync(address, FetchTimeout, Limits.MaxBytes, cancel);

    // ---- choosing a game ----

    /// <summary>
    /// The next entry to show from <paramref name="index"/> on, past this game and installed ones; the
    /// index moves on past it. Null when nothing qualifies (or there is no list): every entry is tried once.
    /// </summary>
    CpAdsData? Choose(List<CpAdsData> list, ref int index)
    {
        if (!_initialised || list.Count == 0) return null;
        for (int tried = 0; tried < list.Count; tried++)
        {
            if (index >= list.Count || index < 0) index = 0;
            var entry = list[index];
            index++;
            if (OwnAppId.Length > 0 && entry.AppUrl.Contains(OwnAppId, StringComparison.Ordinal)) continue;
            if (IsAppInstalled(entry.AppUrl)) continue;
            return entry;
        }
        return null;
    }

    public void SetIconAd(ParvelIconAd icon)
    {
        var d = _data;
        if (d == null) return;
        var entry = Choose(d.iconAdsdata, ref currentIconAddIndex);
        if (entry == null) return;
        icon.AppUrl = entry.AppUrl;
        if (icon.IconAd == null) return;
        icon.IconAd.Picture = entry.image;
        if (entry.image != null) icon.ShowPicture(true);
    }

    /// <summary>Shows the next game full screen and holds the game (speed 0, sound off); false when there is none to show.</summary>
    public bool SetInterstatialAd(ParvelInterstatialAd placement)
    {
        var d = _data;
        if (d == null) return false;
        var entry = Choose(d.InterstatialAdsdata, ref currentInterstatialAddIndex);
        if (entry == null) return false;
        placement.AppUrl = entry.AppUrl;
        var slot = placement.PictureSlot ?? placement.InterstatialAd;
        if (slot != null)
        {
            slot.Picture = entry.image;
            // A picture shows as it is; until one has arrived the slot is see-through.
            if (slot != placement.InterstatialAd) slot.Color = entry.image != null ? Color.White : Color.Clear;
        }
        placement.InterstatialAd?.Owner.SetActive(true);
        AdsUtility.hideBanner();
        AdMediationManager.isAD_Call = true;
        Time.timeScale = 0f;
        lastVolume = AudioListener.Volume;
        AudioListener.Volume = 0f;
        return true;
    }

    public void CloseInterstatialAd()
    {
        Time.timeScale = 1f;
        AdsUtility.showBanner(AdPosition.TopLeft);
        AudioListener.Volume = lastVolume;
    }

    /// <summary>Whether the game of <paramref name="AppLink"/> counts as installed (from the setting list).</summary>
    public bool IsAppInstalled(string AppLink)
    {
        try { return InstalledApps.Contains(CpAdsData.AppIdOf(AppLink)); }
        catch (Exception e)
        {
            PlatformLog.Error(LogPrefix + "exception " + e.Message);
            return false;
        }
    }
}
