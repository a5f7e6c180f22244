using System.Numerics;
using Blueline.Content;
using Blueline.Content.Tools;
using Blueline.Levels;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Mission;

/// <summary>
/// Plays one mission level of the real gameplay scene from its load to its end with the game's own
/// self-playing run (<see cref="AutoPlayer"/>, what <c>--autoplay</c> attaches): the opening plays out, each
/// instruction page is read and closed with its button, and the player's vehicle is driven through its wheels by the vehicle kit's AI driver along the route display's line to the current target
/// (on-foot points: out, the last metres walked).
/// </summary>
public sealed class PlayThrough : IDisposable
{
    public const float DriveSpeed = 16f;
    public TestEngine T { get; }
    public LevelManager Lm { get; }
    public AutoPlayer Player { get; }
    public int Mode { get; }
    public int Level { get; }
    readonly IDisposable _refused = ExpectErrors(CustomAnalytics.NotReadyLine);

    public PlayThrough(int mode, int level)
    {
        Mode = mode; Level = level;
        GameManager.ResetForTests();
        // A fresh run of the game: the first gunfire of an earlier level (another test) has not happened.
        Blueline.Enemies.EnemyBehaviourAI.IsFirstFire = false;
        // Ten frames a second by default (the suite's budget); PLAYTHROUGH_STEP sets another step, e.g. 0.016667.
        float step = float.TryParse(Environment.GetEnvironmentVariable("PLAYTHROUGH_STEP"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 0.1f;
        T = new TestEngine(o => o.HeadlessStep = step);
        // Offline: the ad network answers on its own thread, so when an ad arrived (and paused the level
        // under it) would depend on how fast the machine is; with no ads every run plays out the same.
        File.WriteAllText(Path.Combine(T.DataDir, AdSdkSettings.FileName), "{ \"online\": false }");
        Lm = LoadGamePlay(T, mode, level);
        Player = T.Engine.Scenes.ActiveScene.Create("AutoPlayer").AddComponent<AutoPlayer>();
        Player.SkipOpening = false;
        Player.Drive = false;
        Player.DriveSpeed = DriveSpeed;
        // Pages are turned as soon as they can be, so a run does not depend on how fast the machine is.
        Player.PageSeconds = 0f;
    }

    /// <summary>
    /// Loads the real gameplay scene on <paramref name="t"/> at a mission level, the one-time intro already
    /// seen (the level opens with its own cutscene), and steps its first frame.
    /// </summary>
    public static LevelManager LoadGamePlay(TestEngine t, int mode, int level)
    {
        Prefs.SetInt(PrefKeys.Cutscene, 1);
        var gm = GameManager.Instance;
        gm.currentMode = mode; gm.CurrentLevel = level; gm.SessionStatus = 1;
        SceneList.Register(t.Engine.Scenes);
        t.Engine.Scenes.LoadNow(SceneList.GamePlay);
        t.Step();
        return LevelManager.Instance!;
    }

    public Engine E => T.Engine;
    /// <summary>Free mode: the call mission being played (set by the caller once it has started).</summary>
    public LevelsScript? FreeMission;
    public LevelsScript Ls => FreeMission ?? Lm.Levels[Level - 1].LevelObject!.GetComponent<LevelsScript>()!;
    public float ConfiguredTime => Lm.Levels[Level - 1].LevelTime;
    public int Failures => T.Log.Infos.Count(l => l.StartsWith($"LevelManager_Event: Mode_{Mode}_Level_Failed_"));
    public bool Won => Lm.isComplete && !GameManager.Instance.IsLost;

    /// <summary>Plays until the outcome is decided or <paramref name="maxSeconds"/> of game time pass; true when the level was won.</summary>
    public bool Play(float maxSeconds, bool drive = true, Func<bool>? finished = null)
    {
        Player.Drive = drive;
        float until = Time.time + maxSeconds;
        while (!Lm.isComplete && !(finished?.Invoke() ?? false) && Time.time < until)
        {
            E.Step();
            if (Environment.GetEnvironmentVariable("PLAYTRACE") is { } trace && Lm.CurrentBike is { } bike && ((int)(Time.time * 20) % 100 == 0 || trace == "all"))
            {
                var target = Ls.CurrentTarget(bike.Transform.Position);
                var ai = Player.Driver?.Driver;
                var c = bike.GetComponent<VehicleController>();
                Console.WriteLine($"t {Time.time:F1} m {Ls.currentMission} n {Ls.currentMissionObjectives} bike {bike.Transform.Position} yaw {bike.Transform.EulerAngles.Y:F0} target {target?.Owner.Name} {target?.Position} foot {Lm.IsEqipedMode} officer {Lm.PlayerMain?.Transform.Position}"
                    + $" v {c?.ForwardSpeed:F1} th {c?.Throttle:F2} st {c?.Steer:F2} br {c?.Brake:F2} seg {ai?.Segment}/{ai?.Route.Length} rec {ai?.Recoveries} plans {Player.Driver?.Plans} resets {c?.Resets} by {ai?.BlockedBy?.Owner.Name}"
                    + (PhysicsWorld.Current is { } w0 && w0.Raycast(bike.Transform.Position + Vector3.UnitY * 0.9f + bike.Transform.Forward * 1.5f, bike.Transform.Forward, out var rh, 12f, LayerMask.DefaultRaycastLayers, bike.GetComponent<Rigidbody>()) ? $" ray {rh.Object.Name} {rh.Distance:F1} n{rh.Normal.Y:F2}" : " ray -")
                    + (PhysicsWorld.Current is { } w ? " near " + string.Join(",", w.OverlapSphere(bike.Transform.Position, 4.5f).Where(k => k.AttachedRigidbody?.Owner != bike && k.Owner != bike).Select(k => $"{k.Owner.Parent?.Name}/{k.Owner.Name}@{k.Owner.Transform.Position.X:F0};{k.Owner.Transform.Position.Z:F0}").Distinct()) : ""));
            }
        }
        return Won;
    }

    public void Dispose() { T.Dispose(); GameManager.ResetForTests(); _refused.Dispose(); }
}
