using System.Numerics;
using Blueline.Content.Player;
using Blueline.Content.World;
using Blueline.Platform;

namespace Blueline.Tests.Content.World;

public class FiguresTests
{
    // What the soldier's behaviour sets (in the order it sets them) and the state the figure ends up in.
    public static TheoryData<string, string> SoldierStates => new()
    {
        { "", "Idle" },
        { "IsIdel", "Idle" },
        { "IdelType=1 IsIdel", "IdleLookAround" },
        { "IsWalk", "Walk" },
        { "RunType=0 IsRun", "Run" },
        { "RunType=1 IsRun", "InjuredRun" },
        { "IsWalk ShootType=0 -IsWalk IsShooting", "Shoot" },
        { "IsShooting -IsShooting", "Aim" },
        // The walk flag nobody clears: after shooting the soldier stands aiming, not walking on the spot.
        { "IsWalk IsShooting -IsShooting", "Aim" },
        { "IsRun -IsRun IsShooting -IsShooting", "Aim" },
        { "IsShooting -IsShooting RunType=1 IsRun", "InjuredRun" },
        { "IsWalk HitType=1 IsHited", "Death" },
        { "HitType=1 IsHited -IsHited IsRun", "Death" },
        { "IsRun Hit!", "Hit" },
        { "IsWalk IsWalking", "Walk" },
    };

