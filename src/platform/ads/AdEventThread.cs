using System.Collections.Concurrent;

namespace Blueline.Platform.Ads;

/// <summary>
/// The network's own thread. Every ad event is raised here, never on the game's main thread, as a
/// phone's ad library does; listeners that touch the scene must pass the work to the main thread.
/// </summary>
public sealed class AdEventThread : IDisposable
{
    readonly BlockingCollection<Action> _queue = new();
    readonly Thread _thread;
    readonly object _idle = new();
    int _pending;

    public AdEventThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad network events" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action a)
    {
        lock (_idle) _pending++;
        try { _queue.Add(a); }
        catch (InvalidOperationException) { Done(); } // shut down
    }

    /// <summary>Blocks until every event posted so far was delivered; false when that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_idle)
        {
            while (_pending > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_idle, left)) return _pending == 0;
            }
        }
        return true;
    }

    void Run()
    {
        foreach (var a in _queue.GetConsumingEnumerable())
        {
            try { a(); }
            catch (Exception e) { Log.Error("Ads: an ad event handler failed: " + e); }
            finally { Done(); }
        }
    }

    void Done()
    {
        lock (_idle)
        {
            _pending--;
            if (_pending == 0) Monitor.PulseAll(_idle);
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
