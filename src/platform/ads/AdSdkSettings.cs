using System.Text.Json;

namespace Blueline.Platform.Ads;

/// <summary>How the network treats one format: how often it fills, how long a load takes, what an impression pays, how long the creative runs.</summary>
public sealed class FormatBehaviour
{
    /// <summary>0..1: the share of loads that get an ad.</summary>
    public double FillRate { get; set; } = 1;
    /// <summary>Real seconds from a load request to its answer.</summary>
    public float LoadSeconds { get; set; } = 0.5f;
    public long PaidMicros { get; set; } = 1500;
    public string Currency { get; set; } = "USD";
    /// <summary>Interstitials: seconds before the close button works. Rewarded kinds: the video's length.</summary>
    public float WatchSeconds { get; set; } = 5;

    internal FormatBehaviour Copy() => (FormatBehaviour)MemberwiseClone();
}

/// <summary>
/// The stand-in network's behaviour, read from ads.json in the data folder:
/// <code>
/// { "online": true,
///   "adapters": [ { "name": "StandInNetwork", "ready": true } ],
///   "formats": { "interstitial": { "fillRate": 1, "loadSeconds": 0.5, "paidMicros": 1500, "currency": "USD", "watchSeconds": 3 },
///                "rewarded": { ... }, "rewardedInterstitial": { ... }, "appOpen": { ... }, "banner": { ... } },
///   "failures": { "some-unit-id": 3 },
///   "seed": 1 }
/// </code>
/// Formats left out keep their defaults. <c>failures</c> makes every load of that unit id fail with that
/// code (2 network error, 3 no fill, ...).
/// </summary>
public sealed class AdSdkSettings
{
    public const string FileName = "ads.json";

    public bool Online { get; set; } = true;
    public List<(string Name, bool Ready)> Adapters { get; set; } = [("StandInNetwork", true)];
    public Dictionary<AdFormat, FormatBehaviour> Formats { get; } = DefaultFormats();
    public Dictionary<string, int> Failures { get; } = new(StringComparer.Ordinal);
    public int Seed { get; set; } = 1;

    public FormatBehaviour For(AdFormat f) => Formats[f];

    static Dictionary<AdFormat, FormatBehaviour> DefaultFormats() => new()
    {
        [AdFormat.Interstitial] = new() { WatchSeconds = 3, PaidMicros = 1200 },
        [AdFormat.Rewarded] = new() { WatchSeconds = 5, PaidMicros = 4500 },
        [AdFormat.RewardedInterstitial] = new() { WatchSeconds = 5, PaidMicros = 3800 },
        [AdFormat.AppOpen] = new() { WatchSeconds = 2, PaidMicros = 900 },
        [AdFormat.Banner] = new() { WatchSeconds = 0, PaidMicros = 150 },
    };

    static readonly Dictionary<string, AdFormat> FormatKeys = new(StringComparer.Ordinal)
    {
        ["interstitial"] = AdFormat.Interstitial,
        ["rewarded"] = AdFormat.Rewarded,
        ["rewardedInterstitial"] = AdFormat.RewardedInterstitial,
        ["appOpen"] = AdFormat.AppOpen,
        ["banner"] = AdFormat.Banner,
    };

    /// <summary>Reads the file; when it is missing or damaged, logs one error line and returns the defaults.</summary>
    public static AdSdkSettings Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                Log.Error($"Ads: {path} not found; the ad network runs with its built-in behaviour");
                return new AdSdkSettings();
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Ads: {path} could not be read ({e.Message}); the ad network runs with its built-in behaviour");
            return new AdSdkSettings();
        }
        try { return Parse(text); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error($"Ads: {path} is damaged ({e.Message}); the ad network runs with its built-in behaviour");
            return new AdSdkSettings();
        }
    }

    /// <summary>Writes the defaults to <paramref name="path"/> when there is no file, so a player can edit them. False when that failed.</summary>
    public static bool WriteDefaultsIfMissing(string path)
    {
        if (File.Exists(path)) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(path, DefaultText);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static string DefaultText
    {
        get
        {
            var d = new AdSdkSettings();
            var formats = string.Join(",\n", FormatKeys.Select(k =>
            {
                var f = d.Formats[k.Value];
                return FormattableString.Invariant($"    \"{k.Key}\": {{ \"fillRate\": {f.FillRate}, \"loadSeconds\": {f.LoadSeconds}, \"paidMicros\": {f.PaidMicros}, \"currency\": \"{f.Currency}\", \"watchSeconds\": {f.WatchSeconds} }}");
            }));
            return "{\n  \"online\": true,\n  \"adapters\": [ { \"name\": \"StandInNetwork\", \"ready\": true } ],\n  \"formats\": {\n" + formats + "\n  },\n  \"failures\": { },\n  \"seed\": 1\n}\n";
        }
    }

    /// <summary>Throws JsonException or FormatException on a document that does not fit.</summary>
    public static AdSdkSettings Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not a JSON object");
        var s = new AdSdkSettings();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "online": s.Online = p.Value.GetBoolean(); break;
                case "seed": s.Seed = p.Value.GetInt32(); break;
                case "adapters":
                    s.Adapters = p.Value.EnumerateArray()
                        .Select(a => (a.GetProperty("name").GetString() ?? throw new FormatException("an adapter has no name"), a.GetProperty("ready").GetBoolean()))
                        .ToList();
                    break;
                case "failures":
                    foreach (var f in p.Value.EnumerateObject()) s.Failures[f.Name] = f.Value.GetInt32();
                    break;
                case "formats":
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        if (!FormatKeys.TryGetValue(f.Name, out var format)) throw new FormatException($"unknown format \"{f.Name}\"");
                        ReadFormat(f.Value, s.Formats[format]);
                    }
                    break;
                default: throw new FormatException($"unknown setting \"{p.Name}\"");
            }
        }
        return s;
    }

    static void ReadFormat(JsonElement e, FormatBehaviour b)
    {
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "fillRate": b.FillRate = Range(p.Value.GetDouble(), 0, 1, p.Name); break;
                case "loadSeconds": b.LoadSeconds = (float)Range(p.Value.GetDouble(), 0, 600, p.Name); break;
                case "paidMicros": b.PaidMicros = p.Value.GetInt64(); break;
                case "currency": b.Currency = p.Value.GetString() ?? "USD"; break;
                case "watchSeconds": b.WatchSeconds = (float)Range(p.Value.GetDouble(), 0, 600, p.Name); break;
                default: throw new FormatException($"unknown format setting \"{p.Name}\"");
            }
        }
    }

    static double Range(double v, double lo, double hi, string name) =>
        v >= lo && v <= hi ? v : throw new FormatException($"\"{name}\" is {v}, outside {lo}..{hi}");
}
