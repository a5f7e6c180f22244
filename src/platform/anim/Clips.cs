using System.Numerics;

namespace Blueline.Platform.Anim;

/// <summary>
/// Procedural clips for jointed figures facing +Z with limbs hanging down in the rest pose. Angles are in
/// degrees as the figure feels them (see <see cref="Pose.Turn"/>): a negative pitch swings a hanging limb
/// forward, a positive pitch bends a knee back or leans the spine forward, a positive yaw or roll goes to the
/// figure's right. Every clip is a pure function of its phase, so sampling allocates nothing.
/// </summary>
public static class Clips
{
    const float Tau = MathF.PI * 2f;
    static float Sin(float phase, float shift = 0f) => MathF.Sin((phase + shift) * Tau);
    static float Cos(float phase, float shift = 0f) => MathF.Cos((phase + shift) * Tau);
    static float Smooth(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3 - 2 * t); }

    /// <summary>Standing, breathing, a rifle (if any) held low across the body.</summary>
    public static readonly AnimClip Idle = new("Idle", 3.2f, true, (p, pose) =>
    {
        float breath = Sin(p);
        pose.Turn(Bone.Spine, 1.5f + breath * 1.2f);
        pose.Turn(Bone.Head, -1f - breath * 1f);
        LowReady(pose, breath);
        pose.Turn(Bone.UpperLegL, 0, 0, -2f);
        pose.Turn(Bone.UpperLegR, 0, 0, 2f);
        pose.HipsOffset = new Vector3(0, breath * 0.004f, 0);
    });

    /// <summary>Standing with the weight on one leg, looking around.</summary>
    public static readonly AnimClip IdleLookAround = new("IdleLookAround", 5f, true, (p, pose) =>
    {
        float look = Sin(p) * 40f;
        pose.Turn(Bone.Head, 2f, look * 0.9f);
        pose.Turn(Bone.Spine, 2f, look * 0.25f, 2f);
        LowReady(pose, Sin(p, 0.25f));
        pose.Turn(Bone.UpperLegL, -4f, 0, -6f);
        pose.Turn(Bone.LowerLegL, 8f);
        pose.Turn(Bone.UpperLegR, 0, 0, 3f);
        pose.HipsOffset = new Vector3(-0.03f, -0.015f, 0);   // over the right leg
    });

    static void LowReady(Pose pose, float breath)
    {
        pose.Turn(Bone.UpperArmR, -20f + breath, 0, 10f);
        pose.Turn(Bone.LowerArmR, -60f);
        pose.Turn(Bone.HandR, 70f, -25f);
        pose.Turn(Bone.UpperArmL, -25f - breath, 0, -12f);
        pose.Turn(Bone.LowerArmL, -70f, 30f);
    }

    /// <summary>Walking at about 1.4 m/s: one stride cycle (two steps) per clip.</summary>
    public static readonly AnimClip Walk = new("Walk", 1.05f, true, (p, pose) => Stride(p, pose, 26f, 40f, 18f, 4f, 0.025f, false), 1.4f);

    /// <summary>Unarmed walking with free-swinging arms (pedestrians).</summary>
    public static readonly AnimClip Stroll = new("Stroll", 1.1f, true, (p, pose) => Stride(p, pose, 24f, 38f, 22f, 2f, 0.02f, true), 1.3f);

    /// <summary>Running at about 5 m/s, leaning into it.</summary>
    public static readonly AnimClip Run = new("Run", 0.66f, true, (p, pose) => Stride(p, pose, 45f, 95f, 40f, 14f, 0.06f, false), 5f);

    /// <summary>Unarmed running (fleeing pedestrians).</summary>
    public static readonly AnimClip Sprint = new("Sprint", 0.62f, true, (p, pose) => Stride(p, pose, 48f, 100f, 50f, 12f, 0.06f, true), 5.5f);

    static void Stride(float p, Pose pose, float leg, float knee, float arm, float lean, float bob, bool freeArms)
    {
        float s = Sin(p);
        // Legs: the swinging leg goes forward while the other pushes back; a knee folds on the way forward.
        pose.Turn(Bone.UpperLegL, -s * leg);
        pose.Turn(Bone.UpperLegR, s * leg);
        pose.Turn(Bone.LowerLegL, MathF.Max(0, Sin(p, 0.15f)) * knee + 4f);
        pose.Turn(Bone.LowerLegR, MathF.Max(0, -Sin(p, 0.15f)) * knee + 4f);
        pose.Turn(Bone.FootL, s * 10f);
        pose.Turn(Bone.FootR, -s * 10f);
        pose.Turn(Bone.Spine, lean, s * 6f);
        pose.Turn(Bone.Head, -lean * 0.6f, -s * 4f);
        pose.HipsOffset = new Vector3(0, -bob * MathF.Abs(Cos(p)), 0);
        if (freeArms)
        {
            pose.Turn(Bone.UpperArmL, s * arm, 0, -5f);
            pose.Turn(Bone.UpperArmR, -s * arm, 0, 5f);
            pose.Turn(Bone.LowerArmL, -15f - arm * 0.6f - MathF.Max(0, s) * arm * 0.5f);
            pose.Turn(Bone.LowerArmR, -15f - arm * 0.6f - MathF.Max(0, -s) * arm * 0.5f);
        }
        else
        {
            // A rifle across the chest bobs with the step instead of swinging.
            float b = s * arm * 0.15f;
            pose.Turn(Bone.UpperArmR, -25f + b, 0, 10f);
            pose.Turn(Bone.LowerArmR, -60f - b);
            pose.Turn(Bone.HandR, 70f, -25f);
            pose.Turn(Bone.UpperArmL, -30f - b, 0, -12f);
            pose.Turn(Bone.LowerArmL, -70f, 30f);
        }
    }

    /// <summary>A limping run: short steps on the right leg, the body bent over, one arm pressed to the side.</summary>
    public static readonly AnimClip InjuredRun = new("InjuredRun", 0.9f, true, (p, pose) =>
    {
        float s = Sin(p);
        float left = MathF.Max(0, s), right = MathF.Max(0, -s);
        pose.Turn(Bone.UpperLegL, -s * 38f);
        pose.Turn(Bone.UpperLegR, s * 18f);
        pose.Turn(Bone.LowerLegL, MathF.Max(0, Sin(p, 0.15f)) * 80f + 4f);
        pose.Turn(Bone.LowerLegR, 6f + right * 15f);
        pose.Turn(Bone.Spine, 22f + left * 6f, s * 5f, -8f + right * 6f);
        pose.Turn(Bone.Head, -14f, 0, 6f);
        pose.Turn(Bone.UpperArmR, -25f, 0, 10f);
        pose.Turn(Bone.LowerArmR, -60f);
        pose.Turn(Bone.HandR, 70f, -25f);
        pose.Turn(Bone.UpperArmL, 8f, 0, -10f);
        pose.Turn(Bone.LowerArmL, -80f, 40f);
        pose.HipsOffset = new Vector3(0, -0.05f - right * 0.07f, 0);
    }, 3.2f);

    /// <summary>The rifle raised to the shoulder, held steady (between shots).</summary>
    public static readonly AnimClip Aim = new("Aim", 2f, true, (p, pose) => Shoulder(pose, Sin(p) * 0.6f));

    /// <summary>One shot: the rifle kicks up and back and settles (0.15 s).</summary>
    public static readonly AnimClip Fire = new("Fire", 0.15f, false, (p, pose) =>
    {
        float kick = p < 0.25f ? p / 0.25f : 1 - Smooth((p - 0.25f) / 0.75f);
        Shoulder(pose, 0);
        pose.Recoil = kick;
        pose.Turn(Bone.Spine, -kick * 3f);
        pose.Turn(Bone.Head, kick * 2f);
    });

    static void Shoulder(Pose pose, float sway)
    {
        // Bladed stance: body turned a little to the right, the right elbow out, the left hand under the barrel.
        pose.Turn(Bone.Spine, 4f, 18f + sway);
        pose.Turn(Bone.Head, 2f, -16f);
        pose.Turn(Bone.UpperArmR, -55f, -15f, 35f);
        pose.Turn(Bone.LowerArmR, -70f, 0, 0);
        pose.Turn(Bone.HandR, 35f, -10f);
        pose.Turn(Bone.UpperArmL, -70f, 20f, 10f);
        pose.Turn(Bone.LowerArmL, -35f);
        pose.Turn(Bone.UpperLegL, -12f, 0, -5f);
        pose.Turn(Bone.LowerLegL, 10f);
        pose.Turn(Bone.UpperLegR, 8f, 0, 6f);
        pose.Turn(Bone.LowerLegR, 6f);
        pose.HipsOffset = new Vector3(0, -0.03f, 0);
    }

    /// <summary>A flinch from a hit: the torso snaps back and recovers (0.45 s).</summary>
    public static readonly AnimClip Hit = new("Hit", 0.45f, false, (p, pose) =>
    {
        float k = p < 0.2f ? Smooth(p / 0.2f) : 1 - Smooth((p - 0.2f) / 0.8f);
        pose.Turn(Bone.Spine, -18f * k, 10f * k, 6f * k);
        pose.Turn(Bone.Head, -20f * k, 0, -8f * k);
        pose.Turn(Bone.UpperArmR, -25f + 10f * k, 0, 10f + 20f * k);
        pose.Turn(Bone.LowerArmR, -60f);
        pose.Turn(Bone.HandR, 70f, -25f);
        pose.Turn(Bone.UpperArmL, -25f + 30f * k, 0, -12f - 25f * k);
        pose.Turn(Bone.LowerArmL, -70f + 30f * k);
        pose.Turn(Bone.UpperLegL, -15f * k);
        pose.Turn(Bone.LowerLegL, 20f * k);
        pose.HipsOffset = new Vector3(0, -0.04f * k, -0.06f * k);
    });

    /// <summary>Shot dead: the knees give, the body falls on its back and lies still (1.3 s, holds its last frame).</summary>
    public static readonly AnimClip DeathBackward = new("DeathBackward", 1.3f, false, (p, pose) => Fall(p, pose, -1f));

    /// <summary>Knocked down: the body pitches forward onto its front (1.1 s, holds its last frame).</summary>
    public static readonly AnimClip FallForward = new("FallForward", 1.1f, false, (p, pose) => Fall(p, pose, 1f));

    static void Fall(float p, Pose pose, float dir)
    {
        // First the knees buckle, then the whole body tips over about the feet and lands flat.
        float buckle = Smooth(p / 0.35f);
        float tip = Smooth((p - 0.15f) / 0.6f);
        float land = Smooth((p - 0.7f) / 0.3f);
        pose.Turn(Bone.Hips, dir * 88f * tip, 0, 6f * tip);
        pose.HipsOffset = new Vector3(0, -0.78f * tip - 0.1f * buckle * (1 - tip), dir * 0.25f * tip);
        pose.Turn(Bone.UpperLegL, -dir * 25f * buckle * (1 - land) - 10f * land, 0, -6f * land);
        pose.Turn(Bone.LowerLegL, 45f * buckle * (1 - land) + 8f * land);
        pose.Turn(Bone.UpperLegR, -dir * 15f * buckle * (1 - land), 0, 10f * land);
        pose.Turn(Bone.LowerLegR, 30f * buckle * (1 - land) + 20f * land);
        pose.Turn(Bone.Spine, dir * 15f * buckle * (1 - land) - dir * 4f * land);
        pose.Turn(Bone.Head, -dir * 25f * tip * (1 - land) + dir * 10f * land, 25f * land);
        // Arms fly up and out and then lie spread.
        float arms = tip * (1 - 0.4f * land);
        pose.Turn(Bone.UpperArmL, dir * -60f * arms, 0, -70f * arms);
        pose.Turn(Bone.UpperArmR, dir * -40f * arms, 0, 85f * arms);
        pose.Turn(Bone.LowerArmL, -30f * arms);
        pose.Turn(Bone.LowerArmR, -20f * arms);
    }

    /// <summary>Sitting astride, leaning forward with the arms out to the bars and the knees bent; a slight sway.</summary>
    public static readonly AnimClip Ride = new("Ride", 2.4f, true, (p, pose) =>
    {
        float sway = Sin(p);
        pose.Turn(Bone.Spine, 24f + Sin(p, 0.3f) * 2f, 0, sway * 3f);
        pose.Turn(Bone.Head, -18f, sway * 6f);
        pose.Turn(Bone.UpperArmL, -60f, 0, -12f);
        pose.Turn(Bone.UpperArmR, -60f, 0, 12f);
        pose.Turn(Bone.LowerArmL, -25f);
        pose.Turn(Bone.LowerArmR, -25f);
        pose.Turn(Bone.UpperLegL, -80f, 0, -14f);
        pose.Turn(Bone.UpperLegR, -80f, 0, 14f);
        pose.Turn(Bone.LowerLegL, 85f);
        pose.Turn(Bone.LowerLegR, 85f);
        pose.HipsOffset = new Vector3(0, -0.35f, 0);
    });

    /// <summary>Crouched on a step, leaning in to hold on with both hands; a slight sway.</summary>
    public static readonly AnimClip HangOn = new("HangOn", 2f, true, (p, pose) =>
    {
        float sway = Sin(p);
        pose.Turn(Bone.Spine, 30f + Sin(p, 0.3f) * 3f, 0, sway * 4f);
        pose.Turn(Bone.Head, -28f, sway * 10f);
        pose.Turn(Bone.UpperArmL, -120f, 0, -8f);
        pose.Turn(Bone.UpperArmR, -120f, 0, 8f);
        pose.Turn(Bone.LowerArmL, -20f);
        pose.Turn(Bone.LowerArmR, -20f);
        pose.Turn(Bone.UpperLegL, -35f, 0, -6f);
        pose.Turn(Bone.UpperLegR, -35f, 0, 6f);
        pose.Turn(Bone.LowerLegL, 55f);
        pose.Turn(Bone.LowerLegR, 55f);
        pose.Turn(Bone.FootL, -20f);
        pose.Turn(Bone.FootR, -20f);
        pose.HipsOffset = new Vector3(0, -0.12f + sway * 0.01f, -0.05f);
    });
}