    static void Drive(Animator a, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.EndsWith('!')) a.SetTrigger(step[..^1]);
            else if (step.StartsWith('-')) a.SetBool(step[1..], false);
            else if (step.Contains('=')) a.SetFloat(step[..step.IndexOf('=')], float.Parse(step[(step.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            else a.SetBool(step, true);
            // Each change is its own frame or two, as the behaviour's routine spreads them.
            for (int i = 0; i < 20; i++) a.Evaluate(1f / 60f);
        }
    }

    /// <summary>The state a fresh figure's animator is in after the script.</summary>
    static string StateAfter(FigureLook look, bool armed, string script)
    {
        using var t = new TestEngine();
        var f = Figures.Build(look.Name, look, null, armed);
        t.Scene.Add(f);
        var a = f.GetComponent<Animator>()!;
        Drive(a, script);
        return a.CurrentState;
    }

    [Theory]
    [MemberData(nameof(SoldierStates))]
    public void ArmedFiguresFollowTheSoldiersParameters(string script, string state)
    {
        Assert.Equal(state, StateAfter(Figures.Enemies[1], armed: true, script));
    }

    [Theory]
    [InlineData("", "Idle")]
    [InlineData("Attack", "Aim")]
    [InlineData("Attack -Attack", "Aim")]
    [InlineData("Attack Die", "Death")]
    public void ArmedFiguresFollowTheGunmensParameters(string script, string state)
    {
        Assert.Equal(state, StateAfter(Figures.Enemies[2], armed: true, script));
    }

    [Theory]
    [InlineData("", "Idle")]
    [InlineData("IsWalk", "Walk")]
    [InlineData("IsWalk IsRun", "Run")]
    [InlineData("IsWalk dead!", "Die")]
    [InlineData("dead! IsWalk", "Die")]
    public void CiviliansWalkAndFall(string script, string state)
    {
        Assert.Equal(state, StateAfter(Figures.Civilians[0], armed: false, script));
    }

    // A figure facing +Z, seen from the front by a viewer 6 m ahead of it: in every state its right-hand
    // bones are on its own right (the viewer's left), its gun in its right hand and pointing ahead of it.
    [Theory]
    [InlineData(true, "")]
    [InlineData(true, "IsWalk")]
    [InlineData(true, "RunType=0 IsRun")]
    [InlineData(true, "IsShooting")]
    [InlineData(true, "IsShooting -IsShooting")]
    [InlineData(false, "")]
    [InlineData(false, "IsWalk")]
    [InlineData(false, "IsRun")]
    public void AFiguresRightSideIsOnItsRight(bool armed, string script)
    {
        using var t = new TestEngine();
        var f = Figures.Build("Seen", armed ? Figures.Enemies[1] : Figures.Civilians[0], null, armed);
        t.Scene.Add(f);
        var a = f.GetComponent<Animator>()!;
        Drive(a, script);
        var rig = f.GetComponent<FigureRig>()!;
        var viewer = t.Scene.Create("Viewer");
        viewer.Transform.Position = new Vector3(0, 1.5f, 6f);
        viewer.Transform.LookAt(new Vector3(0, 1f, 0));
        // Right-handed, up +Y: facing +Z, the figure's right is the cross of its facing with up.
        var itsRight = Vector3.Cross(f.Transform.TransformDirection(Vector3.UnitZ), Vector3.UnitY);
        var viewersRight = viewer.Transform.TransformDirection(Vector3.UnitX);
        Assert.True(Vector3.Dot(itsRight, viewersRight) < -0.99f, "seen from the front, its right is the viewer's left");
        var centre = rig[Bone.Spine].Position;
        float Side(Bone b) => Vector3.Dot(rig[b].Position - centre, itsRight);
        foreach (var b in new[] { Bone.UpperArmR, Bone.UpperLegR, Bone.FootR, Bone.HandR }) Assert.True(Side(b) > 0.03f, $"{b} at {Side(b):0.00} m to its right in {a.CurrentState}");
        foreach (var b in new[] { Bone.UpperArmL, Bone.UpperLegL, Bone.FootL }) Assert.True(Side(b) < -0.03f, $"{b} at {Side(b):0.00} m to its right in {a.CurrentState}");
        if (!armed) { Assert.True(Side(Bone.HandL) < -0.03f, $"left hand at {Side(Bone.HandL):0.00} m"); return; }
        Assert.Same(rig[Bone.HandR], rig.GunSocket!.Parent);
        if (a.CurrentState is "Aim" or "Shoot")
        {
            // Raised: the muzzle well ahead of the figure, the barrel along its facing.
            var barrel = rig.Muzzle!.Position - rig.GunSocket.Position;
            Assert.True(Vector3.Dot(Vector3.Normalize(barrel), Vector3.UnitZ) > 0.9f, $"barrel along {barrel} in {a.CurrentState}");
        }
    }

    [Theory]
    [InlineData("IsWalk", 1.3f)]
    [InlineData("IsRun", 5.5f)]
    [InlineData("", 0f)]
    public void WithRootMotionTheClipsCarryACivilianForward(string flag, float speed)
    {
        using var t = new TestEngine();
        var f = Figures.Build("Walker", Figures.Civilians[2]);
        t.Scene.Add(f);
        f.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);   // facing +X
        var a = f.GetComponent<Animator>()!;
        a.ApplyRootMotion = true;
        if (flag.Length > 0) a.SetBool(flag, true);
        for (int i = 0; i < 60; i++) a.Evaluate(1f / 60f);
        var moved = f.Transform.Position;
        // A quarter-second fade in from standing, then the clip's own speed.
        Assert.InRange(moved.X, speed * 0.8f, speed * 1.01f);
        Assert.Equal(0f, moved.Z, 3);
    }

    [Fact]
    public void FiguresOfALookShareTheirMeshesAndMaterialAndHaveCheaperLooksFarAway()
    {
        var a = Figures.Build("A", Figures.Enemies[0], null, armed: true);
        var b = Figures.Build("B", Figures.Enemies[0], null, armed: true);
        var c = Figures.Build("C", Figures.Enemies[1], null, armed: true);
        var ra = a.GetComponentsInChildren<MeshRenderer>(true);
        var rb = b.GetComponentsInChildren<MeshRenderer>(true);
        var rc = c.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(ra.Count, rb.Count);
        for (int i = 0; i < ra.Count; i++)
        {
            Assert.Same(ra[i].Mesh, rb[i].Mesh);
            Assert.Same(ra[i].Material, rb[i].Material);
        }
        Assert.NotSame(ra[1].Mesh, rc[1].Mesh);
        // Few draws per figure, few triangles, and less of both from a distance.
        var parts = ra.Where(r => !r.FarPart).ToList();
        Assert.InRange(parts.Count, 15, 18);
        int near = parts.Sum(r => r.Mesh!.Indices.Length / 3);
        int far = parts.Sum(r => r.Lods is { Length: > 0 } l ? (l[^1].Mesh?.Indices.Length ?? 0) / 3 : r.Mesh!.Indices.Length / 3);
        Assert.InRange(near, 150, 700);
        Assert.True(far < near * 0.8f, $"far {far}, near {near}");
        // Sixty figures stay well inside the frame's triangle budget.
        Assert.True(60 * near < 40_000, $"{60 * near} triangles for sixty figures");
    }

    // A mesh's corners where its renderer stands now.
    static (Vector3 Min, Vector3 Max) WorldBox(Mesh mesh, Matrix4x4 world)
    {
        var pts = mesh.Vertices.Select(v => Vector3.Transform(v, world)).ToList();
        return (pts.Aggregate(Vector3.Min), pts.Aggregate(Vector3.Max));
    }

    [Fact]
    public void FarAwayAFigureIsTwoSharedPiecesWithItsStandingSilhouetteAndColours()
    {
        foreach (var (look, armed) in new[] { (Figures.Civilians[0], false), (Figures.Civilians[1], false), (Figures.Enemies[1], true), (Figures.Enemies[2], true) })
        {
            var a = Figures.Build("A", look, null, armed);
            var b = Figures.Build("B", look, null, armed);
            var rig = a.GetComponent<FigureRig>()!;
            var all = a.GetComponentsInChildren<MeshRenderer>(true);
            var pieces = all.Where(r => r.FarPart).ToList();
            var parts = rig.Bones.Select(t => t.Owner.GetComponent<MeshRenderer>()!).ToList();
            // Every part and both pieces switch as one group, measured from the hips.
            var group = Assert.Single(all.Where(r => r.Group != null).Select(r => r.Group).Distinct());
            Assert.Same(rig[Bone.Hips], group!.Anchor);
            Assert.Equal(Figures.FarDistance, group.From);
            Assert.All(parts, r => Assert.Same(group, r.Group));
            Assert.Equal([rig[Bone.Spine], rig[Bone.Hips]], pieces.Select(p => p.Transform.Parent));
            // Every figure of the look draws the same two meshes (one instanced batch each).
            Assert.Equal(pieces.Select(p => p.Mesh), b.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.FarPart).Select(r => r.Mesh));
            // Standing, the pieces are the parts' own far boxes where the parts stand, in their colours, in two draws.
            var partMeshes = parts.Select(r => (Mesh: r.Lods is [{ Mesh: { } m }] ? m : r.Mesh!, r.Transform.WorldMatrix)).ToList();
            var boxes = partMeshes.Select(p => WorldBox(p.Mesh, p.WorldMatrix)).ToList();
            var pieceBoxes = pieces.Select(p => WorldBox(p.Mesh!, p.Transform.WorldMatrix)).ToList();
            Near.Equal(boxes.Select(x => x.Min).Aggregate(Vector3.Min), pieceBoxes.Select(x => x.Min).Aggregate(Vector3.Min), 0.001f);
            Near.Equal(boxes.Select(x => x.Max).Aggregate(Vector3.Max), pieceBoxes.Select(x => x.Max).Aggregate(Vector3.Max), 0.001f);
            Assert.Equal(partMeshes.SelectMany(p => p.Mesh.Colors!).ToHashSet(), pieces.SelectMany(p => p.Mesh!.Colors!).ToHashSet());
            Assert.Equal(partMeshes.Sum(p => p.Mesh.Indices.Length), pieces.Sum(p => p.Mesh!.Indices.Length));
            // A ragdoll's limbs go their own ways: it keeps its parts at any distance.
            Figures.JointedAtAnyDistance(a);
            Assert.All(a.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Null(r.Group));
            Assert.All(pieces, p => Assert.False(p.Owner.ActiveSelf));
        }
    }

