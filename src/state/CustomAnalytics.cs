using Blueline.Platform;

namespace Blueline.State;

// Placeholder: replaced by the analytics work.
public static class CustomAnalytics
{
    public static bool IsPermitted;
    public static void logDesignEvent(string eventName) => Log.Info("Analytics: " + eventName);
}
