using System.Numerics;

namespace Blueline.Content.World;

/// <summary>What a figure wears beyond its clothes' colours; looks combine several.</summary>
[Flags]
public enum FigureGear
{
    None = 0,
    Cap = 1, BackwardCap = 2, Helmet = 4, Beanie = 8, Hair = 16,
    Bandana = 32, Balaclava = 64,
    Vest = 128, Camo = 256, ShortSleeves = 512, Armband = 1024,
}

/// <summary>
/// How a figure looks: clothes, skin and build. <see cref="Head"/> is the colour of the hair or headwear,
/// <see cref="Accent"/> that of the vest, mask or armband. Enemies, civilians and riders share the builder.
/// </summary>
public sealed record FigureLook(string Name, Color Top, Color Legs, Color Skin, Color Head, float Build = 1f, float Height = 1.8f,
    FigureGear Gear = FigureGear.None, Color Accent = default);

/// <summary>
/// Jointed low-poly figures with an <see cref="Animator"/> and a <see cref="FigureRig"/>: the bodies of
/// soldiers, gunmen, pedestrians and riders. Each bone is one box-built mesh shared by every figure of the same
/// look (so a crowd of one look draws as a few instanced batches), with a cheaper look from a distance.
/// Figures face +Z with their feet at the origin.
/// </summary>
public static class Figures
{
    /// <summary>The enemy looks, each unlike the police (blue, caps) and the civilians at a glance.</summary>
    public static readonly FigureLook[] Enemies =
    [
        // Street gang: red hoodie, jeans, a cap turned back and a bandana over the face.
        new("Gang", new Color(165, 28, 32), new Color(38, 44, 60), new Color(200, 150, 110), new Color(18, 18, 18), 1f, 1.8f,
            FigureGear.BackwardCap | FigureGear.Bandana, new Color(30, 30, 30)),
        // Militia: camouflage, a round helmet and a khaki vest, heavier built.
        new("Camouflage", new Color(88, 104, 52), new Color(74, 84, 46), new Color(150, 105, 75), new Color(62, 72, 40), 1.1f, 1.82f,
            FigureGear.Helmet | FigureGear.Vest | FigureGear.Camo, new Color(150, 128, 84)),
        // Hired guns: all black with a balaclava, a sand chest rig and a red armband.
        new("Masked", new Color(32, 32, 34), new Color(26, 26, 30), new Color(190, 140, 100), new Color(22, 22, 24), 1f, 1.78f,
            FigureGear.Balaclava | FigureGear.Vest | FigureGear.Armband, new Color(176, 150, 104)),
    ];

    public static readonly FigureLook[] Civilians =
    [
        new("Walker", new Color(58, 150, 92), new Color(172, 150, 112), new Color(225, 180, 140), new Color(70, 45, 25), 1f, 1.78f,
            FigureGear.Hair | FigureGear.ShortSleeves),
        new("Jogger", new Color(240, 240, 236), new Color(90, 90, 98), new Color(140, 95, 65), new Color(230, 90, 40), 0.9f, 1.74f,
            FigureGear.Beanie | FigureGear.ShortSleeves),
        new("Shopper", new Color(238, 156, 42), new Color(96, 48, 104), new Color(232, 196, 160), new Color(40, 26, 18), 0.88f, 1.66f,
            FigureGear.Hair),
        new("Elder", new Color(205, 190, 150), new Color(110, 84, 62), new Color(215, 172, 136), new Color(222, 222, 222), 1.05f, 1.72f,
            FigureGear.Hair),
    ];

    /// <summary>Past this distance from the camera a figure drops its small details.</summary>
    public const float DetailDistance = 30f;
    /// <summary>Past this distance the hands and feet are not drawn at all.</summary>
    public const float ExtremityDistance = 55f;
    /// <summary>
    /// Past this distance from the camera (from its hips, with the renderers' hysteresis band) a figure draws as
    /// two merged pieces in its standing pose, the body and arms on the spine and the hips and legs on the hips,
    /// instead of its fifteen parts: the same boxes and colours, two draws instead of fifteen, shared by every
    /// figure of the look.
    /// </summary>
    public const float FarDistance = 40f;
    /// <summary>Past this distance from the camera a figure holds its pose instead of animating.</summary>
    public const float AnimationDistance = 120f;

