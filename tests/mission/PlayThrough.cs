using System.Numerics;
using Blueline.Content;
using Blueline.Levels;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Mission;

/// <summary>
/// Plays one mission level of the real gameplay scene from its load to its end the way a player would:
/// the opening cutscene plays out, each instruction page is read for a moment and closed with its button,
/// and an <see cref="AutoDriver"/> at the wheel of the player's vehicle drives the roads to the route
/// display's current target at a steady speed (on-foot points: the last metres are walked).
/// </summary>
public sealed class PlayThrough : IDisposable
{
    public const float DriveSpeed = 12f, WalkSpeed = 4f, PageReadSeconds = 2f;
    /// <summary>Targets this close to the officer on foot are walked to.</summary>
    public const float OnFootReach = 60f;
    /// <summary>Enemies this close (on foot: <see cref="OnFootShootReach"/>) are shot at, one hit every <see cref="ShotInterval"/> seconds, as the officer's bullets land on them.</summary>
    public const float ShootReach = 80f, OnFootShootReach = 30f, ShotInterval = 0.1f;
    float _lastShot = -1f;
    public TestEngine T { get; }
    public LevelManager Lm { get; }
    public int Mode { get; }
    public int Level { get; }
    readonly IDisposable _refused = ExpectErrors(CustomAnalytics.NotReadyLine);

    public PlayThrough(int mode, int level)
    {
        Mode = mode; Level = level;
        GameManager.ResetForTests();
        T = new TestEngine(o => o.HeadlessStep = 0.1f);
        // The one-time intro has been seen: the level opens with its own cutscene.
        Prefs.SetInt(PrefKeys.Cutscene, 1);
        var gm = GameManager.Instance;
        gm.currentMode = mode; gm.CurrentLevel = level; gm.SessionStatus = 1;
        SceneList.Register(T.Engine.Scenes);
        T.Engine.Scenes.LoadNow(SceneList.GamePlay);
        T.Step();
        Lm = LevelManager.Instance!;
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
        float pageTime = 0;
        bool gettingIn = false;
        AutoDriver? driver = null;
        float until = Time.time + maxSeconds;
        while (!Lm.isComplete && !(finished?.Invoke() ?? false) && Time.time < until)
        {
            E.Step();
            // Hands off the wheel while the black screen or the instruction pages are up.
            var pages = Lm.Game_Elements.Instruction_Canves!;
            bool waiting = Lm.blackScreen!.ActiveSelf || pages.ActiveSelf;
            if (driver.IsAlive()) driver!.Enabled = !waiting;
            if (Lm.blackScreen.ActiveSelf) continue;
            if (pages.ActiveSelf)
            {
                pageTime += Time.deltaTime;
                // Read on while a fade covers the page (the officer getting into his vehicle).
                if (pageTime >= PageReadSeconds && !ScreenFader.Main.IsFading && ScreenFader.Main.Alpha <= 0f) { pageTime = 0; UiClicks.ClickButton(E, "InstructionPanel/Next"); }
                continue;
            }
            if (!drive || !Ls.isStartCutSceneComlete) continue;
            var bike = Lm.CurrentBike;
            // (In free roam the vehicle left behind stays, parked.)
            if (!bike.IsAlive() || (Modes.IsFreeRoam(Mode) && Lm.IsEqipedMode))
            {
                if (driver.IsAlive()) driver!.Enabled = false;
                // Out of the vehicle (the gang of a caught suspect is met on foot): the targets close by are
                // walked to, then it is back into a vehicle.
                if (Lm.IsEqipedMode && !gettingIn && Lm.PlayerMain is { ActiveInHierarchy: true } officer)
                {
                    var near = Ls.CurrentTarget(officer.Transform.Position);
                    if (near != null && Flat(officer.Transform.Position, near.Position) < OnFootReach) WalkOn(near);
                    else { gettingIn = true; Lm.PlayerMode!.GetIn(); }
                }
                continue;
            }
            gettingIn = false;
            // A new vehicle (free roam leaves the old one parked, with its driver) gets a driver of its own.
            if (driver == null || !driver.IsAlive() || driver.Owner != bike)
            {
                if (driver.IsAlive()) driver!.Enabled = false;
                driver = bike!.AddComponent<AutoDriver>();
                driver.Speed = DriveSpeed;
                var owner = bike;
                driver.Target = () => Ls.CurrentTarget(owner.Transform.Position);
            }
            var target = Ls.CurrentTarget(bike!.Transform.Position);
            if (Environment.GetEnvironmentVariable("PLAYTRACE") != null && ((int)(Time.time * 20) % 100 == 0 || Environment.GetEnvironmentVariable("PLAYTRACE") == "all"))
                Console.WriteLine($"t {Time.time:F0} m {Ls.currentMission} n {Ls.currentMissionObjectives} bike {bike.Transform.Position} target {target?.Owner.Name} {target?.Position} drv {driver.Enabled}");
            if (target?.Owner.GetComponent<CheckPoint>() is { isFPSPoint: true } && Flat(bike.Transform.Position, target.Position) < 14f)
                WalkTo(target);
            else if (target != null) ShootAt(target, bike.Transform.Position, ShootReach);
        }
        return Won;
    }

