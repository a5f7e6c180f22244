using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// Developer keys of the gameplay scene, added only with --debug: F5 completes the running mission's
/// current objective, F6 wins the running level, F7 loses it (the actions "DebugObjective", "DebugWin"
/// and "DebugLose", rebindable like any other).
/// </summary>
public sealed class LevelDebugKeys : Component
{
    protected override void Update()
    {
        var lm = LevelManager.Instance;
        if (lm == null) return;
        if (Input.GetButtonDown(Actions.DebugObjective)) { Log.Info("Debug: objective done"); CompleteObjective(); }
        if (Input.GetButtonDown(Actions.DebugWin)) { Log.Info("Debug: level won"); lm.Objectives = 0; lm.OnLevelCheck(); }
        if (Input.GetButtonDown(Actions.DebugLose)) { Log.Info("Debug: level lost"); GameManager.Instance.GameStatus = GameManager.Lost; lm.OnLevelCheck(); }
    }

    /// <summary>Counts the current objective as done the way the game would: a checkpoint reached, a suspect caught, a target down.</summary>
    static void CompleteObjective()
    {
        var ls = LevelsScript.Instance;
        var lm = LevelManager.Instance;
        if (ls == null || lm == null) return;
        var at = lm.CurrentBike.IsAlive() ? lm.CurrentBike!.Transform.Position : System.Numerics.Vector3.Zero;
        var target = ls.CurrentTarget(at);
        if (target == null) return;
        var o = target.Owner;
        if (o.GetComponent<CheckPoint>() is { IsOpen: true } cp)
        {
            ls.NextObjectiveOn(cp.isPoliceStationPoint);
            if (!cp.isPoliceStationPoint) o.SetActive(false);
        }
        else if (o.GetComponent<CheckDistance>() is { IsOpen: true } chase) chase.ChaseComplete();
        else if (o.GetComponent<PlaceholderTarget>() is { IsOpen: true } dummy) dummy.KnockDown();
        else
        {
            // An enemy: shot down (soldiers through their hit receiver, gunmen through "Damage").
            o.GetComponent<IDamageable>()?.ApplyDamage(100_000f);
            o.SendMessage(MessageNames.Damage, 100_000f);
        }
    }
}
