namespace Blueline.Content.World;

/// <summary>
/// The animation state graphs of the figures, one shared graph per kind. Gameplay drives them only through
/// animator parameters, named as the enemy and civilian code sets them.
/// </summary>
public static class FigureGraphs
{
    /// <summary>Flinch trigger any figure may raise on a hit that does not kill.</summary>
    public const string HitTrigger = "Hit";

    static readonly string[] WalkFlags = ["IsWalk", "IsWalking"];

    /// <summary>
    /// Soldiers: "IsIdel" with "IdelType" 0/1 (two idles), "IsWalk" or "IsWalking" (walk), "IsRun" with "RunType"
    /// 0/1 (run, injured run), "IsShooting" (a shot's recoil, then the aim held until the next one), "IsHited"
    /// with "HitType" 1 (death; 0 flinches), the trigger "Hit" (flinch). "IsWalk" is cleared by the animator
    /// when the soldier runs, shoots, idles or dies, since nothing else clears it.
    /// </summary>
    public static readonly AnimGraph Soldier = BuildSoldier();

    static AnimGraph BuildSoldier()
    {
        var g = new AnimGraph();
        g.Add("Idle", Clips.Idle).ClearOnEnter = WalkFlags;
        g.Add("IdleLookAround", Clips.IdleLookAround).ClearOnEnter = WalkFlags;
        g.Add("Walk", Clips.Walk);
        g.Add("Run", Clips.Run).ClearOnEnter = WalkFlags;
        g.Add("InjuredRun", Clips.InjuredRun).ClearOnEnter = WalkFlags;
        var shoot = g.Add("Shoot", Clips.Fire);
        shoot.ClearOnEnter = WalkFlags;
        shoot.GunUp = true;
        g.Add("Aim", Clips.Aim).GunUp = true;
        var hit = g.Add("Hit", Clips.Hit);
        hit.HoldUntil = 0.8f;
        hit.FreeHands = true;
        var death = g.Add("Death", Clips.DeathBackward);
        death.Final = true;
        death.FreeHands = true;
        death.ClearOnEnter = WalkFlags;

        g.Connect(null, "Death", 0.12f, AnimCondition.If("IsHited"), AnimCondition.Greater("HitType", 0.5f)).Overrides = true;
        var flinch = g.Connect(null, "Hit", 0.05f, AnimCondition.Trigger(HitTrigger));
        flinch.Overrides = true; flinch.CanReenter = true;
        g.Connect(null, "Hit", 0.05f, AnimCondition.If("IsHited"), AnimCondition.Less("HitType", 0.5f));
        g.Connect(null, "Shoot", 0.06f, AnimCondition.If("IsShooting"));
        g.Connect(null, "InjuredRun", 0.2f, AnimCondition.If("IsRun"), AnimCondition.Greater("RunType", 0.5f));
        g.Connect(null, "Run", 0.2f, AnimCondition.If("IsRun"), AnimCondition.Less("RunType", 0.5f));
        g.Connect(null, "Walk", 0.25f, AnimCondition.If("IsWalk"));
        g.Connect(null, "Walk", 0.25f, AnimCondition.If("IsWalking"));
        g.Connect(null, "IdleLookAround", 0.3f, AnimCondition.If("IsIdel"), AnimCondition.Greater("IdelType", 0.5f));
        g.Connect(null, "Idle", 0.3f, AnimCondition.If("IsIdel"), AnimCondition.Less("IdelType", 0.5f));
        // After a shot the rifle stays up; after a flinch the figure goes back to standing ready.
        g.Connect("Shoot", "Aim", 0.05f, 1f, AnimCondition.IfNot("IsShooting"));
        g.Connect("Hit", "Aim", 0.2f, 1f);
        return g;
    }

    /// <summary>Gunmen: "Attack" (rifle up), "Die" (fall), the trigger "Hit" (flinch); otherwise standing guard.</summary>
    public static readonly AnimGraph Gunman = BuildGunman();

    static AnimGraph BuildGunman()
    {
        var g = new AnimGraph();
        g.Add("Idle", Clips.Idle);
        g.Add("Attack", Clips.Aim).GunUp = true;
        var hit = g.Add("Hit", Clips.Hit);
        hit.HoldUntil = 0.8f; hit.FreeHands = true;
        var die = g.Add("Die", Clips.DeathBackward);
        die.Final = true; die.FreeHands = true;
        g.Connect(null, "Die", 0.12f, AnimCondition.If("Die")).Overrides = true;
        var flinch = g.Connect(null, "Hit", 0.05f, AnimCondition.Trigger(HitTrigger));
        flinch.Overrides = true; flinch.CanReenter = true;
        g.Connect(null, "Attack", 0.15f, AnimCondition.If("Attack"));
        g.Connect(null, "Idle", 0.3f, AnimCondition.IfNot("Attack"));
        return g;
    }

    /// <summary>
    /// Armed figures: soldiers' and gunmen's parameters in one graph ("Attack" aims like "IsShooting", "Die" falls
    /// like "IsHited" with "HitType" 1), so either behaviour can drive a figure built armed.
    /// </summary>
    public static readonly AnimGraph Armed = BuildArmed();

    static AnimGraph BuildArmed()
    {
        var g = BuildSoldier();
        g.AnyState.Insert(0, new AnimTransition { To = g.IndexOf("Death"), Duration = 0.12f, Overrides = true, Conditions = [AnimCondition.If("Die")] });
        g.AnyState.Add(new AnimTransition { To = g.IndexOf("Aim"), Duration = 0.15f, Conditions = [AnimCondition.If("Attack")] });
        return g;
    }

    /// <summary>
    /// Civilians: standing by default, "IsWalk" strolls, "IsRun" flees; the trigger "dead" or playing "Die"
    /// knocks them down. The walk and run carry the figure forward when its animator applies root motion.
    /// </summary>
    public static readonly AnimGraph Civilian = BuildCivilian();

    static AnimGraph BuildCivilian()
    {
        var g = new AnimGraph();
        g.Add("Idle", Clips.IdleLookAround);
        g.Add("Walk", Clips.Stroll);
        g.Add("Run", Clips.Sprint);
        var die = g.Add("Die", Clips.FallForward);
        die.Final = true;
        g.Connect(null, "Die", 0.1f, AnimCondition.Trigger("dead")).Overrides = true;
        g.Connect(null, "Die", 0.1f, AnimCondition.If("IsDead")).Overrides = true;
        g.Connect(null, "Run", 0.2f, AnimCondition.If("IsRun"));
        g.Connect(null, "Walk", 0.25f, AnimCondition.If("IsWalk"), AnimCondition.IfNot("IsRun"));
        g.Connect(null, "Idle", 0.3f, AnimCondition.IfNot("IsWalk"), AnimCondition.IfNot("IsRun"));
        return g;
    }

    /// <summary>Riders: sitting astride ("Ride", the default) or crouched on a step holding on ("HangOn").</summary>
    public static readonly AnimGraph Rider = BuildRider();

    static AnimGraph BuildRider()
    {
        var g = new AnimGraph();
        g.Add("Ride", Clips.Ride);
        g.Add("HangOn", Clips.HangOn);
        g.Connect(null, "HangOn", 0.3f, AnimCondition.If("IsHanging"));
        g.Connect(null, "Ride", 0.3f, AnimCondition.IfNot("IsHanging"));
        return g;
    }
}