    /// <summary>Out of the vehicle, a walk to the point, and back in.</summary>
    void WalkTo(Transform target)
    {
        var main = Lm.PlayerMain!;
        var rig = main.Parent!;
        var bike = Lm.CurrentBike!;
        rig.SetParent(null);
        rig.SetActive(true);
        main.Transform.Position = bike.Transform.Position + bike.Transform.Right * 2f;
        Lm.IsEqipedMode = true;
        OfficerBody(main);
        for (int i = 0; i < 2000 && target.Owner.ActiveInHierarchy && target.Owner.GetComponent<CheckPoint>()!.IsOpen; i++)
        {
            var p = main.Transform.Position;
            var d = target.Position - p; d.Y = 0;
            float step = WalkSpeed * Time.deltaTime;
            if (d.Length() > 0.01f) main.Transform.Position = p + Vector3.Normalize(d) * MathF.Min(step, d.Length());
            E.Step();
        }
        Lm.PlayerMode!.GetIn();
    }

    /// <summary>A walk to an open target while the officer is already on foot, until it is done.</summary>
    void WalkOn(Transform target)
    {
        var main = Lm.PlayerMain!;
        OfficerBody(main);
        for (int i = 0; i < 2000 && target.Owner.ActiveInHierarchy && target.Owner.GetComponents<IObjectiveTarget>().Any(t => t.IsOpen); i++)
        {
            var p = main.Transform.Position;
            var d = target.Position - p; d.Y = 0;
            float step = WalkSpeed * Time.deltaTime;
            if (d.Length() > 0.01f) main.Transform.Position = p + Vector3.Normalize(d) * MathF.Min(step, d.Length());
            ShootAt(target, main.Transform.Position, OnFootShootReach);
            E.Step();
        }
    }

    /// <summary>
    /// An enemy target within reach takes a hit now and then, the way a bullet of the officer's gun lands on
    /// it: the "Damage" message upward from what was hit and the soldier's hit receiver.
    /// </summary>
    void ShootAt(Transform target, Vector3 from, float reach)
    {
        var o = target.Owner;
        bool enemy = o.GetComponent<IDamageable>() != null || Messages.HasReceiver(o, MessageNames.Damage);
        if (!enemy || Flat(from, target.Position) > reach || Time.time - _lastShot < ShotInterval) return;
        _lastShot = Time.time;
        o.SendMessageUpwards(MessageNames.Damage, 50f);
        o.GetComponent<IDamageable>()?.ApplyDamage(10);
    }

    /// <summary>The officer's own character body comes with the officer; a small one stands in for it here.</summary>
    static void OfficerBody(SceneObject main)
    {
        if (main.GetComponent<Collider>() != null) return;
        main.AddComponent<Rigidbody>().IsKinematic = true;
        var c = main.AddComponent<CapsuleCollider>();
        c.Center = new Vector3(0, 0.9f, 0);
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    public void Dispose() { T.Dispose(); GameManager.ResetForTests(); _refused.Dispose(); }
}
