
namespace Blueline.Levels;

/// <summary>One level of a mode, as the gameplay scene configures it.</summary>
public sealed class Level_Data
{
    /// <summary>Root of the level's content (mission controller, enemies, checkpoints); only the active level's root is on.</summary>
    public SceneObject? LevelObject;
    public Transform? SpawnPoint;
    public SceneObject? CutScene;
    public float CutSceneTime;
    /// <summary>Copied into the running level's objective counter; the level is unfinished while that counter is above 0.</summary>
    public int Objective;
    public bool isTimeBased;
    /// <summary>Seconds allowed when <see cref="isTimeBased"/>.</summary>
    public float LevelTime;
    public string Instruction = "";
}

/// <summary>The levels of one world's missions (index = level number - 1).</summary>
public sealed class Mode
{
    public Level_Data[] levelData = [];
}

/// <summary>One page of the in-game instruction panel.</summary>
public sealed class Instructions
{
    public string name = "";
    public string discription = "";
    public Instructions() { }
    public Instructions(string name, string discription) { this.name = name; this.discription = discription; }
}
