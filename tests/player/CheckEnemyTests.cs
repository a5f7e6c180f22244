using System.Numerics;
using Blueline.Content.Player;
using Blueline.Mission;
using Blueline.Player;

namespace Blueline.Tests.Player;

/// <summary>The crosshair's enemy test on the officer as the game builds him: its colour, zoom and automatic fire.</summary>
public class CheckEnemyTests
{
    /// <summary>Something that says it is a target, and whether it still is.</summary>
    sealed class Target : Component, IAimTarget
    {
        public bool Up = true;
        public bool IsTargetable => Up;
    }

    /// <summary>A fighter's hit box of either side.</summary>
    sealed class Box : Component, IHitBox
    {
        public int Team;
        public int TeamNumber => Team;
        public bool Invincible => false;
        public float Health => 100f;
    }

    sealed class Soldier : Component, IDamageable
    {
        public void ApplyDamage(float damage) { }
    }

    static SceneObject Put(OfficerFixture f, string what)
    {
        var o = f.T.Scene.Create(what);
        o.Transform.Position = new Vector3(0, 1.75f, -12);
        o.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 1);
        switch (what)
        {
            case "gunman": o.AddComponent<Target>(); break;
            case "downed gunman": o.AddComponent<Target>().Up = false; break;
            case "soldier": o.AddComponent<Soldier>(); break;
            case "enemy hit box": o.AddComponent<Box>().Team = 2; break;
            case "friendly hit box": o.AddComponent<Box>().Team = 0; break;
        }
        return o;
    }

    static CheckEnemy Check(OfficerFixture f) => f.Parts.Camera.GetComponent<CheckEnemy>()!;

    static (bool Red, bool Zoom) Looks(OfficerFixture f)
    {
        var c = Check(f);
        Assert.NotEmpty(c.crossHire);
        var colours = c.crossHire.Select(i => i.Color).Distinct().ToArray();
        Assert.Single(colours);
        return (colours[0] == c.onEnemyColor, c.anim!.GetBool("IsZoom"));
    }

    // What the aim line rests on, with auto fire off and on: the crosshair's colour and zoom, and automatic fire.
    [Theory]
    [InlineData("wall", false, false, false)]
    [InlineData("wall", true, false, false)]
    [InlineData("gunman", false, true, false)]
    [InlineData("gunman", true, true, true)]
    [InlineData("soldier", true, true, true)]
    [InlineData("enemy hit box", true, true, true)]
    [InlineData("friendly hit box", true, false, false)]
    [InlineData("downed gunman", true, false, false)]
    public void TheCrosshairTurnsRedOnAnEnemyAndAutoFireFiresAtIt(string what, bool autoFire, bool red, bool firing)
    {
        using var f = new OfficerFixture();
        var gun = f.Bring(0);
        gun.currentammo = gun.clipSize = 1000;
        Prefs.SetInt(Blueline.State.PrefKeys.IsAutoFire, autoFire ? 1 : 0);
        Put(f, what);
        f.Step(2);
        Assert.Equal((red, red), Looks(f));
        Assert.Equal(firing, GameManager.Instance.isFire);
        int before = gun.currentammo;
        f.StepSeconds(1f);
        // the gun fires by itself only with auto fire on and an enemy in the sights
        Assert.Equal(firing, gun.currentammo < before);
    }

    [Fact]
    public void AutoFireGoesOnOverOpenSkyAndStopsAtTheFirstThingThatIsNoEnemy()
    {
        using var f = new OfficerFixture();
        Prefs.SetInt(Blueline.State.PrefKeys.IsAutoFire, 1);
        var enemy = Put(f, "gunman");
        f.Step(2);
        Assert.True(GameManager.Instance.isFire);
        Assert.Equal((true, true), Looks(f));
        // the enemy drops out of the sights: open sky
        enemy.Transform.Position = new Vector3(0, 1.75f, 300);
        f.Step(2);
        Assert.Equal((false, false), Looks(f));
        Assert.True(GameManager.Instance.isFire);
        Put(f, "wall");
        f.Step(2);
        Assert.False(GameManager.Instance.isFire);
    }

    [Fact]
    public void TheBarsCloseInWhileTheCrosshairZooms()
    {
        using var f = new OfficerFixture();
        var zoom = f.Parts.Hud.FindDeep("Crosshair")!.GetComponent<CrosshairZoom>()!;
        var bar = f.Parts.Hud.FindDeep("Up")!.GetComponent<RectTransform>()!;
        var rest = bar.Position;
        Put(f, "gunman");
        f.StepSeconds(0.3f);
        Assert.Equal(1f, zoom.Amount);
        Assert.InRange(bar.Position.Length(), rest.Length() * zoom.Zoomed - 0.01f, rest.Length() * zoom.Zoomed + 0.01f);
    }
}
