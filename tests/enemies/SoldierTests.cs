/*
 * Tests the soldier from its first decision to its removal: when a hunt starts, how it runs,
 * fires, changes place and gives up, and what its death sets going. Soldiers come from the fixture
 * with a 30 m shot range and are driven by stepping frames, after which the tests read their
 * flags, destination, animator and shot counter. The first-fire flag is static and shared by all
 * soldiers, so a test that needs it sets it after building the fixture. Where kills matter, a
 * counter adds a mission controller first and reads the log.
 */
using System.Numerics;
using Blueline.Enemies;
using Blueline.Mission;

namespace Blueline.Tests.Enemies;

public class SoldierTests
{
    // Shot range 30 m in the fixture: chase range 40 m.
    public static TheoryData<GuardType, HuntPlayer, float, bool, bool> HuntStarts() => new()
    {
        // guard, hunt start, distance to the officer, any soldier fired before, hunting after a few frames
        { GuardType.RandomGuard, HuntPlayer.OnAwake, 300f, false, true },
        { GuardType.FixedPointsGuards, HuntPlayer.OnAwake, 300f, false, true },
        { GuardType.Idel, HuntPlayer.OnAwake, 300f, false, false },           // an idle soldier never makes a patrol decision
        { GuardType.Idel, HuntPlayer.OnAwake, 39f, false, true },
        { GuardType.Idel, HuntPlayer.OnGethHitOrInRange, 40.5f, false, false },
        { GuardType.Idel, HuntPlayer.OnGethHitOrInRange, 39.5f, false, true },
        { GuardType.RandomGuard, HuntPlayer.OnGethHitOrInRange, 300f, true, false },
        { GuardType.RandomGuard, HuntPlayer.OnGethHitOrInRange, 35f, false, true },
        { GuardType.RandomGuard, HuntPlayer.OnFirstFire, 300f, false, false },
        { GuardType.RandomGuard, HuntPlayer.OnFirstFire, 300f, true, true },
        { GuardType.FixedPointsGuards, HuntPlayer.OnFirstFire, 300f, true, true },
        { GuardType.Idel, HuntPlayer.OnFirstFire, 300f, true, false },
    };

    /// <summary>
    /// Each row fixes one combination, with distances just either side of the 40 m chase range
    /// (39.5 and 40.5) to pin the limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(HuntStarts))]
    public void HuntingStartsByGuardTypeHuntStartAndDistance(GuardType guard, HuntPlayer hunt, float distance, bool fired, bool hunts)
    {
        using var f = new EnemyFixture();
        // The fixture's constructor clears this flag, so it has to be set after that and before
        // the soldier takes its first decision.
        EnemyBehaviourAI.IsFirstFire = fired;
        var s = f.Soldier(f.Officer.Transform.Position - new Vector3(0, 0, distance), guard, hunt);
        f.Step(3);
        var b = s.m_Data.m_Booleans;
        Assert.Equal(hunts, b.IsHuntPlayerStart);
        if (!hunts) return;
        // A fresh hunt runs at the officer's position of that moment, with the run pose.
        Near.Equal(f.Officer.Transform.Position, s.myAgentDestination);
        Assert.True(s.Animator!.GetBool("IsRun"));
        // Run type 0 is the healthy run; the injured one is 1.
        Assert.Equal(0f, s.Animator.GetFloat("RunType"));
        Assert.Equal(s.m_Data.m_SetValues.runSpeed, s.Agent!.Speed);
    }

    [Fact]
    public void AHuntRunsToWhereTheOfficerWasAndWaitsThereUntilHeIsInRange()
    {
        using var f = new EnemyFixture();
        var s = f.Soldier(f.Officer.Transform.Position - new Vector3(0, 0, 60), GuardType.RandomGuard, HuntPlayer.OnAwake);
        f.Step(2);
        // The destination is kept as it was when the hunt began, to compare with after the officer
        // has moved.
        var first = s.myAgentDestination;
        // The officer walks off sideways, out of range: the soldier keeps its destination.
        f.Officer.Transform.Position += new Vector3(80, 0, 0);
        // At a run speed of 5 m/s the 60 m take about 12 s, so 15 s are enough to arrive and wait.
        f.Seconds(15f);
        Near.Equal(first, s.myAgentDestination);
        Assert.True(Vector3.Distance(s.Transform.Position, first) < 2f, $"soldier at {s.Transform.Position}, hunt point {first}");
        Assert.False(s.m_Data.m_Booleans.isStartShooting);
        // He comes back within range: the soldier fires from where it waits.
        f.Officer.Transform.Position = first + new Vector3(0, 0, 25);
        f.Step(2);
        Assert.True(s.m_Data.m_Booleans.isStartShooting);
    }

