using System.Numerics;
using Blueline.Mission;
using Blueline.Vehicles;
using Blueline.State;

namespace Blueline.Content.Tools;

/// <summary>
/// The self-playing run (--autoplay): every gameplay scene that loads gets an <see cref="AutoPlayer"/>.
/// </summary>
public static class AutoPlay
{
    public static void Attach(Engine engine) => engine.Scenes.SceneLoaded += OnSceneLoaded;

    static void OnSceneLoaded(Scene scene)
    {
        if (LevelManager.Instance == null) return;
        scene.Create("AutoPlayer").AddComponent<AutoPlayer>();
    }
}

/// <summary>
/// Plays the running level through the game's own entry points, as a player would: it skips the opening
/// cutscene with its skip button, reads through each mission's instruction pages with their buttons once
/// they can be reached, and then plays: an <see cref="AutoWheel"/> at the wheel of the player's vehicle
/// has the vehicle kit's AI driver drive it, through its throttle, steering and brakes, along the route
/// display's line to the current target (a checkpoint, the fleeing suspect, a target to ram), holding the
/// throttle as the game's driving controls tell it; for an on-foot point the officer gets out with the leave button, walks the last metres and
/// gets back in on the road; targets close by (the gang of a caught suspect) are walked to and shot at through their
/// own <see cref="IDamageable.ApplyDamage"/>, which reports the kill. Free roam is left to the player.
/// The play-through checks of every level run on this same player.
/// </summary>
public sealed class AutoPlayer : Component
{
    public enum Stage { Opening, Pages, Playing, Ended }

    /// <summary>Real seconds between two page turns, so a watcher can read along.</summary>
    public float PageSeconds = 0.6f;
    /// <summary>Off: it only reads the pages and leaves the level alone (a level left to its clock).</summary>
    public bool Drive = true;
    /// <summary>Skips the opening with its button (off: the opening plays out).</summary>
    public bool SkipOpening = true;
    /// <summary>The driver's speed on straights, m/s (it slows for bends).</summary>
    public float DriveSpeed = 16f, WalkSpeed = 4f;
    /// <summary>Open targets this close to the officer on foot are walked to; farther ones are driven to.</summary>
    public float OnFootReach = 60f;
    /// <summary>The car stops for an on-foot point this close.</summary>
    public float OnFootPointReach = 14f;
    /// <summary>Done on foot, the officer walks back to the road (to this close, for at most so long) before getting in.</summary>
    public float RoadReach = 3f, WalkBackSeconds = 15f;
    /// <summary>
    /// Enemies this close (on foot: <see cref="OnFootShootRange"/>) are shot at, one hit every
    /// <see cref="ShotInterval"/> seconds, landing as a bullet of the officer's gun does: "Damage"
    /// (<see cref="ShotDamage"/>) upward from what was hit, and the hit receiver's own damage (<see cref="HitDamage"/>).
    /// </summary>
    public float ShootRange = 80f, OnFootShootRange = 30f, ShotDamage = 50f, HitDamage = 10f, ShotInterval = 0.1f;

    public Stage Current { get; private set; } = Stage.Opening;
    /// <summary>The driver at the wheel of the player's vehicle (while driving).</summary>
    public AutoWheel? Driver => _driver.IsAlive() ? _driver : null;

    double _nextPage;
    bool _toldIdle, _gettingIn, _gettingOut, _skippedIntro, _holding;
    AutoWheel? _driver;
    Transform? _onFootPoint;
    float _nextShot, _walkingBack;

