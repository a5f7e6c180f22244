namespace Blueline.Levels;

/// <summary>Which world a level file plays in; decides the bounds positions must stay inside.</summary>
public enum LevelWorld { City, Offroad }

public enum MissionKind { Eliminate, Checkpoints, Chase, Escort }

public enum EnemyType { Soldier, Gunman }

/// <summary>When an enemy starts hunting the player (the soldier's hunt setting).</summary>
public enum HuntStart { InRange, FirstFire, Awake }

/// <summary>What a soldier does before it hunts: stands, walks to random spots, or walks its patrol points.</summary>
public enum EnemyGuard { Idle, Random, Points }

/// <summary>Where a soldier fires from: one spot, or a new spot after each run of shots.</summary>
public enum EnemyAttack { Hold, Move }

/// <summary>A point on the ground. <see cref="Y"/> is null when the height comes from the terrain at build time.</summary>
public sealed record GroundPoint(float X, float Z, float? Y = null);

public sealed record SpawnEntry(float X, float Z, float Yaw, float? Y = null);

/// <summary>An enemy of a level; <see cref="Accuracy"/> null leaves the scatter of its aim to the level's difficulty.</summary>
public sealed record EnemyEntry(EnemyType Type, float X, float Z, float Yaw, float? Y, float Health, HuntStart Hunt,
    EnemyGuard Guard = EnemyGuard.Idle, EnemyAttack Attack = EnemyAttack.Hold, float? Accuracy = null, bool Ragdoll = false);

public sealed record CheckpointEntry(float X, float Z, float Radius, bool OnFoot, bool PoliceStation, float? Y = null);

/// <summary>A suspect vehicle that drives <see cref="Path"/>; reaching the last point means it escaped.</summary>
public sealed record ChaseEntry(string Vehicle, SpawnEntry Start, GroundPoint[] Path, float EscapeRadius, float CatchDistance, EnemyEntry[] Gangsters)
{
    /// <summary>Without a gang the chase ends with the busted screen; with one the player fights it out on foot.</summary>
    public bool IsPure => Gangsters.Length == 0;
}

/// <summary>A bus that drives <see cref="Route"/> while the player clears the way through <see cref="Checkpoints"/>.</summary>
public sealed record EscortEntry(SpawnEntry Bus, GroundPoint[] Route, CheckpointEntry[] Checkpoints);

public sealed record MissionEntry(
    MissionKind Kind,
    Instructions[] Instructions,
    EnemyEntry[] Enemies,
    CheckpointEntry[] Checkpoints,
    ChaseEntry? Chase,
    EscortEntry? Escort)
{
    /// <summary>
    /// The number of objective children the mission object gets, which is what the mission controller
    /// counts down: one per enemy, one per checkpoint, the suspect plus its gang for a chase, one per
    /// route checkpoint for an escort.
    /// </summary>
    public int ObjectiveCount => Kind switch
    {
        MissionKind.Eliminate => Enemies.Length,
        MissionKind.Checkpoints => Checkpoints.Length,
        MissionKind.Chase => 1 + (Chase?.Gangsters.Length ?? 0),
        MissionKind.Escort => Escort?.Checkpoints.Length ?? 0,
        _ => 0,
    };
}

public sealed record LevelEntry(
    int Number,
    SpawnEntry Spawn,
    int Objective,
    bool IsTimeBased,
    float LevelTime,
    float CutSceneTime,
    string Instruction,
    MissionEntry[] Missions)
{
    /// <summary>Every mission is a chase without a gang: the vehicle switch is hidden and the chase end busts the suspect.</summary>
    public bool IsOnlyChase => Missions.Length > 0 && Missions.All(m => m.Kind == MissionKind.Chase && m.Chase!.IsPure);
    public bool IsBusLevel => Missions.Any(m => m.Kind == MissionKind.Escort);
    /// <summary>Even levels and level 7 play at night.</summary>
    public bool IsNight => IsNightLevel(Number);

    /// <summary>Even levels and level 7 are played at night.</summary>
    public static bool IsNightLevel(int number) => number % 2 == 0 || number == 7;
    public int TotalObjectives => Missions.Sum(m => m.ObjectiveCount);
}

public sealed record LevelFile(string FileName, LevelWorld World, LevelEntry[] Levels, FreeModeData? Free = null)
{
    /// <summary>The free-mode calls and markers (free.json only; empty elsewhere).</summary>
    public FreeModeData FreeMode => Free ?? FreeModeData.Empty;
}

/// <summary>A level file that cannot be used; the message is one line naming the file, the level and the field.</summary>
public sealed class LevelDataException(string message) : Exception(Visible(message))
{
    /// <summary>Control characters (a field name may hold an escaped line break) shown as escapes, so the message stays one line.</summary>
    static string Visible(string s) =>
        s.Any(IsBreaking) ? string.Concat(s.Select(ch => IsBreaking(ch) ? $"\\u{(int)ch:x4}" : ch.ToString())) : s;

    static bool IsBreaking(char ch) => char.IsControl(ch) || ch is '\u2028' or '\u2029';
}
