namespace Blueline.State;

/// <summary>Messages sent by name to a scene object and its parents; no receiver is required.</summary>
public static class MessageNames
{
    /// <summary>Hit points (float) to take.</summary>
    public const string Damage = "Damage";
    /// <summary>Whether the officer has thrown a grenade (bool).</summary>
    public const string HasPlayerFiredGrenade = "HasPlayerFiredGrenade";
    /// <summary>Inventory to gun: bring the gun up, put it away.</summary>
    public const string DoNormal = "doNormal", DoRetract = "doRetract";
    /// <summary>Rounds picked up (int).</summary>
    public const string PickAmmo = "pickAmmo";
    /// <summary>Grenades picked up (int).</summary>
    public const string PickGrenade = "pickGrenade";
    /// <summary>Gun to the weapon kit's melee and grenade parts.</summary>
    public const string Melee = "melee", ThrowStuff = "throwstuff";
    /// <summary>The officer's rig to a parked vehicle: board it.</summary>
    public const string Act = "Act";
    /// <summary>To a level root when its opening has ended: start the first mission.</summary>
    public const string OnMission = "OnMission";
}
