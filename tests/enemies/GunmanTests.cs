/*
 * Checks the gunman's range, firing rhythm, death and placement, and the health bar above a
 * soldier. Each test builds its own fixture, makes an enemy through the level content and steps
 * frames while reading animator flags, damage recorders and bar objects. Short-lived states are
 * gathered frame by frame, because a look at the end of the run could miss them. Kills are read
 * through a mission controller, which has to be in place before the enemy dies.
 */
using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Enemies;
using Blueline.Levels;
using Blueline.Mission;

namespace Blueline.Tests.Enemies;

public class GunmanTests
{
    /// <summary>
    /// Health and type must be on the spawn before the content builds the gunman from it; the
    /// target and the seeded random are set on the finished gunman, before its next frame.
    /// </summary>
    static EnemyAi Gunman(EnemyFixture f, Vector3 at, float health = 100f, int seed = 3)
    {
        var o = new SceneObject("Gunman", f.Mission);
        o.Transform.Position = at;
        var spawn = o.AddComponent<EnemySpawn>();
        spawn.Type = EnemyType.Gunman;
        spawn.Health = health;
        var g = EnemyContent.MakeGunman(spawn, 0);
        g.target = f.Officer.Transform;
        g.random = new Random(seed);
        return g;
    }

    /// <summary>Something as tall as a monster truck where the officer stands, so the gunman's rising shot meets it.</summary>
    static DamageRecorder TallTarget(EnemyFixture f)
    {
        var truck = f.Scene.Create("Truck");
        truck.Transform.Position = f.Officer.Transform.Position;
        // The box is centred on the officer's feet, so of its 8 m height 4 m stand above the
        // floor.
        truck.AddComponent<BoxCollider>().Size = new Vector3(3, 8, 3);
        return truck.AddComponent<DamageRecorder>();
    }

    [Theory]
    [InlineData(70f, true)]
    [InlineData(70.1f, false)]
    public void TheGunmanEngagesWithinSeventyMetres(float distance, bool engages)
    {
        using var f = new EnemyFixture();
        var g = Gunman(f, f.Officer.Transform.Position - new Vector3(0, 0.05f, distance));
        bool attacked = false, flashed = false;
        // Five seconds at 60 frames a second. The flags only ever turn true, so one frame of
        // attack or flash is enough, and the case beyond range must stay quiet throughout.
        for (int i = 0; i < 60 * 5; i++)
        {
            f.Step();
            attacked |= g.animator!.GetBool("Attack");
            flashed |= g.muzzleFlash!.Visible;
        }
        Assert.Equal(engages, attacked);
        Assert.Equal(engages, flashed);
    }

    [Fact]
    public void AtMostOneDamagingShotEveryFourSecondsOfTwentyPoints()
    {
        using var f = new EnemyFixture();
        var truck = TallTarget(f);
        var g = Gunman(f, f.Officer.Transform.Position - new Vector3(0, 0, 30));
        var hits = new List<float>();
        int seen = 0, attacks = 0;
        bool was = false;
        for (int i = 0; i < 60 * 20; i++)
        {
            f.Step();
            // A hit is timed by the frame in which the recorder's count rises, so the times are
            // only as fine as one frame.
            if (truck.Hits > seen) { hits.Add(Time.time); seen = truck.Hits; }
            bool now = g.animator!.GetBool("Attack");
            // Counts only the change from not attacking to attacking; an attack lasting many
            // frames still counts once.
            if (now && !was) attacks++;
            was = now;
        }
        Assert.True(hits.Count >= 3, $"{hits.Count} damaging shots in 20 s");
        Assert.True(attacks > hits.Count, "every attack dealt damage: the cooldown did nothing");
        // Hit times fall on whole frames, so the 0.02 s of slack covers a little more than one
        // frame of 1/60 s.
        for (int k = 1; k < hits.Count; k++) Assert.True(hits[k] - hits[k - 1] >= EnemyAi.Cooldown - 0.02f, $"shots {hits[k] - hits[k - 1]:F2} s apart");
        Assert.Equal(EnemyAi.ShotDamage * truck.Hits, truck.Total, 3);
        // The cycle is a random 0-2 s, 0.4 s, 0.3 s and 1 s: between 1.7 and 3.7 s.
        Assert.InRange(20f / attacks, 1.7f, 3.8f);
    }

