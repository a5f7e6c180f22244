/*
 * Serves canned HTTP answers from a loopback port. The constructor starts the listener and the
 * accept loop; each connection gets its own task, which reads the request head, counts it and lets
 * RespondTo or Respond write the answer before the connection closes. Text and Bytes write whole
 * responses for those delegates. Set the answer before the first request, and dispose the server
 * to end the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Blueline.Tests.Config;

/// <summary>
/// A tiny HTTP server on the loopback address for the configuration tests. Each connection gets the
/// answer <see cref="Respond"/> writes; a slow answer waits on <see cref="Release"/> (or at most 5 s),
/// so nothing is left running after the test.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so several servers can run at once; Port gives
    /// the number chosen.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;
    public ManualResetEventSlim Release { get; } = new(false);
    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Requests;
    public Func<Stream, Task> Respond { get; set; } = s => Text(s, "{}");
    /// <summary>When set, answers by the requested path instead of <see cref="Respond"/>.</summary>
    public Func<string, Stream, Task>? RespondTo { get; set; }

    public LocalHttpServer()
    {
        _listener.Start();
        _loop = Task.Run(Loop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url => $"http://127.0.0.1:{Port}/config.json";

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation and a stopped listener both end here. Returning normally keeps _loop
            // from faulting, which would make the Wait in Dispose throw.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow answer does not hold up the next connection.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                    var first = await reader.ReadLineAsync() ?? "";
                    string? line;
                    // A blank line ends the headers, and null means that the client closed early.
                    while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync())) { }
                    // Counted before the answer is written, so a client that has its answer finds
                    // its request included.
                    Interlocked.Increment(ref Requests);
                    var parts = first.Split(' ');
                    // "GET /config.json HTTP/1.1" gives "/config.json"; an empty request line
                    // falls back to "/".
                    var path = parts.Length > 1 ? parts[1] : "/";
                    // A client that stops reading, as after a timeout or a size limit, makes the
                    // write fail; that is expected here.
                    try { await (RespondTo != null ? RespondTo(path, stream) : Respond(stream)); } catch (IOException) { }
                }
            });
        }
    }

    /// <summary>
    /// Without a length the client learns the end of the body only from the closed connection.
    /// </summary>
    public static async Task Text(Stream s, string body, int status = 200, bool withLength = true)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\n" +
                   (withLength ? $"Content-Length: {bytes.Length}\r\n" : "") + "Connection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(bytes);
        await s.FlushAsync();
    }

    public static async Task Bytes(Stream s, byte[] body, string type = "image/png")
    {
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    /// <summary>A port nobody listens on: a connection there is refused.</summary>
    public static int ClosedPort()
    {
        // Binding first yields a port that was free a moment ago; stopping the listener leaves it
        // closed.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Set first, so that answers waiting on Release can finish. Only the accept loop is waited
        // for, not the connection tasks.
        Release.Set();
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
