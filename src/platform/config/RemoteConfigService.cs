using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Blueline.Platform.Config;

public enum LastFetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Invalid, Throttled, Error }
public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

/// <summary>The result of the latest fetch.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, DateTime ThrottledEndTime, string? LastError);

/// <summary>One value as the service holds it: the fetched value when activated, else the default, else empty.</summary>
public readonly record struct ConfigValue(string? StringValue, ValueSource Source)
{
    /// <summary>"true", "1", "yes", "on" (any case) are true; everything else, and no value, is false.</summary>
    public bool BooleanValue => StringValue?.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
}

/// <summary>A fetch that did not deliver a document (the message says why).</summary>
public sealed class RemoteConfigFetchException(string message, FetchFailureReason reason) : Exception(message)
{
    public FetchFailureReason Reason { get; } = reason;
}

/// <summary>
/// The stand-in remote configuration service: defaults, a fetch of a JSON document (one object of
/// keys to strings, booleans or numbers; an object or array value is kept as its JSON text), the
/// information of the last fetch, activation and typed reads. The document comes from
/// <see cref="Source"/>: an <c>http://</c> or <c>https://</c> address (read with a time-out and a
/// size cap) or a <c>file://</c> address. Fetch completions run on worker threads; every member is
/// safe to call from any thread.
/// </summary>
public sealed class RemoteConfigService
{
    static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    readonly object _gate = new();
    readonly Func<DateTime> _utcNow;
    Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, string>? _fetched, _active;
    ConfigInfo _info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue, null);
    DateTime _lastSuccess = DateTime.MinValue, _lastAttempt = DateTime.MinValue;
    Task? _pending;

    public RemoteConfigService(Func<DateTime>? utcNow = null) { _utcNow = utcNow ?? (() => DateTime.UtcNow); }

    /// <summary>The document's address: http(s):// or file://.</summary>
    public string Source { get; set; } = "";
    public TimeSpan FetchTimeout { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>Largest document accepted, in bytes.</summary>
    public int MaxBytes { get; set; } = 64 * 1024;
    /// <summary>Fetches closer together than this are throttled (zero: never).</summary>
    public TimeSpan MinimumFetchInterval { get; set; } = TimeSpan.Zero;

    public ConfigInfo Info { get { lock (_gate) return _info; } }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        var d = defaults.ToDictionary(k => k.Key, k => ToText(k.Value), StringComparer.Ordinal);
        lock (_gate) _defaults = d;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Fetches the document unless the last successful fetch is younger than <paramref name="cacheExpiration"/>.
    /// The task faults with <see cref="RemoteConfigFetchException"/> when no document arrived.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            var now = _utcNow();
            if (_pending is { IsCompleted: false })
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
                return _pending;
            }
            if (_fetched != null && now - _lastSuccess < cacheExpiration) return Task.CompletedTask;
            if (MinimumFetchInterval > TimeSpan.Zero && now - _lastAttempt < MinimumFetchInterval)
            {
                var end = _lastAttempt + MinimumFetchInterval;
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = end, LastError = "throttled" };
                return Task.FromException(new RemoteConfigFetchException("Fetches are throttled until " + end.ToString("u", CultureInfo.InvariantCulture), FetchFailureReason.Throttled));
            }
            _lastAttempt = now;
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
            var source = Source;
            _pending = Task.Run(() => Fetch(source));
            return _pending;
        }
    }

    async Task Fetch(string source)
    {
        try
        {
            var text = await Read(source).ConfigureAwait(false);
            var values = Parse(text);
            lock (_gate)
            {
                _fetched = values;
                _lastSuccess = _utcNow();
                _info = _info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = _lastSuccess, LastError = null };
            }
        }
        catch (Exception e)
        {
            var message = e is RemoteConfigFetchException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error, LastError = message };
            throw new RemoteConfigFetchException(message, FetchFailureReason.Error);
        }
    }

    async Task<string> Read(string source)
    {
        if (!Uri.TryCreate(source, UriKind.Absolute, out var uri))
            throw new RemoteConfigFetchException($"'{source}' is not an address", FetchFailureReason.Error);
        if (uri.IsFile)
        {
            var info = new FileInfo(uri.LocalPath);
            if (!info.Exists) throw new RemoteConfigFetchException($"{uri.LocalPath} does not exist", FetchFailureReason.Error);
            if (info.Length > MaxBytes) throw new RemoteConfigFetchException($"{uri.LocalPath} is larger than {MaxBytes} bytes", FetchFailureReason.Error);
            return await File.ReadAllTextAsync(uri.LocalPath).ConfigureAwait(false);
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new RemoteConfigFetchException($"'{uri.Scheme}' addresses are not fetched (only http, https and file)", FetchFailureReason.Error);
        using var cts = new CancellationTokenSource(FetchTimeout);
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new RemoteConfigFetchException($"{uri} answered {(int)response.StatusCode} {response.ReasonPhrase}", FetchFailureReason.Error);
            if (response.Content.Headers.ContentLength > MaxBytes)
                throw new RemoteConfigFetchException($"{uri} sent more than {MaxBytes} bytes", FetchFailureReason.Error);
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[MaxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(total), cts.Token).ConfigureAwait(false)) > 0) total += n;
            if (total > MaxBytes) throw new RemoteConfigFetchException($"{uri} sent more than {MaxBytes} bytes", FetchFailureReason.Error);
            return Encoding.UTF8.GetString(buffer, 0, total);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new RemoteConfigFetchException($"{uri} did not answer within {FetchTimeout.TotalSeconds:0.##} s", FetchFailureReason.Error);
        }
        catch (HttpRequestException e)
        {
            throw new RemoteConfigFetchException($"{uri} could not be reached: {e.Message}", FetchFailureReason.Error);
        }
    }

    /// <summary>The document's keys and values as text; throws <see cref="RemoteConfigFetchException"/> when it is not one JSON object.</summary>
    public static Dictionary<string, string> Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigFetchException("the document is not a JSON object", FetchFailureReason.Error);
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                d[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
            return d;
        }
        catch (JsonException e)
        {
            throw new RemoteConfigFetchException("the document is not valid JSON: " + e.Message, FetchFailureReason.Error);
        }
    }

    /// <summary>Makes the fetched values the ones read; true when there were fetched values to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched == null) return Task.FromResult(false);
            _active = _fetched;
            return Task.FromResult(true);
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active != null && _active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
            if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
            return new ConfigValue(null, ValueSource.StaticValue);
        }
    }

    static string ToText(object v) => v switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v?.ToString() ?? "",
    };
}
