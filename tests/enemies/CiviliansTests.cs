using System.Numerics;
using Blueline.Enemies;

namespace Blueline.Tests.Enemies;

public class PedestrianTests
{
    /// <summary>A standing pedestrian facing +Z with its probe in front of its chest, its two capsules and a kinematic body.</summary>
    static Papulationscript Pedestrian(Scene s, Vector3 at)
    {
        GameLayers.MakePeopleTouchless(Engine.Current.Physics);
        var o = s.Create("Pedestrian");
        o.Transform.Position = at;
        o.AddComponent<Animator>();
        var start = s.Create(Papulationscript.StartName, o); start.Transform.LocalPosition = new Vector3(0, 1.1f, 0.45f);
        var end = s.Create(Papulationscript.EndName, o); end.Transform.LocalPosition = new Vector3(0, 1.1f, 1.5f);
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var seen = s.Create("Body", o); seen.Layer = GameLayers.People;
        var body = seen.AddComponent<CapsuleCollider>(); body.Radius = 0.3f; body.Height = 1.8f; body.Center = new Vector3(0, 0.9f, 0);
        var feel = s.Create("Feel", o);
        var cap = feel.AddComponent<CapsuleCollider>(); cap.IsTrigger = true; cap.Radius = 0.45f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var p = o.AddComponent<Papulationscript>();
        p.capsule = cap; p.body = body;
        return p;
    }

    static SceneObject Wall(Scene s, Vector3 at, Vector3 size)
    {
        var w = s.Create("Wall");
        w.Transform.Position = at;
        w.AddComponent<BoxCollider>().Size = size;
        return w;
    }

    static float Yaw(Transform t) { var f = t.TransformDirection(Vector3.UnitZ); return MathF.Round(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI); }

