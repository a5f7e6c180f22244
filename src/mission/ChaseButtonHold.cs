using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// The very first chase (mode 1, level 1, a pure chase): the suspect's car moves only while the player
/// holds a driving control. A press lets its body go (no longer kinematic), letting go of the last held
/// control freezes it again, so a new player learns that the chase runs while he drives. In every other
/// mode, level or mission the presses only drive the vehicle. Sits on a level root with its mission controller.
/// </summary>
public sealed class ChaseButtonHold : Component
{
    /// <summary>The driving controls whose presses and releases count (as <see cref="DrivingButtons"/> names them).</summary>
    public static readonly string[] Controls = ["Throttle", "Reverse", "SteerLeft", "SteerRight", Actions.Brake];

    readonly HashSet<string> _held = new();
    bool? _applied;

    /// <summary>True while at least one driving control is held.</summary>
    public bool Holding => _held.Count > 0;

    protected override void OnEnable() => DrivingButtons.Changed += OnButton;

    protected override void OnDisable()
    {
        DrivingButtons.Changed -= OnButton;
        _held.Clear();
    }

    void OnButton(string action, bool pressed)
    {
        if (Array.IndexOf(Controls, action) < 0) return;
        if (pressed) _held.Add(action); else _held.Remove(action);
        Apply();
    }

    // Also every frame, so the car is frozen from the moment the chase can run, before any press.
    protected override void Update() => Apply();

    void Apply()
    {
        var body = Coupled();
        if (body == null) { _applied = null; return; }
        bool frozen = !Holding;
        if (_applied == frozen && body.IsKinematic == frozen) return;
        _applied = frozen;
        if (body.Owner.GetComponent<VehicleController>() is { } c) c.Frozen = frozen;
        else body.IsKinematic = frozen;
    }

    /// <summary>The suspect's body while the coupling holds (null otherwise).</summary>
    Rigidbody? Coupled()
    {
        var gm = GameManager.Instance;
        if (gm.currentMode != 1 || gm.CurrentLevel != 1) return null;
        var ls = LevelsScript.Instance;
        if (ls == null || ls.Owner != Owner || !ls.isOnlyChase) return null;
        var target = ls.StartingDestination;
        if (!target.IsAlive() || !target!.ActiveInHierarchy) return null;
        // A caught suspect stays stopped.
        if (target.GetComponent<CheckDistance>() is { IsOut: true }) return null;
        return target.GetComponent<Rigidbody>();
    }
}
