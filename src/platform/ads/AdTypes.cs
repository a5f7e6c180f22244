namespace Blueline.Platform.Ads;

/// <summary>The kinds of ad the network serves.</summary>
public enum AdFormat { Interstitial, Rewarded, RewardedInterstitial, AppOpen, Banner }

/// <summary>Screen anchors of a banner view.</summary>
public enum AdAnchor { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

public enum ScreenOrientation { Portrait, LandscapeLeft, LandscapeRight }

/// <summary>A banner's size in density-independent pixels. A width of <see cref="FullWidth"/> spans the screen.</summary>
public readonly record struct AdSize(int Width, int Height, string Kind)
{
    public const int FullWidth = -1;

    public static readonly AdSize Banner = new(320, 50, "banner");
    /// <summary>Full screen width; 50 high (90 on screens taller than 720 dp).</summary>
    public static readonly AdSize SmartBanner = new(FullWidth, 50, "smart");
    public static readonly AdSize MediumRectangle = new(300, 250, "medium rectangle");

    public static AdSize Custom(int width, int height) => new(width, height, "custom");

    /// <summary>
    /// The anchored adaptive size for the orientation at <paramref name="width"/> dp (or the full screen
    /// width): about a sixth of the width in portrait, an eighth in landscape, between 50 and 90 high.
    /// </summary>
    public static AdSize AnchoredAdaptive(ScreenOrientation orientation, int width)
    {
        var w = width == FullWidth ? AdSdk.ScreenDp.X : width;
        var h = orientation == ScreenOrientation.Portrait ? w / 6f : w / 8f;
        return new AdSize(width, (int)Math.Clamp(h, 50, 90), "adaptive");
    }

    /// <summary>Width and height on the current screen in dp.</summary>
    public (float W, float H) Resolve()
    {
        var screen = AdSdk.ScreenDp;
        var w = Width == FullWidth ? screen.X : Width;
        var h = Kind == "smart" ? (screen.Y > 720 ? 90 : 50) : Height;
        return (w, h);
    }
}

/// <summary>What the network is asked for; extras travel with the request as strings.</summary>
public sealed class AdRequest
{
    readonly Dictionary<string, string> _extras = new();
    public IReadOnlyDictionary<string, string> Extras => _extras;

    public AdRequest AddExtra(string key, string value) { _extras[key] = value; return this; }
}

/// <summary>A load or show failure: the network's code and its message.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int Internal = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3;
    public override string ToString() => $"code {Code}: {Message}";
}

/// <summary>The revenue of one paid impression, in micro-units of the currency.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

public enum AdapterState { NotReady, Ready }

/// <summary>Readiness of each mediation adapter, in the network's order.</summary>
public sealed class InitializationStatus(IReadOnlyList<KeyValuePair<string, AdapterState>> adapters)
{
    public IReadOnlyList<KeyValuePair<string, AdapterState>> AdapterStatusMap { get; } = adapters;
}

/// <summary>One load the network received (tests and the debug overlay read them).</summary>
public sealed record AdRequestRecord(AdFormat Format, string UnitId, IReadOnlyDictionary<string, string> Extras);