    // One material for every figure: renderers batch by mesh and material.
    static readonly Material Skin = new(Color.White, "Figure");
    static readonly Material Flash = new(Color.White, "Muzzle flash") { Emission = 1f };
    static readonly Dictionary<(FigureLook, Bone), (Mesh Full, Mesh? Far)> Parts = new();
    static readonly Dictionary<FigureLook, (Mesh Upper, Mesh Lower)> FarPieces = new();
    /// <summary>The names of a figure's two far pieces (children of its spine and hips).</summary>
    public const string FarUpperName = "Far upper", FarLowerName = "Far lower";
    static readonly object PartsLock = new();
    static Mesh? _rifle, _flash;

    /// <summary>
    /// A figure standing on the origin of a new object (facing +Z), with its rig and an animator running the
    /// soldier graph when <paramref name="armed"/> (it then holds a rifle whose muzzle and flash the rig names),
    /// the civilian graph otherwise. Feet follow the ground through a <see cref="FootPlacement"/>.
    /// </summary>
    public static SceneObject Build(string name, FigureLook look, SceneObject? parent = null, bool armed = false)
    {
        var root = new SceneObject(name, parent);
        var rig = root.AddComponent<FigureRig>();
        var animator = root.AddComponent<Animator>();
        rig.Height = look.Height;
        var group = new LodGroup { From = FarDistance };

        for (int b = 0; b < FigureRig.BoneCount; b++)
        {
            var bone = (Bone)b;
            var parentBone = Parent(bone);
            var o = new SceneObject(bone.ToString(), parentBone is Bone p ? rig[p].Owner : root);
            o.Transform.LocalPosition = RestOffset(look, bone);
            var (full, far) = PartMeshes(look, bone);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = full;
            r.Material = Skin;
            r.Group = group;
            if (bone is Bone.HandL or Bone.HandR or Bone.FootL or Bone.FootR) r.Lods = [new LodLevel(null, ExtremityDistance)];
            else if (far != null) r.Lods = [new LodLevel(far, DetailDistance)];
            rig.Bones[b] = o.Transform;
        }
        group.Anchor = rig[Bone.Hips];
        var (upperPiece, lowerPiece) = FarMeshes(look);
        foreach (var (pieceName, bone, mesh) in new[] { (FarUpperName, Bone.Spine, upperPiece), (FarLowerName, Bone.Hips, lowerPiece) })
        {
            var piece = new SceneObject(pieceName, rig[bone].Owner);
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = Skin;
            r.Group = group;
            r.FarPart = true;
        }

        if (armed) Arm(rig, root);
        animator.Graph = armed ? FigureGraphs.Armed : FigureGraphs.Civilian;
        animator.CullDistance = AnimationDistance;
        root.AddComponent<FootPlacement>();
        return root;
    }

    /// <summary>The bone a bone hangs from (null: the hips, on the figure's root).</summary>
    static Bone? Parent(Bone bone) => bone switch
    {
        Bone.Hips => null,
        Bone.Spine or Bone.UpperLegL or Bone.UpperLegR => Bone.Hips,
        Bone.Head or Bone.UpperArmL or Bone.UpperArmR => Bone.Spine,
        _ => bone - 1,   // each limb runs upper, lower, end
    };

