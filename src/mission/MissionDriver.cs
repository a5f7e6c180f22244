namespace Blueline.Mission;

/// <summary>
/// The mission's hand on an AI-driven vehicle (a fleeing suspect, the escorted bus): it lets the vehicle
/// kit's <see cref="AiDriver"/> on the same object drive only while the mission allows it: while its
/// mission object is on, once the suspect has seen the police, and not while the instruction pages or the
/// black screen keep the player from driving. Switched off (a frozen vehicle), it switches the driver off.
/// </summary>
public sealed class MissionDriver : Component, IVehicleDriver
{
    /// <summary>Drives only while this object is on (the mission the vehicle belongs to).</summary>
    public SceneObject? Gate;
    /// <summary>Switched on with the driver (the route it drives, with its end).</summary>
    public SceneObject? Shows;
    /// <summary>Waits while the player cannot drive yet: the instruction pages or the black screen are up.</summary>
    public bool WaitsForPlay = true;
    /// <summary>When set, the vehicle waits where it is until this is first true (a suspect bolts when he sees the police).</summary>
    public Func<bool>? StartWhen;

    AiDriver? _ai;
    bool _going;

    public AiDriver? Driver => _ai.IsAlive() ? _ai : _ai = Owner.GetComponent<AiDriver>();
    /// <summary>True once the vehicle has set off.</summary>
    public bool Going => _going;
    public bool Arrived => Driver?.Arrived ?? true;

    protected override void OnEnable() => Shows?.SetActive(true);

    protected override void OnDisable()
    {
        if (Driver is { } d) d.Enabled = false;
    }

    protected override void FixedUpdate()
    {
        var d = Driver;
        if (d == null) return;
        d.Enabled = MayDrive();
    }

    bool MayDrive()
    {
        if (Gate != null && !Gate.ActiveInHierarchy) return false;
        if (!_going && StartWhen != null && !StartWhen()) return false;
        _going = true;
        if (WaitsForPlay && LevelManager.Instance is { } lm
            && (lm.Game_Elements.Instruction_Canves?.ActiveSelf == true || lm.blackScreen?.ActiveSelf == true)) return false;
        return true;
    }
}
