/*
 * Names the weapon and officer sounds as SoundLibrary.Get takes them: plain names without
 * extension, made of letters, digits, underscores or hyphens. Single sounds are constants, while
 * the hurt sounds form a list that fits GetAll.
 */
namespace Blueline.Content.Audio;

/// <summary>The officer's and the guns' sounds in assets/sounds (made by tools/make-weapon-sounds.sh).</summary>
public static class WeaponSounds
{
    public const string Pistol = "gun_pistol", Revolver = "gun_revolver", Smg = "gun_smg", Shotgun = "gun_shotgun";
    public const string Rifle = "gun_rifle", Marksman = "gun_marksman", Lmg = "gun_lmg";
    public const string Reload = "gun_reload", Empty = "gun_empty", Ready = "gun_ready", Switch = "gun_switch";
    public const string Blast = "grenade_blast", Throw = "grenade_throw", Swing = "melee_swing";
    public const string StepWalk = "step_walk", StepRun = "step_run", StepCrouch = "step_crouch";
    public const string Jump = "officer_jump", Land = "officer_land", Death = "officer_death";
    public static readonly IReadOnlyList<string> Hurt = ["officer_hurt_1", "officer_hurt_2", "officer_hurt_3"];
    public const string Pickup = "pickup";
    /// <summary>The officer's bullets striking a soldier or gunman, and a gang car (tools/make-hit-sounds.sh).</summary>
    public const string BodyHit = "enemy_hit", MetalHit = "metal_hit";

    /// <summary>
    /// The sequence is put together afresh at each read. A new constant shows up here only once it
    /// is added to the array by hand, whereas a new entry in Hurt comes in through Concat.
    /// </summary>
    public static IEnumerable<string> AllNames =>
        new[] { Pistol, Revolver, Smg, Shotgun, Rifle, Marksman, Lmg, Reload, Empty, Ready, Switch, Blast, Throw, Swing,
            StepWalk, StepRun, StepCrouch, Jump, Land, Death, Pickup, BodyHit, MetalHit }.Concat(Hurt);
}