    /// <summary>
    /// Where a bone sits on its parent in the standing pose. Facing +Z (up +Y, right-handed) a figure's own
    /// left is +X: the left limbs hang there, the right ones at −X.
    /// </summary>
    static Vector3 RestOffset(FigureLook look, Bone bone)
    {
        float k = look.Height / 1.8f, w = look.Build;
        float s = bone is >= Bone.UpperArmL and <= Bone.HandL or >= Bone.UpperLegL and <= Bone.FootL ? 1f : -1f;
        return bone switch
        {
            Bone.Hips => new Vector3(0, 0.92f * k, 0),
            Bone.Spine => new Vector3(0, 0.08f, 0),
            Bone.Head => new Vector3(0, 0.6f * k, 0),
            Bone.UpperArmL or Bone.UpperArmR => new Vector3(s * 0.3f * w, 0.52f * k, 0),
            Bone.LowerArmL or Bone.LowerArmR => new Vector3(0, -0.3f * k, 0),
            Bone.HandL or Bone.HandR => new Vector3(0, -0.28f * k, 0),
            Bone.UpperLegL or Bone.UpperLegR => new Vector3(s * 0.11f * w, -0.04f, 0),
            Bone.LowerLegL or Bone.LowerLegR => new Vector3(0, -0.44f * k, 0),
            _ => new Vector3(0, -0.42f * k, 0),
        };
    }

    /// <summary>
    /// The far pieces of a look: every part's main boxes (its far mesh, or its only one) in the standing pose,
    /// the upper body in the spine's frame and the hips and legs in the hips' frame.
    /// </summary>
    static (Mesh Upper, Mesh Lower) FarMeshes(FigureLook look)
    {
        lock (PartsLock)
            if (FarPieces.TryGetValue(look, out var m)) return m;
        var upper = new MeshBuilder();
        var lower = new MeshBuilder();
        for (int b = 0; b < FigureRig.BoneCount; b++)
        {
            var bone = (Bone)b;
            // The bone's place in the frame of the piece it belongs to: up its chain to the spine or the hips.
            var at = Vector3.Zero;
            var chain = bone;
            while (chain is not (Bone.Spine or Bone.Hips)) { at += RestOffset(look, chain); chain = Parent(chain)!.Value; }
            var piece = chain == Bone.Spine ? upper : lower;
            var (full, far) = PartMeshes(look, bone);
            piece.Place(at);
            piece.Append(far ?? full);
        }
        var made = (upper.ToMesh($"{look.Name} far upper"), lower.ToMesh($"{look.Name} far lower"));
        lock (PartsLock)
        {
            if (FarPieces.TryGetValue(look, out var m)) return m;
            FarPieces[look] = made;
        }
        return made;
    }

