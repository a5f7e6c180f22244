using System.Numerics;

namespace Blueline.Platform.Ads;

/// <summary>
/// The stand-in ad network with mediation. It needs no network: ads.json in the data folder decides
/// fill rates, load times, failures per unit id and paid values (<see cref="AdSdkSettings"/>), and it
/// serves its own creatives, drawn through the engine's UI and clearly labelled as test ads.
/// <para>
/// Threads: the game calls it on the main thread; loads and creatives run on the main thread's
/// frames (real time, so they go on while the game speed is 0), and every event and completion is
/// raised on the network's own thread (<see cref="Events"/>), never on the main thread.
/// </para>
/// </summary>
public static class AdSdk
{
    /// <summary>The network's public test unit ids, one per format (the banner sizes share one).</summary>
    public static readonly IReadOnlyDictionary<AdFormat, string> TestUnitIds = new Dictionary<AdFormat, string>
    {
        [AdFormat.Interstitial] = "standin-test/interstitial",
        [AdFormat.Rewarded] = "standin-test/rewarded",
        [AdFormat.RewardedInterstitial] = "standin-test/rewarded-interstitial",
        [AdFormat.AppOpen] = "standin-test/app-open",
        [AdFormat.Banner] = "standin-test/banner",
    };

    static Engine? _engine;
    static AdSdkSettings? _settings;
    static string? _settingsPath;
    static Random _random = new(1);
    static AdEventThread? _events;
    static AdSdkDriver? _driver;
    static readonly List<(double At, Action Action)> Timers = new();
    static readonly List<AdRequestRecord> RequestLog = new();
    static readonly Dictionary<string, bool> Consent = new(StringComparer.Ordinal);
    static bool _initializing, _initialized;

    /// <summary>Where the settings are read from; set it before the first use (default: ads.json in the data folder).</summary>
    public static string SettingsPath
    {
        get => _settingsPath ?? DataPaths.Combine(AdSdkSettings.FileName);
        set { _settingsPath = value; _settings = null; }
    }

    public static AdSdkSettings Settings
    {
        get
        {
            Attach();
            if (_settings == null)
            {
                _settings = AdSdkSettings.Load(SettingsPath);
                _random = new Random(_settings.Seed);
            }
            return _settings;
        }
        set { Attach(); _settings = value; _random = new Random(value.Seed); }
    }

    /// <summary>The thread every event is raised on.</summary>
    public static AdEventThread Events { get { Attach(); return _events ??= new AdEventThread(); } }

    /// <summary>Pause the game's clock and audio while a full-screen ad is on screen (as a phone does when the ad covers the app).</summary>
    public static bool PauseAppWhileFullScreen { get; set; }

    /// <summary>Tell the game it is back in the foreground when a full-screen ad it opened closes, as a phone does on leaving the ad.</summary>
    public static bool ReportReturnToGame { get; set; } = true;

    /// <summary>Whether the machine counts as connected (the "online" setting).</summary>
    public static bool NetworkReachable => Settings.Online;

    public static bool IsInitialized => _initialized;

    /// <summary>Every load the network received, oldest first.</summary>
    public static IReadOnlyList<AdRequestRecord> Requests { get { lock (RequestLog) return RequestLog.ToArray(); } }

    /// <summary>Consent values of the mediation adapters, by key ("gdpr.consent" and the like).</summary>
    public static void SetAdapterConsent(string key, bool value) { lock (Consent) Consent[key] = value; }
    public static bool? AdapterConsent(string key) { lock (Consent) return Consent.TryGetValue(key, out var v) ? v : null; }

    /// <summary>The screen in density-independent pixels (pixels ÷ (dots per inch ÷ 160)).</summary>
    public static Vector2 ScreenDp
    {
        get
        {
            var e = Engine.CurrentOrNull;
            if (e == null) return new Vector2(1280, 720);
            var density = e.ScreenDpi / 160f;
            return density > 0 ? e.ScreenSize / density : e.ScreenSize;
        }
    }

    /// <summary>The full-screen creative on screen, if any.</summary>
    public static TestAdScreen? ShowingCreative { get; internal set; }

