
namespace Blueline.State;

/// <summary>
/// The one way the game reports an event. Nothing is sent until the player's consent and the
/// analytics start-up have both succeeded; until then every event is dropped with an error line.
/// Never throws to the caller.
/// </summary>
public static class CustomAnalytics
{
    /// <summary>Start of the error line for an event dropped before analytics may be used (the event's name follows).</summary>
    public const string NotReadyLine = "Analytics: the analytics service may not be used yet (no consent, or it did not start); event dropped: ";

    // Written once by the consent and start-up continuation, which may finish on a worker thread.
    static volatile bool _isPermitted;

    /// <summary>True once consent was given and the service started; false at the start of a run.</summary>
    public static bool IsPermitted
    {
        get => _isPermitted;
        set => _isPermitted = value;
    }

    public static void logDesignEvent(string eventName)
    {
        if (!IsPermitted)
        {
            Log.Error(NotReadyLine + eventName);
            return;
        }
        var name = (eventName ?? "").Replace(' ', '_');
        try
        {
            AnalyticsService.LogEvent(name);
            Log.Info("Analytics: " + name);
        }
        catch (Exception e)
        {
            Log.Error("Analytics: Error in Analytics: " + e.Message);
        }
    }

    /// <summary>Back to the state at the start of a run (tests).</summary>
    public static void ResetForTests()
    {
        IsPermitted = false;
        AnalyticsService.ResetSink();
    }
}
