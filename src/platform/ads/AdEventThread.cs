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
    int _pending;

    public AdEventThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad network events" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action a)
    {
        Interlocked.Increment(ref _pending);
        try { _queue.Add(a); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref _pending); } // shut down
    }

    /// <summary>Blocks until every event posted so far was delivered; false when that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _pending) > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    void Run()
    {
        foreach (var a in _queue.GetConsumingEnumerable())
        {
            try { a(); }
            catch (Exception e) { Log.Error("Ads: an ad event handler failed: " + e); }
            finally { Interlocked.Decrement(ref _pending); }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
