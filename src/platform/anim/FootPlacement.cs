using System.Numerics;

namespace Blueline.Platform.Anim;

/// <summary>
/// Keeps a figure's feet on the ground: a ray down under each foot finds the surface, the foot is lifted or
/// lowered onto it (keeping the lift the animation gives it), turned to the slope, and the hips sink as far
/// as the lower foot needs. Ground closer than the figure's own origin never pulls a foot below it by more
/// than <see cref="MaxDrop"/>. Works through the animator's IK pass; switch it off (a dying figure) to let the
/// animation stand.
/// </summary>
public sealed class FootPlacement : Component, IAnimatorIK
{
    /// <summary>How far above the foot the ray starts, and how far below the figure's origin ground is still looked for.</summary>
    public float ProbeHeight = 0.6f, MaxDrop = 0.45f;
    /// <summary>Height of the ankle over the sole of the foot.</summary>
    public float AnkleHeight = 0.08f;
    /// <summary>Layers the feet stand on.</summary>
    public int LayerMask = Physics.LayerMask.DefaultRaycastLayers;
    /// <summary>Share of the correction applied (0 = animation only).</summary>
    public float Weight = 1f;

    /// <summary>Ground heights found under the feet in the last pass (NaN where none was found).</summary>
    public float LeftGround { get; private set; } = float.NaN;
    public float RightGround { get; private set; } = float.NaN;

    public void OnAnimatorIK(Animator animator)
    {
        var rig = animator.Rig;
        var world = PhysicsWorld.Current;
        if (rig == null || world == null || Weight <= 0) return;
        var root = Transform;
        float baseY = root.Position.Y;
        var footL = rig[Bone.FootL]; var footR = rig[Bone.FootR];
        if (footL == null || footR == null) return;

        bool hasL = Probe(world, footL.Position, baseY, out var gl, out var nl);
        bool hasR = Probe(world, footR.Position, baseY, out var gr, out var nr);
        LeftGround = hasL ? gl : float.NaN;
        RightGround = hasR ? gr : float.NaN;
        if (!hasL && !hasR) return;
        if (!hasL) { gl = baseY; nl = Vector3.UnitY; }
        if (!hasR) { gr = baseY; nr = Vector3.UnitY; }

        // The body sinks by the lower foot's drop so that leg can reach; a foot on higher ground bends its knee.
        float drop = MathF.Min(0, MathF.Min(gl, gr) - baseY) * Weight;
        animator.BodyOffset += new Vector3(0, drop, 0);
        Place(animator, IKGoal.LeftFoot, footL, gl, nl, baseY);
        Place(animator, IKGoal.RightFoot, footR, gr, nr, baseY);
    }

    void Place(Animator animator, IKGoal goal, Transform foot, float ground, Vector3 normal, float baseY)
    {
        var p = foot.Position;
        // The lift the animation gives the foot (a step) is kept above the ground found.
        float lift = MathF.Max(0, p.Y - baseY - AnkleHeight);
        var target = new Vector3(p.X, ground + AnkleHeight + lift, p.Z);
        animator.SetIKPosition(goal, target);
        animator.SetIKPositionWeight(goal, Weight);
        animator.SetIKRotation(goal, LimbSolver.FromTo(Vector3.UnitY, normal) * foot.Rotation);
        animator.SetIKRotationWeight(goal, Weight * (lift < 0.05f ? 1f : 0.3f));
    }

    bool Probe(PhysicsWorld world, Vector3 foot, float baseY, out float ground, out Vector3 normal)
    {
        var origin = new Vector3(foot.X, MathF.Max(foot.Y, baseY) + ProbeHeight, foot.Z);
        float length = origin.Y - (baseY - MaxDrop);
        // The figure's own colliders (a capsule round the body) are stepped through.
        for (int tries = 0; tries < 3; tries++)
        {
            if (!world.Raycast(origin, -Vector3.UnitY, out var hit, length, LayerMask)) break;
            if (IsOwn(hit.Collider))
            {
                float step = hit.Distance + 0.01f;
                origin.Y -= step; length -= step;
                if (length <= 0) break;
                continue;
            }
            ground = hit.Point.Y;
            normal = hit.Normal.Y > 0.3f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
            return true;
        }
        ground = baseY; normal = Vector3.UnitY;
        return false;
    }

    bool IsOwn(Collider c)
    {
        for (var o = c.Owner; o != null; o = o.Parent) if (o == Owner) return true;
        return false;
    }
}

/// <summary>
/// Holds a long gun in the right hand: while the animator's state raises it (<see cref="Animator.GunUpWeight"/>)
/// the right hand goes to a point before the right shoulder with the gun along the figure's facing, kicked back
/// by the shot's recoil; while the state holds the gun at all (<see cref="Animator.HandsOnGunWeight"/>) the left
/// hand stays on its fore-grip.
/// </summary>
public sealed class SupportHandGrip : Component, IAnimatorIK
{
    public Transform? Grip;
    /// <summary>Where the right hand aims from, in the figure's frame (metres for a 1.8 m figure; its right is −X).</summary>
    public Vector3 AimPoint = new(-0.1f, 1.36f, 0.3f);

    public void OnAnimatorIK(Animator animator)
    {
        if (animator.Rig is not { } rig) return;
        var root = rig.Transform;
        float k = rig.Height / 1.8f;
        float up = animator.GunUpWeight;
        if (up > 0)
        {
            float kick = animator.Recoil;
            var local = AimPoint * k + new Vector3(0, 0.02f, -0.07f) * kick;
            animator.SetIKPosition(IKGoal.RightHand, root.TransformPoint(local));
            animator.SetIKPositionWeight(IKGoal.RightHand, up);
            animator.SetIKRotation(IKGoal.RightHand, root.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f * kick));
            animator.SetIKRotationWeight(IKGoal.RightHand, up);
            // The elbow out to the right and down.
            animator.SetIKHintPosition(IKGoal.RightHand, root.TransformPoint(new Vector3(-0.6f, 0.9f, 0.1f) * k));
        }
        float w = animator.HandsOnGunWeight;
        if (Grip == null || w <= 0) return;
        animator.SetIKPosition(IKGoal.LeftHand, Grip.Position);
        animator.SetIKPositionWeight(IKGoal.LeftHand, w);
        // The elbow hangs below and out to the left of the gun.
        var down = Vector3.Transform(new Vector3(0.6f, -1f, 0), root.Rotation);
        animator.SetIKHintPosition(IKGoal.LeftHand, Grip.Position + down);
    }
}
