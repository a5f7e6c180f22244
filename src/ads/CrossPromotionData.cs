using System.Text.Json;

namespace Blueline.Ads;

/// <summary>One promoted game: where its picture is and its store page. <see cref="image"/> is filled by the download.</summary>
public sealed class CpAdsData
{
    public string ImageLink = "";
    public string AppUrl = "";
    public Picture? image;

    /// <summary>The text after the store address's last "=" (the whole address when it has none).</summary>
    public static string AppIdOf(string appLink)
    {
        var pieces = appLink.Split('=');
        return pieces[^1];
    }
}

/// <summary>
/// The cross-promotion list, read from the remote configuration's JSON text:
/// <c>{ "iconAdsdata": [ { "ImageLink": "...", "AppUrl": "..." } ], "InterstatialAdsdata": [ ... ] }</c>.
/// </summary>
public sealed class Data
{
    public List<CpAdsData> iconAdsdata = new();
    public List<CpAdsData> InterstatialAdsdata = new();

    /// <summary>
    /// Entries left out while reading, one line each: a store address that is not https could never be
    /// opened, so such a game is not promoted at all.
    /// </summary>
    public List<string> Refused { get; } = new();

    /// <summary>The list, or null with the reason when the text is not a usable list (nothing is then handed over).</summary>
    public static Data? Parse(string text, out string error)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "the text is not a JSON object"; return null; }
            var d = new Data();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var list = p.Name switch { "iconAdsdata" => d.iconAdsdata, "InterstatialAdsdata" => d.InterstatialAdsdata, _ => null };
                if (list == null) continue;
                if (p.Value.ValueKind != JsonValueKind.Array) { error = $"\"{p.Name}\" is not an array"; return null; }
                int n = 0;
                foreach (var e in p.Value.EnumerateArray())
                {
                    n++;
                    if (e.ValueKind != JsonValueKind.Object) { error = $"entry {n} of \"{p.Name}\" is not an object"; return null; }
                    var entry = new CpAdsData { ImageLink = Text(e, "ImageLink"), AppUrl = Text(e, "AppUrl") };
                    if (!Browser.IsOpenable(entry.AppUrl))
                    {
                        d.Refused.Add($"entry {n} of \"{p.Name}\" left out: its store address '{entry.AppUrl}' is not an https address");
                        continue;
                    }
                    list.Add(entry);
                }
            }
            error = "";
            return d;
        }
        catch (JsonException e) { error = "the text is not valid JSON: " + e.Message; return null; }
        catch (InvalidOperationException e) { error = "an entry has a value of the wrong kind: " + e.Message; return null; }
    }

    static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.Null ? "" : v.GetString() ?? "" : "";
}
