/*
 * Loads the gameplay scene, puts the officer on foot with a gun ready, and builds one target on
 * the line his gun's ray takes. The gun then fires once while two handlers record the one-shot
 * sounds played and the objects struck. The struck paths are checked first, so a shot that hits
 * scenery is reported as a miss and not as a missing sound.
 */
using System.Numerics;
using Blueline.Content.Audio;
using Blueline.Content.Levels;
using Blueline.Enemies;
using Blueline.Levels;
using Blueline.Mission;
using Blueline.Player;
using Blueline.State;

namespace Blueline.Tests.Content;

/// <summary>
/// The officer's bullet striking an enemy is heard: in the real gameplay scene, on foot, a soldier, a
/// gunman or a gang car made by the level content stands in his line of fire and his gun fires once.
/// </summary>
public class EnemyHitSoundTests
{
    /// <summary>
    /// Pairs each target name with the sound its hit must play; the names also choose the branch
    /// that builds the target below.
    /// </summary>
    public static TheoryData<string, string> Targets => new()
    {
        { "soldier", WeaponSounds.BodyHit },
        { "gunman", WeaponSounds.BodyHit },
        { "gang car", WeaponSounds.MetalHit },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void ABulletStrikingAnEnemyPlaysItsHitSound(string target, string sound)
    {
        using var refused = ExpectErrors(CustomAnalytics.NotReadyLine);
        GameManager.ResetForTests();
        // Debug mode has to be on from the start, because the officer is put on foot with a debug
        // key.
        using var t = new TestEngine(o => o.Debug = true);
        try
        {
            var e = t.Engine;
            var gm = GameManager.Instance;
            // Mode and level are chosen before the scene loads, since the load is what starts the
            // level.
            gm.currentMode = 1; gm.CurrentLevel = 2; gm.SessionStatus = 1;
            SceneList.Register(e.Scenes);
            e.Scenes.LoadNow(SceneList.GamePlay);
            t.Step();
            Blueline.Tests.Mission.OpeningSkip.WithKey(e);
            var lm = LevelManager.Instance!;
            // A black screen that cannot be found counts as lifted, the same as an inactive one.
            Assert.True(e.StepUntil(() => !(e.Scenes.FindObject("BlackScreen")?.ActiveInHierarchy ?? false), 120));
            for (int page = 0; lm.Game_Elements.Instruction_Canves!.ActiveSelf; page++)
            {
                // Bounds the loop: if twenty clicks leave the pages open, the test fails instead
                // of hanging.
                Assert.True(page < 20, "the instruction pages never closed");
                ClickButton(e, "InstructionPanel/Next");
            }
            var raw = ((HeadlessBackend)e.Backend).Input;
            raw.Keys.Add(Key.F8);                  // --debug: out on foot at the spawn
            t.Step();
            raw.Keys.Remove(Key.F8);
            var officer = lm.PlayerMain!;
            var inventory = officer.GetComponent<weaponselector>()!;
            // Ready means the officer is active, no weapon switch is running, and the current
            // weapon's shooter is active with no animation playing. A weapon without a shooter
            // keeps the wait going.
            Assert.True(e.StepUntil(() => officer.ActiveInHierarchy && !inventory.IsSwitching &&
                inventory.Weapons[inventory.currentweapon].Owner.GetComponent<genericShooter>() is { } g && g.Owner.ActiveInHierarchy && g.Animation?.IsPlaying != true, 300),
                "the officer never stood ready on foot");
            var gun = inventory.Weapons[inventory.currentweapon].Owner.GetComponent<genericShooter>()!;
            var ray = gun.rayfirer!.Owner.GetComponent<raycastfire>()!;

            // The target 5 m ahead on the officer's line of fire, its middle at the ray's height.
            var forward = ray.Transform.Forward;
            // The horizontal part of the aim, at unit length, so that a tilted gun does not shift
            // the car up or down.
            var flat = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
            var aimAt = ray.Transform.Position + forward * 5f;
            // Feet go 1.1 m under the aim point: with the aim point at height 1.4, the target
            // stands at 0.3.
            var feet = new Vector3(aimAt.X, aimAt.Y - 1.1f, aimAt.Z);
            var group = e.Scenes.ActiveScene.Create("Hit test");
            switch (target)
            {
                case "soldier":
                case "gunman":
                    var o = new SceneObject("Target", group);
                    o.Transform.Position = feet;
                    var spawn = o.AddComponent<EnemySpawn>();
                    if (target == "gunman")
                    {
                        spawn.Type = EnemyType.Gunman;
                        EnemyContent.MakeGunman(spawn, 0).RemainingDistance = 0;   // holds fire: the test listens for the hit
                        // Sets the position again after the gunman is made, so he stands on the
                        // line of fire whatever the making did to it.
                        o.Transform.Position = feet;
                    }
                    else EnemyContent.MakeSoldier(spawn, 0);
                    break;
                default:
                    // The car's forward is the cross product of the aim and up, so it stands
                    // broadside to the shot, its origin 1.5 m beyond the aim point.
                    var car = EnemyVehicleContent.EnemyCar(group, "Gang car", feet + flat * 1.5f, Transform.LookRotation(Vector3.Cross(flat, Vector3.UnitY), Vector3.UnitY));
                    car.GetComponent<VehicleController>()!.Frozen = true;
                    break;
            }
            t.Step(3);

            var heard = new List<AudioClip>();
            void Heard(AudioSource s, AudioClip c) => heard.Add(c);
            e.Audio.OneShotPlayed += Heard;
            var struck = new List<string>();
            void Struck(RaycastHit h) => struck.Add(UiClicks.PathOf(h.Object));
            raycastfire.RayHit += Struck;
            // Without spread the bullet follows the ray's forward direction, the one the target
            // was placed on.
            ray.inaccuracy = 0;
            t.Step();
            int shots = gun.ShotsFired;
            gun.Fire();
            Assert.Equal(shots + 1, gun.ShotsFired);
            t.Step(3);
            e.Audio.OneShotPlayed -= Heard;
            // The event belongs to the type and not to this engine, so a handler left on it would
            // outlive the test.
            raycastfire.RayHit -= Struck;
            // An empty list fails too: the shot must strike something, and only things under the
            // test's own group.
            Assert.True(struck.Count > 0 && struck.TrueForAll(p => p.StartsWith("Hit test/", StringComparison.Ordinal)),
                $"the shot struck {string.Join(", ", struck)}, not the {target}");
            // The shipped sound itself, read from its file (not a silent stand-in of that name).
            Assert.Contains(heard, c => c == SoundLibrary.Shared.Get(sound) && c.FilePath != null && c.Length > 0.05f);
        }
        finally { GameManager.ResetForTests(); }
    }
}
