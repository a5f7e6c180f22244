using System.Numerics;

namespace Blueline.Levels;

// Data-only components the level builder leaves on its placeholder objects. The mission controller, the
// enemies and the chase logic look for these to learn what each object stands for, and put their own
// behaviour next to them.

/// <summary>On a level root: the entry it was built from and the level-wide flags the mission controller needs.</summary>
public sealed class LevelLayout : Component
{
    public LevelEntry Entry = null!;
    public LevelWorld World;
    public int Number => Entry.Number;
    public bool isOnlyChase => Entry.IsOnlyChase;
    public bool isBusLevel => Entry.IsBusLevel;
    /// <summary>The escort bus placeholder, when the level has one (child "Bus" of the root).</summary>
    public SceneObject? Bus;
    /// <summary>The mission objects in play order.</summary>
    public SceneObject[] Missions = [];
}

/// <summary>On a mission object. Its direct children are exactly its objectives.</summary>
public sealed class MissionMarker : Component
{
    public int Index;
    public MissionKind Kind;
    public Instructions[] missionDiscription = [];
    public MissionEntry Entry = null!;
    /// <summary>Equals the object's direct child count when built.</summary>
    public int ObjectiveCount => Entry.ObjectiveCount;
}

/// <summary>Where an enemy soldier or gunman appears; the enemy code spawns or attaches the real character here.</summary>
public sealed class EnemySpawn : Component
{
    public EnemyType Type;
    public float Health = 100f;
    public HuntStart Hunt;
    public EnemyGuard Guard;
    public EnemyAttack Attack;
    /// <summary>Scatter of the soldier's aim in metres; null: the level's own.</summary>
    public float? Accuracy;
    public bool Ragdoll;
    /// <summary>The number of the level it belongs to (difficulty rises with it).</summary>
    public int Level;
}

/// <summary>A checkpoint marker; the trigger sphere next to it has <see cref="Radius"/>.</summary>
public sealed class CheckpointMarker : Component
{
    public float Radius;
    public bool isFPSPoint;
    public bool isPoliceStationPoint;
    /// <summary>The end of a suspect's escape route (the object also carries the tag "LastCheckPoint").</summary>
    public bool IsEscapePoint;
}

/// <summary>An ordered list of ground points (children "Point 0..n-1" hold the same positions).</summary>
public sealed class PathMarker : Component
{
    public Vector3[] Points = [];
}

public enum VehicleRole { Suspect, Bus }

/// <summary>
/// Where an AI vehicle (a fleeing suspect or the escorted bus) starts. Its route is a "Path" object under the
/// level root ("Route k" for the suspect of mission k, switched off until that mission runs; "Bus Route").
/// </summary>
public sealed class VehicleMarker : Component
{
    public VehicleRole Role;
    public string Model = "";
    /// <summary>Distance at which the chase ends (the catch distance of the suspect, or the bus arriving).</summary>
    public float CatchDistance = LevelFileReader.DefaultCatchDistance;
    public PathMarker? Path;
    /// <summary>The suspect's escape point (tag "LastCheckPoint"), reaching it loses the level.</summary>
    public CheckpointMarker? EscapePoint;
    /// <summary>The object whose children appear when the chase ends (the mission object when there is a gang).</summary>
    public SceneObject? Gangsters;
    /// <summary>With a gang the suspect's car is an objective too and has to be shot to a wreck.</summary>
    public bool IsShootable;
}
