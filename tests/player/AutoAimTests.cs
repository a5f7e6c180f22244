/*
 * Checks which enemy the officer's aim picks, how long it keeps that choice, and when the caster
 * turns toward it. Range builds the scene and runs it until the enemies have listed themselves;
 * the tests then move or switch off enemies, step a few frames and read the aim again. The fixture
 * Range returns belongs to the calling test, which must dispose it.
 */
using System.Numerics;
using Blueline.Player;

namespace Blueline.Tests.Player;

public class AutoAimTests
{
    /// <summary>Enemies straight ahead of the officer at the given distances; the aim's choice after they list themselves.</summary>
    static (OfficerFixture F, SetAutoAim[] Enemies) Range(float[] distances, float aimDistance = 20f)
    {
        // The fixture's constructor has to run the scene callback before it returns, since the
        // loop after it uses the array the callback fills. SetOfficer waits until then because the
        // officer's transform comes from the finished fixture.
        var enemies = new SetAutoAim[distances.Length];
        var f = new OfficerFixture(extra: scene =>
        {
            for (int i = 0; i < distances.Length; i++)
            {
                var e = scene.Create($"Enemy{i}");
                e.Transform.Position = new Vector3(i % 2 == 0 ? 0.3f : -0.3f, 0.02f, -distances[i]);
                enemies[i] = e.AddComponent<SetAutoAim>();
                enemies[i].AimDistance = aimDistance;
            }
        });
        foreach (var e in enemies) e.SetOfficer(f.Main.Transform);
        f.Step(3);
        return (f, enemies);
    }

    [Theory]
    [InlineData(new[] { 5f, 12f }, 0)]
    [InlineData(new[] { 15f, 8f }, 1)]
    [InlineData(new[] { 19f, 21f }, 0)]
    [InlineData(new[] { 25f, 30f }, -1)]   // nobody within 20 m
    [InlineData(new[] { 18f, 18f }, 0)]    // equal distances: the first listed wins
    public void TheNearestEnemyInRangeIsChosen(float[] distances, int chosen)
    {
        var (f, enemies) = Range(distances);
        using var _ = f;
        var aim = f.Parts.Aim;
        Assert.Equal(chosen < 0 ? null : enemies[chosen].Owner, aim.ObjectEnemy);
        // The 20 here must match Range's default aimDistance. For 19 and 21 m only the first enemy
        // is listed, so the count is 1.
        Assert.Equal(distances.Count(d => d <= 20f), aim.EnemiesList.Count);
    }

    /// <summary>
    /// Being nearer is not enough to take over: the enemy at 3 m is chosen only once the first one
    /// has left the list.
    /// </summary>
    [Fact]
    public void TheChoiceHoldsUntilTheListChanges()
    {
        var (f, enemies) = Range([10f, 15f]);
        using var _ = f;
        var aim = f.Parts.Aim;
        Assert.Equal(enemies[0].Owner, aim.ObjectEnemy);
        enemies[1].Transform.Position = new Vector3(0, 0, -3f);   // now nearer, but still listed
        f.Step(3);
        Assert.Equal(enemies[0].Owner, aim.ObjectEnemy);
        enemies[0].Owner.SetActive(false);                          // leaves the list
        f.Step();
        Assert.Equal(enemies[1].Owner, aim.ObjectEnemy);
        enemies[1].Transform.Position = new Vector3(0, 0, -40f);   // out of range
        f.Step(2);
        Assert.Null(aim.ObjectEnemy);
    }

    [Theory]
    [InlineData(true, 4f, true)]     // assist on, target near the view: the caster turns to it
    [InlineData(false, 4f, false)]   // preference off
    [InlineData(true, 60f, false)]   // far off the view: the player aims himself
    public void TheCasterTurnsTowardTheTarget(bool on, float degreesOff, bool turns)
    {
        var (f, enemies) = Range([10f]);
        using var _ = f;
        var aim = f.Parts.Aim;
        aim.assistOn = on;
        float a = Transform.Deg(degreesOff);
        // Puts the enemy on a 10 m arc around z = 1, swung degreesOff from straight ahead. At 60°
        // that is x = 8.66, z = -4. The height of 0.75 plus the UnitY added below gives an aim
        // point at 1.75.
        enemies[0].Transform.Position = new Vector3(MathF.Sin(a) * 10f, 0.75f, 1f - MathF.Cos(a) * 10f);
        f.Step(2);
        var caster = f.Parts.Caster.Transform;
        var to = Vector3.Normalize(enemies[0].Transform.Position + Vector3.UnitY - caster.Position);
        float dot = Vector3.Dot(caster.Forward, to);
        // A dot product above 0.9999 means less than about 0.8° off, so a caster still facing
        // ahead fails it even for the target at 4°.
        Assert.Equal(turns, dot > 0.9999f);
        if (!turns) Assert.Equal(Quaternion.Identity, caster.LocalRotation);
    }
}