    // Walls round the pedestrian, and the quarter turns it makes, one a frame, until its probe is clear.
    [Theory]
    [InlineData("", new float[] { 0, 0, 0 })]
    [InlineData("front", new float[] { 90, 90, 90 })]
    [InlineData("front,right", new float[] { 90, 180, 180 })]
    [InlineData("front,right,back", new float[] { 90, 180, -90, -90 })]
    public void APedestrianFacingAWallTurnsAQuarterEachFrameUntilItsProbeIsClear(string walls, float[] yawAfterEachFrame)
    {
        using var t = new TestEngine();
        Papulationscript p = null!;
        t.Load(s =>
        {
            Wall(s, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            p = Pedestrian(s, Vector3.Zero);
            foreach (var w in walls.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // +Z is ahead; turning a quarter to the right about +Y faces +X.
                var at = w switch { "front" => new Vector3(0, 1, 1.2f), "right" => new Vector3(1.2f, 1, 0), _ => new Vector3(0, 1, -1.2f) };
                var size = w is "right" ? new Vector3(0.2f, 2, 4) : new Vector3(4, 2, 0.2f);
                Wall(s, at, size);
            }
        });
        var seen = new List<float>();
        foreach (var _ in yawAfterEachFrame) { t.Step(); seen.Add(Yaw(p.Transform)); }
        Assert.Equal(yawAfterEachFrame, seen);
        Assert.Equal(yawAfterEachFrame.Distinct().Count() - (yawAfterEachFrame[0] == 0 ? 1 : 0), p.Turns);
    }

    // What runs into a pedestrian, and whether it dies: only a moving rigid body counts.
    [Theory]
    [InlineData("car", 12f, true)]
    [InlineData("traffic", 11f, true)]        // a kinematic car of the traffic, moved by its transform
    [InlineData("crate", 1f, false)]          // a slow push is no hit
    [InlineData("wall", 6f, false)]           // static geometry moved onto it
    [InlineData("none", 0f, false)]           // the floor it stands on
    public void OnlyARealHitKillsAndOnlyOnce(string what, float speed, bool dies)
    {
        using var t = new TestEngine();
        Papulationscript p = null!;
        SceneObject? thing = null;
        Rigidbody? body = null;
        int reactions = 0;
        void React(Papulationscript who) { if (who == p) reactions++; }
        Papulationscript.BadReaction += React;
        try
        {
            t.Load(s =>
            {
                // The floor's top a little above its feet: the pedestrian stands in it.
                Wall(s, new Vector3(0, -0.45f, 0), new Vector3(60, 1, 60));
                p = Pedestrian(s, Vector3.Zero);
                p.Enabled = false;     // the probe would turn it; this test is about hits
                if (what == "none") return;
                thing = s.Create(what);
                thing.Transform.Position = new Vector3(-6, 0.8f, 0);
                thing.AddComponent<BoxCollider>().Size = what == "crate" ? new Vector3(0.6f, 0.6f, 0.6f) : new Vector3(1.8f, 1.4f, 4f);
                if (what == "wall") return;
                body = thing.AddComponent<Rigidbody>();
                body.IsKinematic = what == "traffic";
                body.UseGravity = false;
                body.Mass = what == "crate" ? 5f : 1200f;
            });
            t.Step();
            p.Enabled = true;
            p.startpoint = p.endpoint = null;
            for (int i = 0; i < 90; i++)
            {
                if (thing != null && (body == null || body.IsKinematic)) thing.Transform.Position += new Vector3(speed * Time.deltaTime, 0, 0);
                else if (body != null) body.Velocity = new Vector3(speed, 0, 0);
                t.Step();
            }
            Assert.Equal(dies, p.isdead);
            Assert.Equal(dies ? 1 : 0, p.Deaths);
            Assert.Equal(dies ? 1 : 0, reactions);
            if (!dies) return;
            Assert.False(p.capsule!.Enabled);
            Assert.False(p.body!.Enabled);
            Assert.True(p.myanimator!.IsTriggerSet(Papulationscript.DieState));
            // A second blow to the dead does nothing more.
            p.Damage(50f);
            Assert.Equal(1, p.Deaths);
            Assert.Equal(1, reactions);
            t.Engine.StepSeconds(3.1f);
            Assert.True(p.Owner.IsDestroyed);
        }
        finally { Papulationscript.BadReaction -= React; }
    }

    [Fact]
    public void AShotKillsAndACrowdGetsItsPersonBack()
    {
        using var t = new TestEngine();
        Papulationscript p = null!;
        t.Load(s => { p = Pedestrian(s, Vector3.Zero); p.Ragdoll = new Template("Lying", () => new SceneObject("Lying")); });
        Papulationscript? back = null;
        p.Removed = x => back = x;
        t.Step();
        p.Owner.SendMessageUpwards("Damage", 50f);
        Assert.True(p.isdead);
        Assert.NotNull(t.Engine.Scenes.FindObject("Lying"));
        t.Engine.StepSeconds(3.1f);
        Assert.Same(p, back);
        Assert.False(p.Owner.IsDestroyed);
        Assert.Null(t.Engine.Scenes.FindObject("Lying"));
        p.Revive();
        Assert.False(p.isdead);
        Assert.True(p.capsule!.Enabled && p.body!.Enabled);
    }
}

public class CutsceneCivilianTests
{
    // Who runs into the bystander: only a car with the vehicle kit's AI driver in its parents fells it, and
    // only once (a second run of the car leaves one body lying); the player's car, a prop and the ground
    // it is dropped onto leave it standing.
    [Theory]
    [InlineData("ai car", true)]
    [InlineData("player car", false)]
    [InlineData("prop", false)]
    [InlineData("ground", false)]
    public void OnlyAnAiDrivenCarFellsACutsceneCivilianAndOnlyOnce(string what, bool falls)
    {
        using var t = new TestEngine();
        CutseneCivilianScript civ = null!;
        Animator anim = null!;
        SceneObject car = null!;
        bool dropped = what == "ground";
        t.Load(s =>
        {
            var floor = s.Create("Floor"); floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            var o = s.Create("Bystander");
            o.Transform.Position = new Vector3(0, dropped ? 2.5f : 0.9f, 0);
            anim = o.AddComponent<Animator>();
            o.AddComponent<CapsuleCollider>();
            o.AddComponent<Rigidbody>().IsKinematic = !dropped;
            civ = o.AddComponent<CutseneCivilianScript>();
            civ.Ragdoll = new Template("Lying", () => new SceneObject("Lying"));
            if (dropped) { car = floor; return; }
            var root = s.Create(what);
            if (what == "player car") root.Tag = "Bike";
            car = s.Create("Body", root);
            car.Transform.Position = new Vector3(-5, 0.8f, 0);
            car.AddComponent<BoxCollider>().Size = what == "prop" ? new Vector3(0.6f, 0.6f, 0.6f) : new Vector3(1.8f, 1.4f, 4f);
            var rb = car.AddComponent<Rigidbody>();
            rb.UseGravity = false; rb.Mass = what == "prop" ? 10f : 1200f;
            if (what == "ai car") root.AddComponent<AiDriver>().Enabled = false;
        });
        t.Step();
        var body = car.GetComponent<Rigidbody>();
        void RunThrough(float speed)
        {
            for (int i = 0; i < 60; i++) { if (body != null) body.Velocity = new Vector3(speed, 0, 0); t.Step(); }
        }
        RunThrough(8f);
        Assert.Contains(t.Log.Infos, l => l == $"CutseneCivilianScript_Touched_{car.Name}");
        Assert.Equal(falls, civ.HasFallen);
        Assert.Equal(falls, anim.IsTriggerSet(CutseneCivilianScript.DeadTrigger));
        // Back the other way, and a touch that comes in after all: still one fall.
        RunThrough(-8f);
        ((Component)civ).OnCollisionEnter(new Collision { Collider = car.GetComponent<BoxCollider>()! });
        Assert.Equal(falls, civ.HasFallen);
        Assert.Equal(falls ? 1 : 0, t.Scene.RootObjects.Count(o => o.Name == "Lying"));
    }
}