    protected override void Update()
    {
        // A full-screen ad over the game (the app-open cover, an interstitial) is closed once it can be.
        if (AdSdk.ShowingCreative is { IsClosed: false } ad) { ad.Close(); return; }
        var lm = LevelManager.Instance;
        if (lm == null) return;
        if (Current != Stage.Ended && RunReport.LevelStateOf(lm) is RunReport.Won or RunReport.Lost)
        {
            Log.Info($"Autoplay: the level ended {RunReport.LevelStateOf(lm)}");
            Current = Stage.Ended;
            if (_driver.IsAlive()) _driver!.Enabled = false;
            Hold(false);
        }
        switch (Current)
        {
            case Stage.Opening:
                // The one-time intro of a new data folder holds the level back: skipped with its skip button.
                if (StartCutscene.Shown is { isCutSceneOver: false } intro)
                {
                    if (SkipOpening && !_skippedIntro)
                    {
                        Log.Info("Autoplay: skipping the intro");
                        _skippedIntro = true;
                        intro.ChangeTimeScale(0f);
                    }
                    break;
                }
                bool free = Modes.IsFreeRoam(GameManager.Instance.currentMode);
                if (!free && LevelsScript.Instance == null) break;
                // Free roam has no opening; a mission level's opening is skipped with its own skip button.
                if (!free && LevelsScript.Instance is { isStartCutSceneComlete: false })
                {
                    if (SkipOpening && lm.SkipCutSceneCanvas?.ActiveInHierarchy == true)
                    {
                        Log.Info("Autoplay: skipping the opening");
                        lm.SetTimeScale(0f);
                    }
                    break;
                }
                Current = Stage.Pages;
                _nextPage = Time.realtimeSinceStartup + PageSeconds;
                break;
            case Stage.Pages:
                if (lm.Game_Elements.Instruction_Canves?.ActiveInHierarchy != true)
                {
                    Current = Stage.Playing;
                    break;
                }
                ReadPage(lm);
                break;
            case Stage.Playing:
                PlayLevel(lm);
                break;
        }
    }

    /// <summary>Turns the page with its own button once it can be read and nothing covers it.</summary>
    void ReadPage(LevelManager lm)
    {
        if (Time.realtimeSinceStartup < _nextPage) return;
        // Read on while a fade covers the page (the officer getting into his vehicle).
        if (ScreenFader.Main.IsFading || ScreenFader.Main.Alpha > 0f) return;
        var button = PageButton(lm);
        if (button == null) return;
        button.Click();
        _nextPage = Time.realtimeSinceStartup + PageSeconds;
    }

    static UiButton? PageButton(LevelManager lm)
    {
        var reachable = Engine.Current.Ui.ReachableButtons;
        foreach (var o in new[] { lm.continuebtn2, lm.continuebtn1 })
        {
            var b = o?.GetComponent<UiButton>();
            if (b != null && o!.ActiveInHierarchy && reachable.Contains(b)) return b;
        }
        return null;
    }

    /// <summary>One frame of play in a running level.</summary>
    void PlayLevel(LevelManager lm)
    {
        var pages = lm.Game_Elements.Instruction_Canves;
        bool black = lm.blackScreen?.ActiveSelf == true, reading = pages?.ActiveSelf == true;
        // Hands off the wheel while the black screen or the instruction pages are up.
        if (_driver.IsAlive()) _driver!.Enabled = Drive && !black && !reading;
        Hold(_driver.IsAlive() && _driver!.Enabled && !lm.IsEqipedMode);
        if (black) return;
        if (reading) { _nextPage = Math.Min(_nextPage, Time.realtimeSinceStartup + PageSeconds); ReadPage(lm); return; }
        var ls = LevelsScript.Instance;
        if (ls == null)
        {
            if (_toldIdle) return;
            _toldIdle = true;
            Log.Info($"Autoplay: mode {GameManager.Instance.currentMode} has no missions to play by itself; it keeps running");
            return;
        }
        if (!Drive || !ls.isStartCutSceneComlete) return;

        if (lm.IsEqipedMode) { _gettingOut = false; OnFoot(lm, ls); return; }
        _gettingIn = false;
        var bike = lm.CurrentBike;
        if (!bike.IsAlive() || !bike!.ActiveInHierarchy || _gettingOut) return;
        if (!_driver.IsAlive() || _driver!.Owner != bike)
        {
            // A vehicle left behind (free roam keeps it, parked) lets go of its wheel.
            if (_driver.IsAlive()) _driver!.Enabled = false;
            _driver = bike.GetComponent<AutoWheel>() ?? bike.AddComponent<AutoWheel>();
            _driver.Speed = DriveSpeed;
            _driver.AvoidsWalls = !Modes.Current.IsCity;
            var owner = bike;
            _driver.Target = () => LevelsScript.Instance?.CurrentTarget(owner.Transform.Position);
            _driver.Enabled = true;
        }
        var target = ls.CurrentTarget(bike.Transform.Position);
        if (target == null) return;
        Shoot(bike.Transform.Position, target, ShootRange);
        // An on-foot point: out of the vehicle with its leave button.
        if (target.Owner.GetComponent<CheckPoint>() is { isFPSPoint: true } && Flat(bike.Transform.Position, target.Position) < OnFootPointReach)
        {
            var leave = lm.convertToFPSbtn?.GetComponent<UiButton>();
            if (leave == null || !lm.convertToFPSbtn!.ActiveInHierarchy) return;
            _onFootPoint = target;
            _driver.Enabled = false;
            _gettingOut = true;
            Log.Info($"Autoplay: out of the vehicle for {target.Owner.Name}");
            leave.Click();
        }
    }

