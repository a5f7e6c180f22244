/*
 * Supplies the service configuration that AdServices reads when it builds the ad manager, the
 * remote switches and the cross-promotion. Load starts from an instance holding the built-in
 * values and overwrites just the entries that the JSON file names. One bad entry rejects the whole
 * file, so callers get either the file's settings or the pure built-in ones, not a mix cut off at
 * the error. Numbers are stored as read; AdServices clamps the remote configuration limits when it
 * applies them.
 */
using System.Text.Json;

namespace Blueline.Ads;

/// <summary>
/// Addresses, ad unit ids and keys of the services, from services.json in the data folder when it is
/// there (every entry optional; a damaged file gives one error line and the built-in values):
/// <code>
/// { "remoteConfigUrl": "https://example.org/config.json", "remoteConfigTimeoutSeconds": 5, "remoteConfigMaxBytes": 65536,
///   "crossPromotionKey": "cp_data", "privacyPolicy": "https://...", "terms": "https://...",
///   "testAds": false, "appId": "...",
///   "installedApps": ["com.example.othergame"], "crossPromotionTimeoutSeconds": 8, "crossPromotionMaxBytes": 524288,
///   "units": { "interstitial": ["id1", "id2"], "rewarded": [...], "rewardedInterstitial": [...], "appOpen": [...],
///              "banner": [...], "adaptiveBanner": [...], "bigBanner": [...] } }
/// </code>
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>Empty: the default document shipped with the game.</summary>
    public string RemoteConfigUrl { get; set; } = "";
    /// <summary>
    /// In seconds. AdServices clamps it to 0.1 to 60 before use, so 0 in the file becomes 0.1.
    /// </summary>
    public double RemoteConfigTimeoutSeconds { get; set; } = 5;
    public int RemoteConfigMaxBytes { get; set; } = 64 * 1024;
    /// <summary>
    /// Becomes RemoteValues.CP_String, the key looked up once a fetch has succeeded.
    /// </summary>
    public string CrossPromotionKey { get; set; } = "Brackwater_Static_CP";
    public string PrivacyPolicy { get; set; } = "";
    public string Terms { get; set; } = "https://blueline-game.example/terms";
    public bool TestAds { get; set; }
    public string AppId { get; set; } = "standin-app~blueline";
    /// <summary>Application ids of the sister games that count as installed (a desktop cannot ask a package manager).</summary>
    public List<string> InstalledApps { get; set; } = new();
    public double CrossPromotionTimeoutSeconds { get; set; } = 8;
    public int CrossPromotionMaxBytes { get; set; } = 512 * 1024;
    /// <summary>
    /// These keys double as the list of formats Load accepts, and AdServices indexes all seven
    /// directly. Removing one here would make that lookup throw.
    /// </summary>
    public Dictionary<string, List<string>> Units { get; } = new()
    {
        ["interstitial"] = ["blueline/interstitial/high", "blueline/interstitial/medium", "blueline/interstitial/all"],
        ["rewarded"] = ["blueline/rewarded/high", "blueline/rewarded/medium", "blueline/rewarded/all"],
        ["rewardedInterstitial"] = ["blueline/rewarded-interstitial/high", "blueline/rewarded-interstitial/all"],
        ["appOpen"] = ["blueline/app-open/high", "blueline/app-open/all"],
        ["banner"] = ["blueline/banner/high", "blueline/banner/all"],
        ["adaptiveBanner"] = ["blueline/adaptive-banner/high", "blueline/adaptive-banner/all"],
        ["bigBanner"] = ["blueline/big-banner/high", "blueline/big-banner/all"],
    };

    /// <summary>
    /// Returns a usable instance for a missing or damaged file. A missing file is a normal case and
    /// logs nothing.
    /// </summary>
    public static ServiceSettings Load(string path)
    {
        var s = new ServiceSettings();
        if (!File.Exists(path)) return s;
        try
        {
            // Comments and trailing commas are tolerated because the file is edited by hand.
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                // Names match case-sensitively. If a name occurs twice, the later value wins,
                // since entries are applied in document order.
                switch (p.Name)
                {
                    // A JSON null becomes an empty string, but a number or boolean makes GetString
                    // throw InvalidOperationException, which rejects the file.
                    case "remoteConfigUrl": s.RemoteConfigUrl = v.GetString() ?? ""; break;
                    case "remoteConfigTimeoutSeconds": s.RemoteConfigTimeoutSeconds = v.GetDouble(); break;
                    // A fraction such as 1.5, or a value beyond the int range, throws
                    // FormatException and ends in the catch below.
                    case "remoteConfigMaxBytes": s.RemoteConfigMaxBytes = v.GetInt32(); break;
                    case "crossPromotionKey": s.CrossPromotionKey = v.GetString() ?? ""; break;
                    case "privacyPolicy": s.PrivacyPolicy = v.GetString() ?? ""; break;
                    case "terms": s.Terms = v.GetString() ?? ""; break;
                    case "testAds": s.TestAds = v.GetBoolean(); break;
                    case "appId": s.AppId = v.GetString() ?? ""; break;
                    case "installedApps": s.InstalledApps = v.EnumerateArray().Select(x => x.GetString() ?? "").ToList(); break;
                    case "crossPromotionTimeoutSeconds": s.CrossPromotionTimeoutSeconds = v.GetDouble(); break;
                    case "crossPromotionMaxBytes": s.CrossPromotionMaxBytes = v.GetInt32(); break;
                    case "units":
                        foreach (var u in v.EnumerateObject())
                        {
                            if (!s.Units.ContainsKey(u.Name)) throw new FormatException($"unknown ad format \"{u.Name}\"");
                            // Replaces the built-in list instead of adding to it: "banner": ["x"]
                            // leaves one banner id, and an empty array leaves none.
                            s.Units[u.Name] = u.Value.EnumerateArray().Select(x => x.GetString() ?? "").ToList();
                        }
                        break;
                    // An unknown name is an error, so a misspelt setting shows up in the log
                    // instead of being ignored.
                    default: throw new FormatException($"unknown setting \"{p.Name}\"");
                }
            }
            return s;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Services: {path} could not be used ({e.Message}); the built-in addresses and ad units stay");
            // A fresh instance is needed because s may already hold entries read before the
            // failing one.
            return new ServiceSettings();
        }
    }
}