    [Fact]
    public void APatrollingSoldierWalksToPointsAndAHitDoesNotMakeItHunt()
    {
        using var f = new EnemyFixture();
        // The officer stands 500 m away, so his distance can't start the hunt, and only the hit is
        // left to do so.
        var s = f.Soldier(Vector3.Zero, GuardType.FixedPointsGuards, HuntPlayer.OnGethHitOrInRange);
        f.Step(2);
        var points = s.m_Data.NavMeshPositionsObject!;
        Assert.True(points.ChildCount > 0);
        // The destination must match one of the soldier's own patrol points; which one is left
        // open, since the choice may be random.
        Assert.Contains(Enumerable.Range(0, points.ChildCount), i => Vector3.Distance(points.GetChild(i).Position, s.myAgentDestination) < 0.01f);
        Assert.True(s.Animator!.GetBool("IsWalk"));
        Assert.Equal(s.m_Data.m_SetValues.walkSpeed, s.Agent!.Speed);
        s.ApplyDamage(10f);
        f.Seconds(1f);
        Assert.Equal(90f, s.m_Data.Health);
        Assert.False(s.m_Data.m_Booleans.IsHuntPlayerStart);
        Assert.False(s.m_Data.m_Booleans.startChase);
    }

    /// <summary>
    /// The soldier is created with this health, so the limit is a fixed 50 and not half of what it
    /// started with: 50 out of 50 already runs injured, 51 does not.
    /// </summary>
    [Theory]
    [InlineData(51f, 0f)]
    [InlineData(50f, 1f)]
    [InlineData(20f, 1f)]
    public void AHuntBelowHalfHealthRunsInjured(float health, float runType)
    {
        using var f = new EnemyFixture();
        var s = f.Soldier(f.Officer.Transform.Position - new Vector3(0, 0, 200), GuardType.RandomGuard, HuntPlayer.OnAwake, health: health);
        f.Step(2);
        Assert.True(s.m_Data.m_Booleans.IsHuntPlayerStart);
        Assert.Equal(runType, s.Animator!.GetFloat("RunType"));
        var v = s.m_Data.m_SetValues;
        Assert.Equal(runType == 1f ? v.injurdRunSpeed : v.runSpeed, s.Agent!.Speed);
    }

    /// <summary>
    /// Several seeds vary the random number of shots before a move, and both soldiers get the same
    /// seed, so their difference comes from the attack type.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AMovingAttackerChangesItsSpotAfterSevenToTenShotsAHoldingOneNever(int seed)
    {
        using var f = new EnemyFixture();
        var mover = f.Soldier(f.Officer.Transform.Position - new Vector3(0, 0, 20), attack: AttackType.AttackFromDifferentPlaces, seed: seed, name: "Mover");
        var holder = f.Soldier(f.Officer.Transform.Position - new Vector3(6, 0, 20), attack: AttackType.AttackFromSinglePlace, seed: seed, name: "Holder");
        var holderSpot = holder.Transform.Position;
        int shots = 0, last = 0, relocatedAfter = 0;
        // Runs until the first move or for 12 s; if no move comes, the result stays 0 and fails
        // the range check below.
        for (int i = 0; i < 60 * 12 && relocatedAfter == 0; i++)
        {
            f.Step();
            int c = mover.m_Data.m_SetValues.shootCount;
            // The counter falls back to zero when the soldier changes its spot, so only rises are
            // added. Readings of 6, 7, 0 add up to 7 shots, and the drop to 0 marks the move.
            if (c > last) shots += c - last;
            if (c == 0 && last > 0) relocatedAfter = shots;
            last = c;
        }
        Assert.InRange(relocatedAfter, 7, 10);
        // The next decision step sets off for a new spot.
        f.Step();
        var b = mover.m_Data.m_Booleans;
        // The soldier is on the move and still in its shooting state; a change of spot doesn't end
        // the attack.
        Assert.True(b.IsHuntPlayerStart && b.isStartShooting && b.moveFlag);
        Assert.Equal(0, mover.m_Data.m_SetValues.hideShootCount);
        // The half metre of slack allows for ground already covered in the frame that chose the
        // spot.
        Assert.True(Vector3.Distance(mover.myAgentDestination, mover.Transform.Position) <= EnemyBehaviourAI.PatrolRadius + 0.5f);
        // The holder went on firing from its spot all the while.
        f.Seconds(4f);
        // More than 10 shots on the counter is past the most a mover fires before its counter is
        // cleared, so the holder's was not reset on the way.
        Assert.True(holder.m_Data.m_SetValues.shootCount > 10);
        Assert.True(Vector3.Distance(holderSpot, holder.Transform.Position) < 0.01f);
    }