    /// <summary>Keeps a figure in its jointed look at every distance (a ragdoll's limbs move on their own).</summary>
    public static void JointedAtAnyDistance(SceneObject figure)
    {
        foreach (var r in figure.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Group == null) continue;
            r.Group = null;
            if (r.FarPart) r.Owner.SetActive(false);
        }
    }

    static void Arm(FigureRig rig, SceneObject root)
    {
        var gun = new SceneObject("Gun", rig[Bone.HandR].Owner);
        gun.Transform.LocalPosition = new Vector3(0, -0.06f, 0.02f);
        var r = gun.AddComponent<MeshRenderer>();
        r.Mesh = _rifle ??= RifleMesh();
        r.Material = Skin;
        r.Lods = [new LodLevel(null, ExtremityDistance)];
        rig.GunSocket = gun.Transform;
        var grip = new SceneObject("Grip", gun);
        grip.Transform.LocalPosition = new Vector3(0, -0.02f, 0.3f);
        root.AddComponent<SupportHandGrip>().Grip = grip.Transform;
        var muzzle = new SceneObject("Muzzle", gun);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.03f, 0.62f);
        rig.Muzzle = muzzle.Transform;
        var flash = new SceneObject("MuzzleFlash", muzzle);
        var fr = flash.AddComponent<MeshRenderer>();
        fr.Mesh = _flash ??= FlashMesh();
        fr.Material = Flash;
        flash.SetActive(false);
        rig.MuzzleFlash = flash;
    }

    static Mesh RifleMesh()
    {
        var mb = new MeshBuilder();
        var metal = new Color(32, 32, 34);
        mb.Box(new Vector3(0, 0.02f, 0.2f), new Vector3(0.05f, 0.08f, 0.42f), metal);            // body
        mb.Box(new Vector3(0, 0.03f, 0.5f), new Vector3(0.025f, 0.025f, 0.24f), metal);          // barrel
        mb.Box(new Vector3(0, -0.05f, 0.16f), new Vector3(0.035f, 0.12f, 0.05f), metal);         // magazine
        mb.Box(new Vector3(0, -0.01f, -0.08f), new Vector3(0.045f, 0.09f, 0.18f), new Color(70, 52, 34));   // stock
        return mb.ToMesh("Enemy rifle");
    }

    static Mesh FlashMesh()
    {
        var fb = new MeshBuilder();
        fb.Sphere(Vector3.Zero, 0.12f, 4, new Color(255, 210, 80));
        fb.Cone(new Vector3(0, 0, 0), 0.07f, 0.35f, 5, new Color(255, 240, 150));
        return fb.ToMesh("Muzzle flash");
    }

    static (Mesh Full, Mesh? Far) PartMeshes(FigureLook look, Bone bone)
    {
        lock (PartsLock)
        {
            if (Parts.TryGetValue((look, bone), out var m)) return m;
            var full = new MeshBuilder();
            var far = new MeshBuilder();
            bool detailed = BuildPart(look, bone, full, far);
            m = (full.ToMesh($"{look.Name} {bone}"), detailed ? far.ToMesh($"{look.Name} {bone} far") : null);
            Parts[(look, bone)] = m;
            return m;
        }
    }

    // Builds one bone's boxes in its own frame (origin at the joint, hanging down for limbs). The far look
    // gets only the main boxes; the return value says whether it differs from the full one.
    static bool BuildPart(FigureLook l, Bone bone, MeshBuilder mb, MeshBuilder far)
    {
        float k = l.Height / 1.8f, w = l.Build;
        var g = l.Gear;
        var shoe = new Color(24, 24, 26);
        void Both(Vector3 c, Vector3 s, Color col) { mb.Box(c, s, col); far.Box(c, s, col); }
        switch (bone)
        {
            case Bone.Hips:
                Both(Vector3.Zero, new Vector3(0.4f * w, 0.16f, 0.24f), l.Legs);
                mb.Box(new Vector3(0, 0.07f, 0), new Vector3(0.42f * w, 0.05f, 0.26f), new Color(28, 24, 22));   // belt
                return true;
            case Bone.Spine:
            {
                var torso = new Vector3(0.46f * w, 0.56f * k, 0.26f);
                Both(new Vector3(0, 0.28f * k, 0), torso, l.Top);
                Both(new Vector3(0, 0.58f * k, 0), new Vector3(0.12f, 0.06f, 0.12f), l.Skin);   // neck
                if ((g & FigureGear.Vest) != 0)
                    Both(new Vector3(0, 0.32f * k, 0.005f), new Vector3(0.49f * w, 0.38f * k, 0.29f), l.Accent);
                if ((g & FigureGear.Vest) != 0)
                {
                    // Pouches along the front of the vest.
                    for (int i = -1; i <= 1; i++)
                        mb.Box(new Vector3(i * 0.12f * w, 0.22f * k, 0.16f), new Vector3(0.09f, 0.1f, 0.04f), l.Accent.Scale(0.75f));
                }
                if ((g & FigureGear.Camo) != 0) Camo(mb, new Vector3(0, 0.28f * k, 0), torso, l.Top);
                return true;
            }
            case Bone.Head:
                Head(l, mb, far);
                return true;
            case Bone.UpperArmL or Bone.UpperArmR:
            {
                var size = new Vector3(0.12f, 0.3f * k, 0.14f);
                Both(new Vector3(0, -0.15f * k, 0), size, l.Top);
                if ((g & FigureGear.Camo) != 0) Camo(mb, new Vector3(0, -0.15f * k, 0), size, l.Top);
                if ((g & FigureGear.Armband) != 0 && bone == Bone.UpperArmL)
                    mb.Box(new Vector3(0, -0.12f * k, 0), new Vector3(0.13f, 0.06f, 0.15f), new Color(190, 30, 30));
                return (g & (FigureGear.Camo | FigureGear.Armband)) != 0;
            }
            case Bone.LowerArmL or Bone.LowerArmR:
                mb.Box(new Vector3(0, -0.14f * k, 0), new Vector3(0.11f, 0.28f * k, 0.12f), (g & FigureGear.ShortSleeves) != 0 ? l.Skin : l.Top);
                return false;
            case Bone.HandL or Bone.HandR:
                mb.Box(new Vector3(0, -0.05f, 0), new Vector3(0.1f, 0.1f, 0.1f), (g & FigureGear.Balaclava) != 0 ? new Color(24, 24, 24) : l.Skin);
                return false;
            case Bone.UpperLegL or Bone.UpperLegR:
            {
                var size = new Vector3(0.17f * w, 0.44f * k, 0.2f);
                Both(new Vector3(0, -0.22f * k, 0), size, l.Legs);
                if ((g & FigureGear.Camo) != 0) Camo(mb, new Vector3(0, -0.22f * k, 0), size, l.Legs);
                return (g & FigureGear.Camo) != 0;
            }
            case Bone.LowerLegL or Bone.LowerLegR:
                Both(new Vector3(0, -0.21f * k, 0), new Vector3(0.15f * w, 0.42f * k, 0.18f), l.Legs);
                // Boots on the fighters, plain shoes on everyone else.
                if ((g & (FigureGear.Vest | FigureGear.Camo)) != 0)
                    mb.Box(new Vector3(0, -0.36f * k, 0), new Vector3(0.16f * w, 0.12f * k, 0.19f), new Color(48, 38, 28));
                return (g & (FigureGear.Vest | FigureGear.Camo)) != 0;
            default:   // feet
                mb.Box(new Vector3(0, -0.02f, 0.05f), new Vector3(0.16f, 0.08f, 0.28f), shoe);
                return false;
        }
    }

    // Blotches of a darker and a browner shade over a box's front, back and sides.
    static void Camo(MeshBuilder mb, Vector3 centre, Vector3 size, Color base_)
    {
        var dark = base_.Scale(0.62f);
        var brown = Color.Lerp(base_, new Color(110, 80, 45), 0.6f);
        var h = size * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            float fy = (i % 2 == 0 ? 0.3f : -0.35f) * h.Y, fx = (i < 2 ? -0.35f : 0.4f) * h.X;
            var c = i % 3 == 0 ? dark : brown;
            var patch = new Vector3(size.X * 0.35f, size.Y * 0.28f, 0.01f);
            mb.Box(centre + new Vector3(fx, fy, h.Z), patch, c);
            mb.Box(centre + new Vector3(-fx, -fy, -h.Z), patch, c);
        }
    }

    static void Head(FigureLook l, MeshBuilder mb, MeshBuilder far)
    {
        var g = l.Gear;
        var head = new Vector3(0.24f, 0.26f, 0.25f);
        var c = new Vector3(0, 0.13f, 0);
        bool masked = (g & FigureGear.Balaclava) != 0;
        var face = masked ? new Color(24, 24, 24) : l.Skin;
        mb.Box(c, head, face); far.Box(c, head, face);
        if (masked)
        {
            // The eye slit shows a band of skin.
            mb.Box(new Vector3(0, 0.16f, 0.121f), new Vector3(0.2f, 0.055f, 0.012f), l.Skin);
            far.Box(new Vector3(0, 0.16f, 0.121f), new Vector3(0.2f, 0.055f, 0.012f), l.Skin);
        }
        // Eyes.
        mb.Box(new Vector3(-0.055f, 0.16f, 0.127f), new Vector3(0.04f, 0.03f, 0.01f), new Color(30, 30, 30));
        mb.Box(new Vector3(0.055f, 0.16f, 0.127f), new Vector3(0.04f, 0.03f, 0.01f), new Color(30, 30, 30));
        if ((g & FigureGear.Bandana) != 0)
        {
            // A triangle of cloth over the nose and mouth.
            var band = new Color(150, 24, 26);
            mb.Box(new Vector3(0, 0.07f, 0.015f), new Vector3(0.255f, 0.1f, 0.255f), band);
            far.Box(new Vector3(0, 0.07f, 0.015f), new Vector3(0.255f, 0.1f, 0.255f), band);
            mb.Wedge(new Vector3(0, -0.02f, 0.13f), new Vector3(0.2f, 0.06f, 0.02f), band);
        }
        float top = 0.26f;
        if ((g & FigureGear.Helmet) != 0)
        {
            mb.Sphere(new Vector3(0, top - 0.05f, 0), 0.17f, 6, l.Head);
            mb.Box(new Vector3(0, top - 0.06f, 0), new Vector3(0.34f, 0.03f, 0.34f), l.Head);   // rim
            far.Box(new Vector3(0, top - 0.02f, 0), new Vector3(0.32f, 0.12f, 0.32f), l.Head);
        }
        else if ((g & (FigureGear.Cap | FigureGear.BackwardCap)) != 0)
        {
            float peak = (g & FigureGear.BackwardCap) != 0 ? -0.17f : 0.17f;
            mb.Box(new Vector3(0, top + 0.02f, 0), new Vector3(0.27f, 0.08f, 0.27f), l.Head);
            mb.Box(new Vector3(0, top - 0.005f, peak), new Vector3(0.22f, 0.025f, 0.11f), l.Head);
            far.Box(new Vector3(0, top + 0.02f, 0), new Vector3(0.27f, 0.08f, 0.27f), l.Head);
        }
        else if ((g & FigureGear.Beanie) != 0)
        {
            mb.Box(new Vector3(0, top + 0.03f, 0), new Vector3(0.26f, 0.1f, 0.26f), l.Head);
            mb.Box(new Vector3(0, top + 0.1f, 0), new Vector3(0.08f, 0.05f, 0.08f), l.Head.Scale(0.8f));
            far.Box(new Vector3(0, top + 0.03f, 0), new Vector3(0.26f, 0.1f, 0.26f), l.Head);
        }
        else if ((g & FigureGear.Hair) != 0)
        {
            mb.Box(new Vector3(0, top + 0.01f, -0.015f), new Vector3(0.255f, 0.06f, 0.245f), l.Head);
            mb.Box(new Vector3(0, 0.17f, -0.12f), new Vector3(0.25f, 0.16f, 0.04f), l.Head);
            far.Box(new Vector3(0, top + 0.01f, -0.015f), new Vector3(0.255f, 0.06f, 0.245f), l.Head);
        }
        else if (masked)
        {
            mb.Box(new Vector3(0, top + 0.015f, 0), new Vector3(0.25f, 0.04f, 0.26f), new Color(24, 24, 24));
        }
    }

    /// <summary>
    /// What a figure of <paramref name="look"/> leaves when it dies by falling limp: a physics ragdoll that falls
    /// from the pose its bones have when it starts (copy the dying figure's bones onto it by name the frame it is
    /// placed), lies still, leaves the simulation once at rest and removes itself after 10 s.
    /// </summary>
    public static Template RagdollTemplate(FigureLook look) => new(look.Name + " ragdoll", () =>
    {
        var body = Build(look.Name + " ragdoll", look);
        body.GetComponent<FootPlacement>()!.Enabled = false;
        body.GetComponent<Animator>()!.Graph = null;
        JointedAtAnyDistance(body);
        var ragdoll = body.AddComponent<Ragdoll>();
        ragdoll.Lifetime = 10f;
        return body;
    });
}
