using System.Net;

namespace Blueline.Platform.Services;

/// <summary>Why a download did not deliver: an address that is not fetched, an answer over the size cap, or the network (no answer, an error status, a time-out).</summary>
public enum HttpFetchFailure { Address, TooLarge, Network }

/// <summary>A download that did not deliver (the message says why, in a form fit for the log).</summary>
public sealed class HttpFetchException(string message, HttpFetchFailure kind = HttpFetchFailure.Network) : Exception(message)
{
    public HttpFetchFailure Kind { get; } = kind;
}

/// <summary>
/// Small downloads over HTTP with a time-out and a size cap: the whole answer is read into memory,
/// and reading stops one byte past the cap. Only https addresses are fetched, and plain http on the
/// loopback address (a local test server). Safe on any thread.
/// </summary>
public static class HttpFetch
{
    static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>True for https addresses with a host, and http ones on the loopback address.</summary>
    public static bool IsFetchable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var u) || string.IsNullOrEmpty(u.Host)) return false;
        if (u.Scheme != Uri.UriSchemeHttps && !(u.Scheme == Uri.UriSchemeHttp && u.IsLoopback)) return false;
        uri = u;
        return true;
    }

    /// <summary>The body of a successful answer; throws <see cref="HttpFetchException"/> otherwise.</summary>
    public static async Task<byte[]> GetBytesAsync(string address, TimeSpan timeout, int maxBytes, CancellationToken cancel = default)
    {
        if (!IsFetchable(address, out var uri))
            throw new HttpFetchException($"'{address}' is not fetched: only https addresses are", HttpFetchFailure.Address);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpFetchException($"{uri} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new HttpFetchException($"{uri} sent more than {maxBytes} bytes", HttpFetchFailure.TooLarge);
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[maxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(total), cts.Token).ConfigureAwait(false)) > 0) total += n;
            if (total > maxBytes) throw new HttpFetchException($"{uri} sent more than {maxBytes} bytes", HttpFetchFailure.TooLarge);
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new HttpFetchException($"{uri} did not answer within {timeout.TotalSeconds:0.##} s");
        }
        catch (HttpRequestException e)
        {
            throw new HttpFetchException($"{uri} could not be reached: {e.Message}");
        }
        catch (IOException e)
        {
            throw new HttpFetchException($"{uri} broke off: {e.Message}");
        }
    }
}
