/*
 * Builds a figure of box meshes under a root that carries the FigureRig and the Animator. A local
 * function makes one bone, files its transform in the rig under the bone's enum value and returns
 * it as parent for the next, so parents must be built before their children. Positions are
 * relative to the parent joint, and the limb and IK tests rely on these lengths.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Anim;

/// <summary>A plain jointed figure (the proportions of the game's figures, one box per bone) for the animation tests.</summary>
public static class TestRig
{
    public static SceneObject Build(Scene? scene, string name = "Figure", SceneObject? parent = null)
    {
        // With a parent given, the scene is not used and may be null. Without one it must not be.
        var root = parent != null ? new SceneObject(name, parent) : scene!.Create(name);
        var rig = root.AddComponent<FigureRig>();
        root.AddComponent<Animator>();
        Transform B(Bone bone, Transform? p, Vector3 local, Vector3 size, Vector3 centre)
        {
            // A bone without a parent bone, here the hips, hangs directly under the root.
            var o = new SceneObject(bone.ToString(), p?.Owner ?? root);
            o.Transform.LocalPosition = local;
            var mb = new MeshBuilder();
            // The box is offset from the bone's origin, so the bone turns about its joint rather
            // than its middle.
            mb.Box(centre, size, Color.Gray);
            o.AddComponent<MeshRenderer>().Mesh = mb.ToMesh(bone.ToString());
            rig.Bones[(int)bone] = o.Transform;
            return o.Transform;
        }
        var hips = B(Bone.Hips, null, new Vector3(0, 0.92f, 0), new Vector3(0.4f, 0.16f, 0.24f), Vector3.Zero);
        var spine = B(Bone.Spine, hips, new Vector3(0, 0.08f, 0), new Vector3(0.46f, 0.56f, 0.26f), new Vector3(0, 0.28f, 0));
        B(Bone.Head, spine, new Vector3(0, 0.6f, 0), new Vector3(0.24f, 0.26f, 0.25f), new Vector3(0, 0.13f, 0));
        // The sign mirrors the limb: left is +X and right is -X.
        foreach (var (s, u, l, h) in new[] { (1f, Bone.UpperArmL, Bone.LowerArmL, Bone.HandL), (-1f, Bone.UpperArmR, Bone.LowerArmR, Bone.HandR) })
        {
            // Shoulder height is 0.92 + 0.08 + 0.52 = 1.52, and the arm measures 0.3 + 0.28 = 0.58
            // to the wrist.
            var ut = B(u, spine, new Vector3(s * 0.3f, 0.52f, 0), new Vector3(0.12f, 0.3f, 0.14f), new Vector3(0, -0.15f, 0));
            var lt = B(l, ut, new Vector3(0, -0.3f, 0), new Vector3(0.11f, 0.28f, 0.12f), new Vector3(0, -0.14f, 0));
            B(h, lt, new Vector3(0, -0.28f, 0), new Vector3(0.1f, 0.1f, 0.1f), new Vector3(0, -0.05f, 0));
        }
        foreach (var (s, u, l, f) in new[] { (1f, Bone.UpperLegL, Bone.LowerLegL, Bone.FootL), (-1f, Bone.UpperLegR, Bone.LowerLegR, Bone.FootR) })
        {
            var ut = B(u, hips, new Vector3(s * 0.11f, -0.04f, 0), new Vector3(0.17f, 0.44f, 0.2f), new Vector3(0, -0.22f, 0));
            var lt = B(l, ut, new Vector3(0, -0.44f, 0), new Vector3(0.15f, 0.42f, 0.18f), new Vector3(0, -0.21f, 0));
            // The ankle ends at 0.92 - 0.04 - 0.44 - 0.42 = 0.02. The foot box is shifted toward
            // +Z, the way the figure faces.
            B(f, lt, new Vector3(0, -0.42f, 0), new Vector3(0.16f, 0.08f, 0.28f), new Vector3(0, -0.02f, 0.05f));
        }
        return root;
    }
}