    [Fact]
    public void AnOfficerBeyondGiveUpRangeStopsTheFiringAndIsHuntedAgainWhereHeIsNow()
    {
        using var f = new EnemyFixture();
        var s = f.Soldier(f.Officer.Transform.Position - new Vector3(0, 0, 20));
        f.Step(2);
        Assert.True(s.m_Data.m_Booleans.isStartShooting);
        Assert.True(EnemyBehaviourAI.IsFirstFire);
        // Either the shooting pose is showing or a first shot has already been counted; both mean
        // that the attack is under way.
        Assert.True(s.Animator!.GetBool("IsShooting") || s.m_Data.m_SetValues.shootCount > 0);
        f.Officer.Transform.Position += new Vector3(0, 0, 21);   // 41 m: past the 40 m give-up range
        // Giving up takes two decisions: the first ends the firing, the next starts a new hunt
        // toward the officer's present position, even though he is 1 m outside the 40 m range.
        f.Step(1);
        Assert.False(s.m_Data.m_Booleans.isStartShooting);
        Assert.True(s.isStopAttack);
        f.Step(1);
        Assert.True(s.m_Data.m_Booleans.IsHuntPlayerStart);
        Near.Equal(f.Officer.Transform.Position, s.myAgentDestination);
    }

    [Fact]
    public void ShotsFlashTheMuzzleSendBulletsThatHurtTheOfficerAndWallsStopThem()
    {
        SceneObject? wall = null;
        using var f = new EnemyFixture();
        var s = f.Soldier(f.Officer.Transform.Position - new Vector3(0, 0, 20));
        // An odd figure set on the soldier itself, so a total of 7 times the hits shows that its
        // own damage value reached the officer.
        s.bulletDamage = 7f;
        bool flashed = false;
        // The muzzle flash goes on and off between shots, so it is sampled after each frame and
        // remembered.
        for (int i = 0; i < 120; i++) { f.Step(); flashed |= s.m_Data.MuzzelFash!.ActiveSelf; }
        Assert.True(flashed);
        Assert.True(f.Hurt.Hits > 0, "no bullet reached the officer");
        Assert.Equal(7f * f.Hurt.Hits, f.Hurt.Total, 3);
        // A wall between them: bullets still fly, none gets through.
        wall = f.Scene.Create("Wall");
        // Halfway along the 20 m line of fire, 20 m wide and reaching 3 m above the floor.
        wall.Transform.Position = f.Officer.Transform.Position - new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 6, 1);
        // Bullets already beyond the wall get half a second to land before the hits are counted.
        f.Step(30);
        int before = f.Hurt.Hits;
        int shotsBefore = s.m_Data.m_SetValues.shootCount;
        f.Seconds(3f);
        // Without this, an unchanged hit count could simply mean that the soldier had stopped
        // firing.
        Assert.True(s.m_Data.m_SetValues.shootCount > shotsBefore);
        Assert.Equal(before, f.Hurt.Hits);
    }

    /// <summary>
    /// Both ways of dying share the checks up to the kill report and differ in what is left behind
    /// and when the soldier's object goes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeathStopsTheSoldierReportsTheKillOnceAndRemovesIt(bool ragdoll)
    {
        using var f = new EnemyFixture();
        // Created before the soldiers, so the controller is already running when one of them dies.
        var ls = new KillCount(f);
        var s = f.Soldier(f.Officer.Transform.Position - new Vector3(0, 0, 200), ragdoll: ragdoll);
        var other = f.Soldier(f.Officer.Transform.Position - new Vector3(5, 0, 200), name: "Other");
        f.Step(2);
        Assert.Equal([s, other], f.Roster.enemyList);
        // Nine hits of 10 leave 10 of 100: still alive, with the bar at 0.1.
        for (int i = 0; i < 9; i++) s.ApplyDamage(10f);
        Assert.False(s.IsDead);
        var bar = s.Owner.GetComponent<EnemyHealthFiller>()!;
        Assert.Equal(0.1f, bar.healthFillHUD!.FillAmount, 3);
        // This hit kills; the two after it, one of them the instant kill, must not lead to a
        // second report.
        s.ApplyDamage(10f);
        s.ApplyDamage(10f);
        s.ApplyDamage(true);
        Assert.True(s.IsDead);
        Assert.False(s.IsOpen);
        Assert.False(bar.HealthCanves!.ActiveSelf);
        Assert.All(s.Owner.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
        // The soldier stays in the roster at first. Leaving it and reporting the kill both happen
        // between about 0.3 s and 0.6 s after death.
        f.Seconds(0.3f);
        Assert.Contains(s, f.Roster.enemyList);
        Assert.Equal(0, ls.Kills);
        f.Seconds(0.3f);
        Assert.Equal([other], f.Roster.enemyList);
        Assert.Equal(1, ls.Kills);
        var ragdolls = f.Scene.RootObjects.Where(o => o.Name.EndsWith(" ragdoll")).ToList();
        if (ragdoll)
        {
            Assert.Single(ragdolls);
            // With a ragdoll in its place, the soldier's own object is gone a frame later.
            f.Step();
            Assert.True(s.Owner.IsDestroyed);
        }
        else
        {
            Assert.Empty(ragdolls);
            Assert.True(s.Animator!.GetBool("IsHited"));
            Assert.Equal(1f, s.Animator.GetFloat("HitType"));
            Assert.False(s.Animator.GetBool("IsShooting"));
            // Without a ragdoll the body stays for its death animation: still there about 1.4 s
            // after death, gone by about 1.8 s.
            f.Seconds(0.8f);
            Assert.False(s.Owner.IsDestroyed);
            f.Seconds(0.4f);
            Assert.True(s.Owner.IsDestroyed);
        }
        f.Seconds(2f);
        Assert.Equal(1, ls.Kills);
        if (ragdoll)
        {
            // The ragdoll is temporary too and must be gone within about 12 s of the death.
            f.Seconds(9f);
            Assert.DoesNotContain(f.Scene.RootObjects, o => o.Name.EndsWith(" ragdoll"));
        }
    }

    [Fact]
    public void TheRagdollStartsInTheSoldiersLastPose()
    {
        using var f = new EnemyFixture();
        var s = f.Soldier(new Vector3(10, 0, 10), ragdoll: true);
        f.Step(2);
        var rig = s.Owner.GetComponentInChildren<FigureRig>()!;
        // Two bones are turned by hand, so the pose differs from whatever the figure stood in and
        // a ragdoll left in its default pose would fail.
        rig[Bone.UpperArmL].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
        rig[Bone.Spine].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        // Positions and rotations are in world space and keyed by object name, which has to be
        // unique among the bones or the dictionary throws.
        var expected = rig.Bones.ToDictionary(b => b.Owner.Name, b => (b.Position, b.Rotation));
        var body = SceneObject.Instantiate(s.m_Data.ragdol!);
        EnemyBehaviourAI.PoseLike(body, s.Owner);
        foreach (var o in body.SelfAndDescendants())
        {
            // Ragdoll objects without a bone of the same name have nothing to be compared with and
            // are passed over.
            if (!expected.TryGetValue(o.Name, out var want)) continue;
            Near.Equal(want.Position, o.Transform.Position, 1e-3f);
            Assert.True(MathF.Abs(Quaternion.Dot(want.Rotation, o.Transform.Rotation)) > 0.9999f, o.Name);
        }
    }

    [Fact]
    public void EachBulletOfTheOfficersGunTakesTenAndTheGunmanTakesTheGunsDamage()
    {
        using var f = new EnemyFixture();
        var s = f.Soldier(new Vector3(0, 0, -30));
        f.Step(2);
        var gun = f.Scene.Create("Gun");
        // Level at 1.2 m and aimed at the soldier's body 30 m away; with no inaccuracy both
        // bullets hit.
        gun.Transform.Position = new Vector3(0, 1.2f, 0);
        gun.Transform.LookAt(new Vector3(0, 1.2f, -30));
        var caster = gun.AddComponent<global::Blueline.Player.raycastfire>();
        caster.inaccuracy = 0f;
        // Set to 50 on purpose: a soldier loses 10 a bullet whatever the gun's damage, so two
        // shots leave 80 and not 0.
        caster.damage = 50f;
        f.Step();
        caster.fire();
        caster.fire();
        Assert.Equal(80f, s.m_Data.Health);
        Assert.Equal(0.8f, s.Owner.GetComponent<EnemyHealthFiller>()!.healthFillHUD!.FillAmount, 3);
    }

    [Fact]
    public void SoldiersHuntingAcrossTheFloorAllocateNothingAFrame()
    {
        using var f = new EnemyFixture();
        // Patrolling guards with a hunt on awake start running from any distance, and the officer
        // is about 500 m off, so all eight are still running while memory is measured.
        var list = Enumerable.Range(0, 8).Select(i => f.Soldier(new Vector3(i * 3, 0, 0), GuardType.RandomGuard, HuntPlayer.OnAwake, name: $"S{i}")).ToList();
        // A second of running first keeps start-up allocations, such as those of the first path,
        // out of the measurement.
        f.Seconds(1f);
        Assert.All(list, s => Assert.True(s.m_Data.m_Booleans.IsHuntPlayerStart && s.Agent!.Velocity != Vector3.Zero));
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(120);
        // An average over 120 frames on this thread. The limit of 256 bytes a frame, 30,720 in
        // all, leaves room for small one-off allocations but not for steady ones from eight
        // soldiers.
        long per = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        Assert.True(per < 256, $"{per} bytes a frame");
    }

    [Fact]
    public void TheRosterCallsEverySoldierOnceAFrameInTheOrderTheyJoined()
    {
        using var f = new EnemyFixture();
        var a = f.Soldier(new Vector3(0, 0, 0), name: "A");
        var b = f.Soldier(new Vector3(5, 0, 0), name: "B");
        var c = f.Soldier(new Vector3(10, 0, 0), name: "C");
        f.Step(2);
        Assert.Equal([a, b, c], f.Roster.enemyList);
        // One baseline serves all three, so the check also requires that they had made equally
        // many decisions before.
        long before = a.Decisions;
        f.Step(5);
        Assert.All(new[] { a, b, c }, s => Assert.Equal(before + 5, s.Decisions));
        // A second roster in the scene gives way to the first.
        var dup = f.Scene.Create("Second").AddComponent<EnemyManager>();
        f.Step();
        Assert.True(dup.IsDestroyed);
        Assert.Same(f.Roster, EnemyManager.Instance);
        // Removal closes the gap and keeps the joining order of the rest.
        f.Roster.RemoveFromList(b);
        Assert.Equal([a, c], f.Roster.enemyList);
    }
}

/// <summary>A mission controller over the fixture's mission, and the kills it has been told of.</summary>
public sealed class KillCount
{
    readonly EnemyFixture _f;
    public KillCount(EnemyFixture f)
    {
        _f = f;
        // The controller sits on the parent of the mission, above the enemies that the fixture and
        // tests create under it.
        var ls = f.Mission.Parent!.AddComponent<LevelsScript>();
        ls.missionsDetail = [new MissionDetail { mission = f.Mission }];
        // Two frames let the controller start before any test damages an enemy, so tests create
        // this counter first.
        f.Step(2);
    }
    /// <summary>
    /// Counts the matching lines in the whole log at each call, so the number is the total since
    /// the engine was created.
    /// </summary>
    public int Kills => _f.T.Log.Infos.Count(l => l == "LevelsScript_EnemyKilled");
}
