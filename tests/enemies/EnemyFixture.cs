/*
 * Builds the small running world that the enemy tests share: a floor, the roster, an officer who
 * counts his damage and a mission to hold the enemies. The constructor loads the scene, lets the
 * caller add to it through a callback and runs one frame, so enemies join a scene already in
 * motion. Tests then create soldiers, advance time by frames or seconds and read the results from
 * the soldiers, the roster or the damage recorder. The static first-fire flag outlives a fixture,
 * so it is cleared at both ends.
 */
using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Enemies;
using Blueline.Levels;
using Blueline.Mission;

namespace Blueline.Tests.Enemies;

/// <summary>Takes "Damage" like the officer does and keeps count.</summary>
public sealed class DamageRecorder : Component
{
    public float Total;
    public int Hits;
    public void Damage(float amount) { Total += amount; Hits++; }
}

/// <summary>
/// A flat floor, the soldiers' roster, a mission controller with one mission and an "officer" with a body
/// that takes "Damage". Soldiers and gunmen are made by the level content from enemy spots, then tuned.
/// </summary>
public sealed class EnemyFixture : IDisposable
{
    public TestEngine T { get; }
    public Scene Scene => T.Scene;
    public SceneObject Officer { get; private set; } = null!;
    public DamageRecorder Hurt { get; private set; } = null!;
    public EnemyManager Roster { get; private set; } = null!;
    public SceneObject Mission { get; private set; } = null!;
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so the expected error line is
    /// already covered while the engine starts and the scene loads.
    /// </summary>
    readonly IDisposable _refused = ExpectErrors(global::Blueline.State.CustomAnalytics.NotReadyLine);

    public EnemyFixture(Action<Scene>? extra = null)
    {
        EnemyBehaviourAI.IsFirstFire = false;
        T = new TestEngine();
        T.Load(scene =>
        {
            var floor = scene.Create("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
            Roster = scene.Create("EnemyManager").AddComponent<EnemyManager>();
            Officer = scene.Create("Officer");
            Officer.Transform.Position = new Vector3(0, 0, 500);
            var body = Officer.AddComponent<CapsuleCollider>();
            body.Radius = 0.4f; body.Height = 1.8f; body.Center = new Vector3(0, 0.9f, 0);
            Hurt = Officer.AddComponent<DamageRecorder>();
            var level = scene.Create("Level");
            Mission = scene.Create("Mission", level);
            extra?.Invoke(scene);
        });
        T.Step();
    }

    /// <summary>A soldier at <paramref name="at"/> with the given settings, hunting the fixture's officer (shot range 30 m).</summary>
    public EnemyBehaviourAI Soldier(Vector3 at, GuardType guard = GuardType.Idel, HuntPlayer hunt = HuntPlayer.OnGethHitOrInRange,
        AttackType attack = AttackType.AttackFromSinglePlace, float health = 100f, int seed = 1, bool ragdoll = false, string name = "Soldier")
    {
        var o = new SceneObject(name, Mission);
        o.Transform.Position = at;
        var spawn = o.AddComponent<EnemySpawn>();
        spawn.Health = health;
        // Any guard type other than the two named here becomes an idle spot.
        spawn.Guard = guard switch { GuardType.RandomGuard => EnemyGuard.Random, GuardType.FixedPointsGuards => EnemyGuard.Points, _ => EnemyGuard.Idle };
        spawn.Ragdoll = ragdoll;
        var ai = EnemyContent.MakeSoldier(spawn, 0);
        ai.m_Data.m_HuntPlayer = hunt;
        ai.m_Data.m_AttackType = attack;
        ai.m_Target = Officer.Transform;
        // A fixed seed repeats the same random choices from run to run.
        ai.random = new Random(seed);
        var v = ai.m_Data.m_SetValues;
        // These replace the values the level content set, so the distances and timings in the
        // tests don't depend on level tuning.
        v.shotRange = 30f; v.runSpeed = 5f; v.walkSpeed = 1.5f; v.injurdRunSpeed = 2.5f; v.shotDelay = 0.5f; v.shootAccuracy = 1.5f;
        return ai;
    }

    public void Step(int frames = 1) => T.Step(frames);
    /// <summary>
    /// Rounds up to whole frames, so at least the time asked for passes: with a step of 1/60 s,
    /// 0.51 s is 30.6 frames and runs 31.
    /// </summary>
    public void Seconds(float s) => T.Step((int)MathF.Ceiling(s / T.Engine.Options.HeadlessStep));

    /// <summary>
    /// The engine goes first, so the expected error line stays covered during its shutdown.
    /// </summary>
    public void Dispose() { T.Dispose(); EnemyBehaviourAI.IsFirstFire = false; _refused.Dispose(); }
}