    /// <summary>The driver at the wheel holds the throttle, as the game's driving controls tell it (<see cref="DrivingButtons"/>).</summary>
    void Hold(bool on)
    {
        if (_holding == on) return;
        _holding = on;
        DrivingButtons.Report(VehicleDriverInput.Throttle, on);
    }

    protected override void OnDisable() => Hold(false);

    /// <summary>On foot: the targets close by are walked to (and shot at), then it is back into a vehicle.</summary>
    void OnFoot(LevelManager lm, LevelsScript ls)
    {
        if (_gettingIn || lm.PlayerMain is not { ActiveInHierarchy: true } officer) return;
        var at = officer.Transform.Position;
        var target = _onFootPoint.IsAlive() && _onFootPoint!.Owner.ActiveInHierarchy && IsOpen(_onFootPoint) ? _onFootPoint : ls.CurrentTarget(at);
        // A checkpoint for vehicles (a run, an escort's marker) counts only at the wheel: it is not walked to.
        bool forVehicles = target != null && target != _onFootPoint && target.Owner.GetComponent<CheckPoint>() is { isFPSPoint: false };
        if (target != null && !forVehicles && (target == _onFootPoint || Flat(at, target.Position) < OnFootReach))
        {
            WalkTowards(officer, target.Position);
            Shoot(at, target, OnFootShootRange);
            return;
        }
        _onFootPoint = null;
        // Back to the road first (the vehicle comes where he gets in), unless he cannot get there.
        if (RoadReset.Nearest(at) is { } road && Flat(at, road.Position) > RoadReach && _walkingBack < WalkBackSeconds)
        {
            _walkingBack += Time.deltaTime;
            WalkTowards(officer, road.Position);
            return;
        }
        _walkingBack = 0;
        _gettingIn = true;
        Log.Info("Autoplay: back into a vehicle");
        lm.PlayerMode?.GetIn();
    }

    void WalkTowards(SceneObject officer, Vector3 to)
    {
        var p = officer.Transform.Position;
        var d = to - p; d.Y = 0;
        float len = d.Length();
        if (len < 0.05f) return;
        var step = d / len * MathF.Min(WalkSpeed * Time.deltaTime, len);
        var cc = officer.GetComponent<CharacterController>();
        if (cc != null && cc.Enabled) cc.Move(step);
        else officer.Transform.Position = p + step;
    }

    /// <summary>A shot at an open target in range that can take one: the target's own damage reports the kill.</summary>
    void Shoot(Vector3 from, Transform target, float range)
    {
        if (Time.time < _nextShot || Flat(from, target.Position) > range) return;
        var o = target.Owner;
        var receivers = o.GetComponentsInChildren<IDamageable>();
        bool takesDamage = Messages.HasReceiver(o, MessageNames.Damage);
        if (receivers.Count == 0 && !takesDamage) return;
        if (takesDamage) o.SendMessageUpwards(MessageNames.Damage, ShotDamage);
        foreach (var d in receivers) d.ApplyDamage(HitDamage);
        _nextShot = Time.time + ShotInterval;
    }

    static bool IsOpen(Transform t)
    {
        foreach (var o in t.Owner.GetComponents<IObjectiveTarget>()) if (o.IsOpen) return true;
        return false;
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
