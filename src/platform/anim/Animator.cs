namespace Blueline.Platform.Anim;

/// <summary>
/// The parameter side of a figure's animator: named bools, floats, ints and triggers that gameplay code
/// sets and the animation states read. A trigger stays raised until a state consumes it
/// (<see cref="ConsumeTrigger"/>) or it is reset. Unknown names read as false/0, so gameplay code never
/// needs to know which parameters a particular figure's states use.
/// </summary>
public class Animator : Component
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>Playback speed of the states (1 = as authored).</summary>
    public float Speed = 1f;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>True once per raise: the state machine calls this when a transition uses the trigger.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);
}