    [Fact]
    public void EnemyLooksDifferFromThePoliceAndTheCiviliansAndFromEachOther()
    {
        static float Dist(Color x, Color y) => MathF.Sqrt((x.R - y.R) * (x.R - y.R) + (x.G - y.G) * (x.G - y.G) + (x.B - y.B) * (x.B - y.B));
        foreach (var e in Figures.Enemies)
        {
            foreach (var p in PoliceCharacters.All) Assert.True(Dist(e.Top, p.Shirt) > 30 || e.Gear.HasFlag(FigureGear.Balaclava), $"{e.Name} like {p.Name}");
            foreach (var c in Figures.Civilians) Assert.True(Dist(e.Top, c.Top) > 60, $"{e.Name} like {c.Name}");
            // Something on the head or face that no civilian wears.
            Assert.True((e.Gear & (FigureGear.Helmet | FigureGear.Bandana | FigureGear.Balaclava)) != 0, e.Name);
        }
        Assert.Equal(3, Figures.Enemies.Select(e => e.Gear).Distinct().Count());
        Assert.True(Figures.Civilians.Length >= 2);
    }

    [Fact]
    public void SixtyAnimatedFiguresAllocateNothingPerFrame()
    {
        using var t = new TestEngine();
        var animators = new List<Animator>();
        t.Load(s =>
        {
            var floor = s.Create("Floor");
            floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            for (int i = 0; i < 60; i++)
            {
                bool armed = i % 3 != 0;
                var f = Figures.Build($"F{i}", armed ? Figures.Enemies[i % 3] : Figures.Civilians[i % 4], null, armed);
                s.Add(f);
                f.Transform.Position = new Vector3(i % 10 * 2f, 0, i / 10 * 2f);
                var a = f.GetComponent<Animator>()!;
                a.SetBool(i % 2 == 0 ? "IsRun" : "IsWalk", true);
                if (i % 5 == 0) a.SetBool("IsShooting", true);
                animators.Add(a);
            }
        });
        t.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 60; frame++)
            foreach (var a in animators) a.Evaluate(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void FeetStandOnUnevenGround()
    {
        using var t = new TestEngine();
        FigureRig rig = null!;
        t.Load(s =>
        {
            // Facing +Z, the figure's right foot is at -X.
            var low = s.Create("Low"); low.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4); low.Transform.Position = new Vector3(2.11f, -0.5f, 0);
            var high = s.Create("High"); high.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4); high.Transform.Position = new Vector3(-1.89f, -0.3f, 0);
            var f = Figures.Build("Standing", Figures.Civilians[1]);
            s.Add(f);
            rig = f.GetComponent<FigureRig>()!;
        });
        t.Step(30);
        // The right foot is on a step 0.2 m up, the left on the ground: each sole on its own surface.
        Assert.Equal(0.2f + 0.08f, rig[Bone.FootR].Position.Y, 1);
        Assert.Equal(0.08f, rig[Bone.FootL].Position.Y, 1);
    }

    [Fact]
    public void TheRagdollTemplateHasTheFiguresBonesByName()
    {
        using var t = new TestEngine();
        var figure = Figures.Build("Soldier", Figures.Enemies[2], null, armed: true);
        var ragdoll = Figures.RagdollTemplate(Figures.Enemies[2]).Build();
        Assert.NotNull(ragdoll.GetComponent<Ragdoll>());
        foreach (Bone b in Enum.GetValues<Bone>())
        {
            Assert.NotNull(figure.FindDeep(b.ToString()));
            Assert.NotNull(ragdoll.FindDeep(b.ToString()));
        }
    }
}
