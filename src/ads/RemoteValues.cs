using System.Text.Json;
using PlatformLog = Blueline.Platform.Services.Log;

namespace Blueline.Ads;

/// <summary>
/// The remote switches: registers their defaults with the configuration service, fetches once per
/// run, activates what arrived and answers the switch reads. The fetch's completion runs on a worker
/// thread: it only logs, activates and hands the cross-promotion text over (<see cref="StaticCpJson"/>).
/// </summary>
public sealed class RemoteValues : Component
{
    public static RemoteValues? Instance => PersistentSingleton<RemoteValues>.Instance;

    /// <summary>The configuration service (one per run).</summary>
    public RemoteConfigService Service { get; set; } = new();
    /// <summary>The key under which the service holds the cross-promotion JSON text.</summary>
    public string CP_String = "";

    readonly object _gate = new();
    volatile bool _initialized;
    volatile string? _staticCp;
    volatile Data? _staticCpData;
    public bool is_initialized => _initialized;
    public IReadOnlyDictionary<string, object> defaults { get; private set; } = new Dictionary<string, object>();

    /// <summary>The latest fetch's completion (tests wait on it).</summary>
    public Task? FetchTask { get; private set; }

    /// <summary>The cross-promotion text handed over after a successful fetch; null until then.</summary>
    public string? StaticCpJson => _staticCp;

    /// <summary>The cross-promotion list read from that text; null until a usable one arrived.</summary>
    public Data? StaticCpData => _staticCpData;

    protected override void Awake() => PersistentSingleton<RemoteValues>.Claim(this);

    /// <summary>Registers the defaults and starts the fetch, once per run. Safe on any thread.</summary>
    public void Initialize()
    {
        lock (_gate)
        {
            if (_initialized) return;
            defaults = RemortConfigConstants.All.ToDictionary(k => k, _ => (object)true);
            _ = Service.SetDefaultsAsync(defaults);
            // Marked before the fetch starts: its completion may run on another thread at once and reads the mark.
            _initialized = true;
            FetchDataAsync();
        }
    }

    void FetchDataAsync()
    {
        Log("Fetching data...");
        FetchTask = Service.FetchAsync(TimeSpan.Zero).ContinueWith(FetchComplete, TaskScheduler.Default);
    }

    void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) Log("Fetch canceled.");
        else if (fetchTask.IsFaulted)
            PlatformLog.Error("RemoteConfig::Fetch encountered an error. " + (fetchTask.Exception?.InnerException?.Message ?? "") + " The built-in values stay.");
        else Log("Fetch completed successfully!");

        var info = Service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                _ = Service.ActivateAsync();
                Log($"Remote data loaded and ready (last fetch time {info.FetchTime:u}).");
                ReadStaticCpData();
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Log("Fetch throttled until " + info.ThrottledEndTime.ToString("u"));
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Log("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Log("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>Reads the cross-promotion text and hands it over when it is a JSON object.</summary>
    public void ReadStaticCpData()
    {
        PlatformLog.Info(CP_String);
        if (!_initialized) return;
        var text = Service.GetValue(CP_String).StringValue;
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
        }
        catch (JsonException)
        {
            PlatformLog.Error("RemoteConfig::the cross-promotion text is not valid JSON; no games are promoted");
            return;
        }
        var data = Data.Parse(text, out var error);
        if (data == null)
        {
            PlatformLog.Error("RemoteConfig::the cross-promotion list is not usable (" + error + "); no games are promoted");
            return;
        }
        _staticCp = text;
        _staticCpData = data;
        // Only stores the list; the promotion's own update starts the downloads on the main thread.
        PersistentSingleton<ParvelStaticCp>.Registered?.AfterStaticCpJsonRead(data);
    }

    /// <summary>The switch's value: the fetched one once activated, else the default; false before <see cref="Initialize"/>.</summary>
    public bool GetRemoteValueAsBool(string key) => Service.GetValue(key).BooleanValue;

    static void Log(string msg) => PlatformLog.Info("RemoteConfig::" + msg);
}
