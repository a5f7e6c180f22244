/*
 * Times whole frames of the city while a given number of soldiers run towards one target.
 * EnemyCases calls RunHunters for each head count and formats a row from the tuple it returns.
 * RunHunters registers a scene builder, loads the scene, steps through a warm-up and then measures
 * time and allocations over the same stretch of frames. The builder fills the soldier list that is
 * read again at the end to count who is still on the move.
 */
using System.Diagnostics;
using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Content.World;
using Blueline.Enemies;
using Blueline.Levels;
using Blueline.State;

namespace Blueline.Bench;

/// <summary>
/// "enemies": headless frames of the city with 10, 30 and 60 soldiers hunting the officer at once. The
/// soldiers start 120 to 260 m from him, all hunting from their first step; after their paths are found
/// (a warm-up) the frames are timed while every one of them runs its path, and the bytes allocated per frame
/// are counted. The figures are the whole frame (the city's colliders, the soldiers' steps, their agents).
/// </summary>
public static partial class Program
{
    /// <summary>
    /// EnemyFrames is also the divisor for both per-frame figures.
    /// </summary>
    const int EnemyWarmupFrames = 300, EnemyFrames = 600;

    static IEnumerable<Row> EnemyCases()
    {
        foreach (int n in new[] { 10, 30, 60 })
        {
            var (ms, bytes, hunting, walkable) = RunHunters(n);
            yield return new Row($"{n} soldiers hunting (city)", "headless frame", $"{ms:N3} ms",
                $"{bytes:N0} bytes allocated a frame, {hunting} of {n} hunting while timed, walkable area {walkable}");
        }
    }

    static (double Ms, long BytesPerFrame, int Hunting, string Walkable) RunHunters(int count)
    {
        var data = TempDataDir();
        DataPaths.Root = data;
        var list = new List<EnemyBehaviourAI>();
        string walkable = "";
        double ms; long bytes; int hunting;
        using (var engine = new Engine(new EngineOptions { Headless = true, NoSound = true, DefaultBindings = Actions.DefaultBindings }))
        {
            // Assigned inside the scene builder, which has to run before the soldiers can be given
            // their target.
            SceneObject officer = null!;
            engine.Scenes.Register(0, "Hunt", scene =>
            {
                var city = CityWorld.Build(scene);
                officer = scene.Create("Officer");
                officer.Transform.Position = new Vector3(-40, CityWorld.CurbHeight, 240);
                var level = scene.Create("Level");
                var mission = scene.Create("Mission", level);
                // The fixed seed repeats the same positions, and the 10 soldiers of the first case
                // stand where the first 10 of the larger cases do.
                var rng = new Random(11);
                for (int i = 0; i < count; i++)
                {
                    float a = rng.NextSingle() * MathF.Tau, r = 120f + rng.NextSingle() * 140f;
                    var at = officer.Transform.Position + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                    // Keeps soldiers within 320 m of the origin on each axis, which can bring one
                    // closer than his drawn radius: 200 m straight along +Z gives Z 440, cut to
                    // 320, only 80 m from the officer. The height is read afterwards, for the
                    // final spot.
                    at.X = Math.Clamp(at.X, -320, 320); at.Z = Math.Clamp(at.Z, -320, 320);
                    at.Y = CityWorld.GroundHeight(at.X, at.Z);
                    var o = new SceneObject($"Soldier {i}", mission);
                    o.Transform.Position = at;
                    var spawn = o.AddComponent<EnemySpawn>();
                    spawn.Hunt = HuntStart.Awake;
                    spawn.Guard = EnemyGuard.Random;
                    spawn.Level = 10;
                    list.Add(EnemyContent.MakeSoldier(spawn, i));
                }
                EnemyContent.EnsureRoster(scene);
                // Even the nearest possible start, 80 m, is well outside this shot range, so each
                // soldier has ground to cover first.
                foreach (var s in list) { s.m_Target = officer.Transform; s.m_Data.m_SetValues.shotRange = 20f; }
            });
            engine.Scenes.LoadNow(0);
            engine.StepFrames(EnemyWarmupFrames);
            var grid = engine.Scenes.FindFirst<WorldInfo>()?.Walkable;
            if (grid != null) walkable = $"{grid.Width} x {grid.Depth} cells, {100.0 * grid.BlockedCount / grid.CellCount:N0}% closed";
            // Counts this thread's allocations only; those made on other threads do not show in
            // the figure.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            engine.StepFrames(EnemyFrames);
            sw.Stop();
            // Integer division drops the remainder: 1,200,599 bytes over 600 frames gives 2,000.
            bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / EnemyFrames;
            ms = sw.Elapsed.TotalMilliseconds / EnemyFrames;
            // Sampled once, after the last timed frame. A soldier counts only if his hunt has
            // started and his agent is moving, so one standing still is left out.
            hunting = list.Count(s => s.m_Data.m_Booleans.IsHuntPlayerStart && s.Agent!.Velocity != Vector3.Zero);
        }
        TryDelete(data);
        return (ms, bytes, hunting, walkable);
    }
}