    /// <summary>
    /// Starts the network. The completion, on the network's thread, gives each adapter's readiness.
    /// A second call while the first runs, or after it finished, answers again with the same map.
    /// </summary>
    public static void Initialize(Action<InitializationStatus> onComplete)
    {
        var settings = Settings;
        EnsureDriver();
        _initializing = true;
        After(0.1f, () =>
        {
            _initialized = true;
            _initializing = false;
            var map = settings.Adapters.Select(a => new KeyValuePair<string, AdapterState>(a.Name, a.Ready ? AdapterState.Ready : AdapterState.NotReady)).ToList();
            Events.Post(() => onComplete(new InitializationStatus(map)));
        });
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time.</summary>
    internal static void After(float seconds, Action action)
    {
        EnsureDriver();
        var now = Engine.CurrentOrNull?.Clock.RealTime ?? 0;
        Timers.Add((now + seconds, action));
    }

    /// <summary>Answers a load after the format's load time: null for a fill, else the error. Main thread.</summary>
    internal static void RequestLoad(AdFormat format, string unitId, AdRequest? request, Action<AdError?> answer)
    {
        var settings = Settings;
        lock (RequestLog) RequestLog.Add(new AdRequestRecord(format, unitId, new Dictionary<string, string>(request?.Extras ?? new Dictionary<string, string>())));
        var b = settings.For(format);
        After(b.LoadSeconds, () =>
        {
            AdError? error = null;
            if (!settings.Online) error = new AdError(AdError.NetworkError, "Network error: the device is offline.");
            else if (string.IsNullOrEmpty(unitId)) error = new AdError(AdError.InvalidRequest, "Invalid request: no ad unit id.");
            else if (settings.Failures.TryGetValue(unitId, out var code)) error = new AdError(code, $"Load of {unitId} failed with code {code}.");
            else if (_random.NextDouble() >= b.FillRate) error = new AdError(AdError.NoFill, "No fill.");
            answer(error);
        });
    }

    internal static void Tick()
    {
        var e = Engine.CurrentOrNull;
        if (e == null) return;
        var now = e.Clock.RealTime;
        for (int guard = 0; guard < 1000; guard++)
        {
            int due = -1;
            for (int i = 0; i < Timers.Count; i++)
                if (Timers[i].At <= now + 1e-6 && (due < 0 || Timers[i].At < Timers[due].At)) due = i;
            if (due < 0) break;
            var a = Timers[due].Action;
            Timers.RemoveAt(due);
            try { a(); }
            catch (Exception ex) { Log.Error("Ads: network step failed: " + ex); }
        }
    }

    static void EnsureDriver()
    {
        Attach();
        if (_driver != null && !_driver.IsDestroyed) return;
        var e = Engine.CurrentOrNull;
        if (e == null) return;
        var o = e.Scenes.Persistent.Create("Ad network");
        _driver = o.AddComponent<AdSdkDriver>();
    }

    internal static SceneObject Layer(string name, int sortOrder, Vector2? reference = null)
    {
        EnsureDriver();
        return _driver!.Layer(name, sortOrder, reference);
    }

    /// <summary>A new engine starts a new network: nothing of an earlier run is kept.</summary>
    static void Attach()
    {
        var e = Engine.CurrentOrNull;
        if (ReferenceEquals(e, _engine)) return;
        ResetState();
        _engine = e;
    }

    /// <summary>Forgets everything (the next use reads the settings again).</summary>
    public static void Reset()
    {
        ResetState();
        _engine = Engine.CurrentOrNull;
    }

    static void ResetState()
    {
        _events?.Dispose();
        _events = null;
        _settings = null;
        _settingsPath = null;
        _driver = null;
        Timers.Clear();
        lock (RequestLog) RequestLog.Clear();
        lock (Consent) Consent.Clear();
        _initializing = _initialized = false;
        ShowingCreative = null;
        PauseAppWhileFullScreen = false;
        ReportReturnToGame = true;
    }

    /// <summary>Blocks until every event raised so far was delivered on the network's thread (tests).</summary>
    public static bool WaitForEvents(int timeoutMs = 2000) => _events == null || _events.WaitIdle(TimeSpan.FromMilliseconds(timeoutMs));

    internal static bool Initializing => _initializing;
}

/// <summary>Steps the network's timers each frame and keeps the banner layer sized to the screen in dp.</summary>
public sealed class AdSdkDriver : Component
{
    readonly Dictionary<string, SceneObject> _layers = new();
    SceneObject? _banners;

    protected override void Awake() => SceneObject.DontDestroyOnLoad(Owner);

    protected override void Update()
    {
        AdSdk.Tick();
        if (_banners != null && !_banners.IsDestroyed) _banners.GetComponent<Canvas>()!.ReferenceSize = AdSdk.ScreenDp;
    }

    internal SceneObject Layer(string name, int sortOrder, Vector2? reference)
    {
        if (_layers.TryGetValue(name, out var o) && !o.IsDestroyed) return o;
        o = Owner.Scene.Create(name, Owner);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.Navigable = true;
        if (reference is Vector2 r) { c.ReferenceSize = r; _banners = o; }
        _layers[name] = o;
        return o;
    }
}
