namespace Blueline.Enemies;

// The values are kept in level content, so the numbers are fixed.

/// <summary>How a soldier passes the time before it hunts.</summary>
public enum GuardType
{
    /// <summary>Stands still in an idle pose until the player comes within chase range.</summary>
    Idel = 0,
    /// <summary>Walks to random reachable points within 20 m of where it is.</summary>
    RandomGuard = 1,
    /// <summary>Walks to randomly chosen children of its patrol-points object.</summary>
    FixedPointsGuards = 2,
}

/// <summary>When a soldier starts hunting the player.</summary>
public enum HuntPlayer
{
    /// <summary>When the player comes within chase range (being hit does not start it).</summary>
    OnGethHitOrInRange = 0,
    /// <summary>Also as soon as any soldier has fired.</summary>
    OnFirstFire = 1,
    /// <summary>At once, at the soldier's first patrol decision.</summary>
    OnAwake = 2,
}

/// <summary>Where a soldier fires from.</summary>
public enum AttackType
{
    /// <summary>Keeps firing from the spot where it stopped.</summary>
    AttackFromSinglePlace = 0,
    /// <summary>After a run of shots, runs to a new random spot nearby and fires again.</summary>
    AttackFromDifferentPlaces = 1,
}

/// <summary>Speeds, shot counters and the shooting values of a soldier.</summary>
public sealed class SetValues
{
    /// <summary>Agent speed while hunting with health above 50.</summary>
    public float runSpeed;
    /// <summary>Agent speed while patrolling.</summary>
    public float walkSpeed;
    /// <summary>Agent speed while hunting with health at or below 50.</summary>
    public float injurdRunSpeed;
    /// <summary>Shots since the last change of firing spot.</summary>
    public int shootCount;
    /// <summary>Counts along with <see cref="shootCount"/> and is reset with it.</summary>
    public int hideShootCount;
    /// <summary>What the bullets of this soldier are set up to deal (the bullet carries its own damage).</summary>
    public float shootDamage;
    /// <summary>Seconds between the shots of the attack loop.</summary>
    public float shotDelay = 0.5f;
    /// <summary>Radius in metres of the scatter added to the aim point (larger is worse).</summary>
    public float shootAccuracy = 1.5f;
    /// <summary>Shooting range in metres; chasing and giving up happen at 10 m more, the shot ray reaches 20 m more.</summary>
    public float shotRange = 100f;
}

/// <summary>The state flags of a soldier.</summary>
public sealed class Booleans
{
    /// <summary>Moving toward the destination; when clear the agent is held.</summary>
    public bool moveFlag;
    /// <summary>A new patrol destination is to be chosen.</summary>
    public bool changeDestination;
    /// <summary>Hunting: running to the player or to a new firing spot.</summary>
    public bool IsHuntPlayerStart;
    /// <summary>In the shooting phase.</summary>
    public bool isStartShooting;
    /// <summary>Set when hunting starts.</summary>
    public bool isStartGoingToLocation;
    /// <summary>The current destination has been reached.</summary>
    public bool IsReachedToLocation;
    /// <summary>The player has been noticed (chase range, or a firing-spot change is due).</summary>
    public bool startChase;
    /// <summary>Dies by falling limp (a ragdoll) instead of by the death animation.</summary>
    public bool isRagdol;
}

/// <summary>The soldier's own audio source and its clips (filled at start from the level manager).</summary>
public sealed class MyAudio
{
    public AudioSource? myAudioSource;
    public AudioClip? ShootSound;
    public AudioClip? HitSound;
    public AudioClip? DeathSound;
}

/// <summary>Everything a soldier is set up with; the level content fills one per soldier.</summary>
public sealed class EnemyData
{
    public GuardType m_GuardType;
    public HuntPlayer m_HuntPlayer;
    public AttackType m_AttackType;
    public Booleans m_Booleans = new();
    public SetValues m_SetValues = new();
    public MyAudio m_MyAudio = new();
    /// <summary>What the soldier leaves when it dies limp (<see cref="Booleans.isRagdol"/>).</summary>
    public Template? ragdol;
    /// <summary>Current health; damage takes from it.</summary>
    public float Health;
    /// <summary>Parent of the patrol points of a <see cref="GuardType.FixedPointsGuards"/> soldier.</summary>
    public Transform? NavMeshPositionsObject;
    /// <summary>The gun model; its local pose is put back after every shot.</summary>
    public Transform? Gun;
    /// <summary>Where the gun is held (not read by the behaviour).</summary>
    public Transform? GunPosition;
    /// <summary>The muzzle flash, shown while a shot is fired.</summary>
    public SceneObject? MuzzelFash;
    /// <summary>The muzzle: shots and bullets start here.</summary>
    public Transform? shotPos;
}