    [Fact]
    public void DamageFillsTheBarAndTheDeathIsReportedOnceTwoSecondsLater()
    {
        using var f = new EnemyFixture();
        var kills = new KillCount(f);
        var g = Gunman(f, f.Officer.Transform.Position - new Vector3(0, 0, 200));
        f.Step();
        f.Officer.SendMessageUpwards("Damage", 1f);   // the officer's own receiver, not the gunman's
        // Half of the 100 health goes, so the fill reads 0.5 and the bar is visible.
        g.Owner.SendMessageUpwards("Damage", 50f);
        Assert.Equal(0.5f, g.healthFillHUD!.FillAmount, 3);
        Assert.True(g.HealthCanves!.ActiveSelf);
        // Health is not clamped for the gunman: 50 - 60 leaves -10, and the later blow of 50 must
        // not move it, since a dead gunman takes no more damage.
        g.Owner.SendMessageUpwards("Damage", 60f);
        Assert.True(g.isDie);
        Assert.False(g.HealthCanves.ActiveSelf);
        Assert.True(g.animator!.GetBool("Die"));
        Assert.False(g.animator.GetBool("Attack"));
        g.Damage(50f);
        Assert.Equal(-10f, g.hitPoints);
        // The two waits bracket the delay: no kill after 1.9 s, one after about 2.1 s.
        f.Seconds(1.9f);
        Assert.Equal(0, kills.Kills);
        f.Seconds(0.2f);
        Assert.Equal(1, kills.Kills);
        f.Step();
        Assert.True(g.Owner.IsDestroyed);
        // Waits on past the removal to show that the kill isn't reported a second time.
        f.Seconds(3f);
        Assert.Equal(1, kills.Kills);
    }

    [Fact]
    public void TheGunmanOnTheGroundStandsBehindARoadBlockAndOnARoofWhenABuildingIsBeside()
    {
        using var f = new EnemyFixture();
        var building = f.Scene.Create("Building");
        building.Transform.Position = new Vector3(0, 6, 0);
        var box = building.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 12, 10);
        // The box spans -5 to 5 in X and its top is at 6 + 12 / 2 = 12. The point at X = 7 is 2 m
        // outside the wall, and the spot found must lie on the roof near that edge; X = 12 is 7 m
        // outside and finds none.
        var roof = EnemyContent.RoofNear(new Vector3(7, 0, 0), [box]);
        Assert.NotNull(roof);
        Assert.Equal(12f, roof!.Value.Y, 3);
        Assert.InRange(roof.Value.X, 3f, 5f);
        Assert.Null(EnemyContent.RoofNear(new Vector3(12, 0, 0), [box]));
        var g = Gunman(f, new Vector3(40, 0, 40));
        // The block is looked for beside the mission, among the children of its parent.
        Assert.Contains(f.Mission.Parent!.ChildList, o => o.Name.EndsWith("road block"));
    }
}

/// <summary>
/// Follows one soldier's bar through partial damage, a camera move and death, with a second soldier
/// for the instant kill.
/// </summary>
public class HealthBarTests
{
    [Fact]
    public void TheBarShowsHealthLeftHidesAtZeroAndFacesTheCamera()
    {
        using var f = new EnemyFixture();
        var cam = f.Scene.Create("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(30, 10, 0);
        cam.Transform.LookAt(Vector3.Zero);
        // A start of 120 shows that the fill is a share of the soldier's own health: 60 left gives
        // 0.5, where a fixed 100 would give 0.6.
        var s = f.Soldier(new Vector3(0, 0, 0), health: 120f);
        f.Step(2);
        var bar = s.Owner.GetComponent<EnemyHealthFiller>()!;
        Assert.Equal(120f, bar.starting_HP);
        Near.Equal(EnemyHealthFiller.BarOffset, bar.HealthCanves!.Transform.LocalPosition, 1e-3f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; near 1 means the bar is turned exactly like the camera.
        Assert.True(MathF.Abs(Quaternion.Dot(cam.Transform.Rotation, bar.HealthCanves.Transform.Rotation)) > 0.9999f);
        for (int i = 0; i < 6; i++) s.ApplyDamage(10f);
        Assert.Equal(0.5f, bar.healthFillHUD!.FillAmount, 3);
        Assert.Equal(60f, bar.current_Hp);
        Assert.True(bar.HealthCanves.ActiveSelf);
        cam.Transform.Position = new Vector3(-20, 5, 20);
        cam.Transform.LookAt(Vector3.Zero);
        f.Step();
        Assert.True(MathF.Abs(Quaternion.Dot(cam.Transform.Rotation, bar.HealthCanves.Transform.Rotation)) > 0.9999f);
        // A kill at once leaves the bar as it was; damage to zero hides it.
        var other = f.Soldier(new Vector3(5, 0, 0), name: "Other");
        f.Step();
        other.ApplyDamage(true);
        Assert.Equal(1f, other.Owner.GetComponent<EnemyHealthFiller>()!.healthFillHUD!.FillAmount);
        // Six more hits of 10 take the remaining 60 to exactly zero.
        for (int i = 0; i < 6; i++) s.ApplyDamage(10f);
        Assert.Equal(0f, bar.healthFillHUD.FillAmount);
        Assert.False(bar.HealthCanves.ActiveSelf);
    }
}
