namespace Blueline.Platform.Anim;

/// <summary>The bones of a jointed figure, root (hips) first; each limb runs upper, lower, end.</summary>
public enum Bone
{
    Hips, Spine, Head,
    UpperArmL, LowerArmL, HandL,
    UpperArmR, LowerArmR, HandR,
    UpperLegL, LowerLegL, FootL,
    UpperLegR, LowerLegR, FootR,
}

/// <summary>
/// The skeleton of a figure built from code: one transform per <see cref="Bone"/>, children of each other
/// from the hips out, in the figure's rest pose. Animation states and the limb solver pose these.
/// </summary>
public sealed class FigureRig : Component
{
    public const int BoneCount = (int)Bone.FootR + 1;
    public readonly Transform[] Bones = new Transform[BoneCount];
    /// <summary>Standing height in metres, feet at the owner's origin.</summary>
    public float Height = 1.8f;
    /// <summary>Where a held gun sits (child of the right hand); null on unarmed figures.</summary>
    public Transform? GunSocket;
    /// <summary>The gun's muzzle point: shots start here.</summary>
    public Transform? Muzzle;
    /// <summary>The muzzle flash, shown while a shot is fired; off otherwise.</summary>
    public SceneObject? MuzzleFlash;

    public Transform this[Bone bone] => Bones[(int)bone];
}
