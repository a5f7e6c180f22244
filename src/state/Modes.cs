namespace Blueline.State;

/// <summary>The three vehicle kinds, numbered as the game numbers items (from 1); the save lists keep them in this order.</summary>
public enum VehicleKind { MonsterTruck = 1, PoliceCar = 2, Suv = 3 }

public enum WorldKind { City, Offroad }

/// <summary>What a mode plays: a chapter of mission levels, free roaming, or the parking puzzle.</summary>
public enum ModeKind { Missions, FreeRoam, Puzzle }

/// <summary>One mode of play as the menus and the gameplay scene see it.</summary>
/// <param name="LevelList">Which of the gameplay scene's level lists it plays: 0 city missions, 1 off-road missions, 2 free roam; -1 none.</param>
public sealed record GameMode(int Number, ModeKind Kind, WorldKind World, VehicleKind Vehicle, int LevelList)
{
    public bool IsCity => World == WorldKind.City;
    public bool IsFreeRoam => Kind == ModeKind.FreeRoam;
    public bool IsPuzzle => Kind == ModeKind.Puzzle;
    /// <summary>A chapter of mission levels (modes 1 to 6), whose progress is saved in chapter <see cref="Number"/> − 1.</summary>
    public bool HasChapter => Kind == ModeKind.Missions;
    /// <summary>The preference key that remembers the chosen vehicle of this mode's kind.</summary>
    public string VehiclePrefKey => Modes.VehiclePrefKey(Vehicle);
}

/// <summary>The modes of play, in one table.</summary>
public static class Modes
{
    public const int FreeRoam = 7;
    public const int Puzzle = 8;
    public const int Count = 8;
    /// <summary>Levels in each mission chapter.</summary>
    public const int LevelsPerChapter = 20;

    public const int CityMissions = 0, OffroadMissions = 1, FreeRoamLevels = 2;

    static readonly GameMode[] Table =
    [
        new(1, ModeKind.Missions, WorldKind.City, VehicleKind.MonsterTruck, CityMissions),
        new(2, ModeKind.Missions, WorldKind.City, VehicleKind.PoliceCar, CityMissions),
        new(3, ModeKind.Missions, WorldKind.City, VehicleKind.Suv, CityMissions),
        new(4, ModeKind.Missions, WorldKind.Offroad, VehicleKind.MonsterTruck, OffroadMissions),
        new(5, ModeKind.Missions, WorldKind.Offroad, VehicleKind.PoliceCar, OffroadMissions),
        new(6, ModeKind.Missions, WorldKind.Offroad, VehicleKind.Suv, OffroadMissions),
        new(FreeRoam, ModeKind.FreeRoam, WorldKind.City, VehicleKind.MonsterTruck, FreeRoamLevels),
        new(Puzzle, ModeKind.Puzzle, WorldKind.City, VehicleKind.MonsterTruck, -1),
    ];

    public static IReadOnlyList<GameMode> All => Table;

    public static bool IsValid(int mode) => mode is >= 1 and <= Count;

    /// <summary>The mode numbered <paramref name="mode"/>; numbers outside 1 to 8 play as mode 1.</summary>
    public static GameMode Of(int mode) => IsValid(mode) ? Table[mode - 1] : Table[0];

    /// <summary>The running mode (the menus' choice).</summary>
    public static GameMode Current => Of(GameManager.Instance.currentMode);

    public static bool IsFreeRoam(int mode) => mode == FreeRoam;

    public static string VehiclePrefKey(VehicleKind kind) => kind switch
    {
        VehicleKind.PoliceCar => PrefKeys.LastCar,
        VehicleKind.Suv => PrefKeys.LastBoat,
        _ => PrefKeys.LastBike,
    };
}
