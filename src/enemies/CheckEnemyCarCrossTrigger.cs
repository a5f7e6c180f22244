using Blueline.Mission;

namespace Blueline.Enemies;

/// <summary>
/// A two-stage gate on a suspect's route. The outer gate (a box trigger) waits for the suspect's vehicle
/// (the one with the chase distance check); when it drives through, the outer gate closes and its first
/// child, the inner gate, opens. The inner gate waits for the police (tag "Player" or "Bike"): passing
/// it right behind the suspect earns a good reaction and the trigger sound, closes the inner gate and
/// re-arms the outer one for the next pass.
/// </summary>
public sealed class CheckEnemyCarCrossTrigger : Component
{
    public const string PlayerTag = "Player", VehicleTag = "Bike";

    /// <summary>False on the outer gate, true on its inner child gate.</summary>
    public bool isChild;

    /// <summary>The good reaction (an emoji and a voice) for a pass right behind the suspect; set by the HUD.</summary>
    public static Action? GoodReaction;

    /// <summary>Passes rewarded by this gate (inner gates count them).</summary>
    public int Rewards { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.IsAlive()) return;
        if (!isChild)
        {
            if (other.Owner.GetComponentInParent<CheckDistance>() == null) return;
            var box = Owner.GetComponent<BoxCollider>();
            if (box != null) box.Enabled = false;
            if (Owner.ChildList.Count > 0) Owner.ChildList[0].SetActive(true);
            Log.Info("CheckEnemyCarCrossTrigger_SuspectPassed");
            return;
        }
        if (!HasTag(other.Owner, PlayerTag) && !HasTag(other.Owner, VehicleTag)) return;
        Rewards++;
        Log.Info("CheckEnemyCarCrossTrigger_PolicePassed");
        GoodReaction?.Invoke();
        var parent = Owner.Parent;
        if (parent?.GetComponent<CheckEnemyCarCrossTrigger>() != null && parent.GetComponent<BoxCollider>() is { } outer) outer.Enabled = true;
        LevelManager.Instance?.TrigerAudio?.Play();
        Owner.SetActive(false);
    }

    static bool HasTag(SceneObject? o, string tag)
    {
        for (var p = o; p != null; p = p.Parent) if (p.Tag == tag) return true;
        return false;
    }
}
