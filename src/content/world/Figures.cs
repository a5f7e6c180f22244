using System.Numerics;

namespace Blueline.Content.World;

/// <summary>How a figure looks: clothes, skin and build. Enemies, civilians and riders share the builder.</summary>
public sealed record FigureLook(string Name, Color Top, Color Legs, Color Skin, Color Head, float Build = 1f, float Height = 1.8f);

/// <summary>
/// Jointed low-poly figures with an <see cref="Animator"/> and a <see cref="FigureRig"/>: the bodies of
/// soldiers, gunmen, pedestrians and riders.
/// </summary>
public static class Figures
{
    /// <summary>The enemy looks: at least three, each unlike the police and the civilians at a glance.</summary>
    public static readonly FigureLook[] Enemies =
    [
        new("Gang", new Color(150, 30, 30), new Color(40, 40, 40), new Color(200, 150, 110), new Color(20, 20, 20)),
        new("Camouflage", new Color(85, 100, 50), new Color(70, 80, 45), new Color(150, 105, 75), new Color(60, 70, 40), 1.1f),
        new("Masked", new Color(30, 30, 30), new Color(25, 25, 30), new Color(30, 30, 30), new Color(240, 200, 40)),
    ];

    public static readonly FigureLook[] Civilians =
    [
        new("Walker", new Color(70, 140, 200), new Color(60, 60, 80), new Color(225, 180, 140), new Color(60, 40, 25)),
        new("Jogger", new Color(240, 240, 240), new Color(30, 90, 160), new Color(140, 95, 65), new Color(30, 20, 15), 0.9f),
    ];

    /// <summary>
    /// A figure standing on the origin of a new object (facing +Z), with its rig and animator; with
    /// <paramref name="armed"/> it holds a rifle whose muzzle and flash the rig names.
    /// </summary>
    public static SceneObject Build(string name, FigureLook look, SceneObject? parent = null, bool armed = false)
    {
        var root = new SceneObject(name, parent);
        var rig = root.AddComponent<FigureRig>();
        root.AddComponent<Animator>();
        float k = look.Height / 1.8f, w = look.Build;
        rig.Height = look.Height;
        var mat = new Material(Color.White, "Figure");

        Transform B(Bone bone, Transform? parentBone, Vector3 local, Vector3 size, Vector3 centre, Color color)
        {
            var o = new SceneObject(bone.ToString(), parentBone?.Owner ?? root);
            o.Transform.LocalPosition = local;
            var mb = new MeshBuilder();
            mb.Box(centre, size, color);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mb.ToMesh($"{look.Name} {bone}");
            r.Material = mat;
            rig.Bones[(int)bone] = o.Transform;
            return o.Transform;
        }

        var hips = B(Bone.Hips, null, new Vector3(0, 0.92f * k, 0), new Vector3(0.4f * w, 0.16f, 0.24f), Vector3.Zero, look.Legs);
        var spine = B(Bone.Spine, hips, new Vector3(0, 0.08f, 0), new Vector3(0.46f * w, 0.56f * k, 0.26f), new Vector3(0, 0.28f * k, 0), look.Top);
        B(Bone.Head, spine, new Vector3(0, 0.6f * k, 0), new Vector3(0.24f, 0.26f, 0.25f), new Vector3(0, 0.13f, 0), look.Skin);
        foreach (var (s, upper, lower, hand) in new[] { (-1f, Bone.UpperArmL, Bone.LowerArmL, Bone.HandL), (1f, Bone.UpperArmR, Bone.LowerArmR, Bone.HandR) })
        {
            var u = B(upper, spine, new Vector3(s * 0.3f * w, 0.52f * k, 0), new Vector3(0.12f, 0.3f * k, 0.14f), new Vector3(0, -0.15f * k, 0), look.Top);
            var l = B(lower, u, new Vector3(0, -0.3f * k, 0), new Vector3(0.11f, 0.28f * k, 0.12f), new Vector3(0, -0.14f * k, 0), look.Top);
            B(hand, l, new Vector3(0, -0.28f * k, 0), new Vector3(0.1f, 0.1f, 0.1f), new Vector3(0, -0.05f, 0), look.Skin);
        }
        foreach (var (s, upper, lower, foot) in new[] { (-1f, Bone.UpperLegL, Bone.LowerLegL, Bone.FootL), (1f, Bone.UpperLegR, Bone.LowerLegR, Bone.FootR) })
        {
            var u = B(upper, hips, new Vector3(s * 0.11f * w, -0.04f, 0), new Vector3(0.17f * w, 0.44f * k, 0.2f), new Vector3(0, -0.22f * k, 0), look.Legs);
            var l = B(lower, u, new Vector3(0, -0.44f * k, 0), new Vector3(0.15f * w, 0.42f * k, 0.18f), new Vector3(0, -0.21f * k, 0), look.Legs);
            B(foot, l, new Vector3(0, -0.42f * k, 0), new Vector3(0.16f, 0.08f, 0.28f), new Vector3(0, -0.02f, 0.05f), new Color(25, 25, 25));
        }

        if (armed)
        {
            var gun = new SceneObject("Gun", rig[Bone.HandR].Owner);
            gun.Transform.LocalPosition = new Vector3(0, -0.08f, 0.1f);
            var mb = new MeshBuilder();
            mb.Box(new Vector3(0, 0, 0.2f), new Vector3(0.06f, 0.1f, 0.6f), new Color(30, 30, 32));
            var r = gun.AddComponent<MeshRenderer>();
            r.Mesh = mb.ToMesh("Enemy rifle");
            r.Material = mat;
            rig.GunSocket = gun.Transform;
            var muzzle = new SceneObject("Muzzle", gun);
            muzzle.Transform.LocalPosition = new Vector3(0, 0.02f, 0.52f);
            rig.Muzzle = muzzle.Transform;
            var flash = new SceneObject("MuzzleFlash", muzzle);
            var fb = new MeshBuilder();
            fb.Sphere(Vector3.Zero, 0.12f, 4, new Color(255, 210, 80));
            var fr = flash.AddComponent<MeshRenderer>();
            fr.Mesh = fb.ToMesh("Muzzle flash");
            fr.Material = new Material(Color.White, "Muzzle flash") { Emission = 1f };
            flash.SetActive(false);
            rig.MuzzleFlash = flash;
        }
        return root;
    }

    /// <summary>
    /// What a figure of <paramref name="look"/> leaves when it dies by falling limp: placed where the figure
    /// stood, it collapses on its own. This first cut lies the figure down.
    /// </summary>
    public static Template RagdollTemplate(FigureLook look) => new(look.Name + " ragdoll", () =>
    {
        var body = Build(look.Name + " ragdoll", look);
        body.GetComponent<FigureRig>()![Bone.Hips].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        body.GetComponent<FigureRig>()![Bone.Hips].LocalPosition = new Vector3(0, 0.15f, 0);
        return body;
    });
}
