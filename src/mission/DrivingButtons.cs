namespace Blueline.Mission;

/// <summary>
/// Presses and releases of the driving controls (throttle, reverse, steering, handbrake, reset, siren,
/// camera), told by whoever reads them while the player drives. Mission logic listens here (a chase that
/// starts when the player first steps on it, say) without knowing the vehicle code.
/// </summary>
public static class DrivingButtons
{
    /// <summary>Action name, and true for a press, false for a release.</summary>
    public static event Action<string, bool>? Changed;

    public static void Report(string action, bool pressed)
    {
        var handlers = Changed;
        if (handlers == null) return;
        foreach (Action<string, bool> h in handlers.GetInvocationList())
        {
            try { h(action, pressed); }
            catch (Exception e) { Log.Error($"DrivingButtons: a listener of {action} failed: {e.Message}"); }
        }
    }

    /// <summary>Forgets every listener (a new gameplay scene starts with none).</summary>
    public static void Clear() => Changed = null;
}
