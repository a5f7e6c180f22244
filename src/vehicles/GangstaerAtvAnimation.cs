namespace Blueline.Vehicles;

/// <summary>
/// Keeps a rider's hands on the handlebars or grips and feet on the footrests of the vehicle under him while
/// the body animates: in the animator's inverse-kinematics pass each limb present in <see cref="IKPoints"/>
/// is pinned to its target's position and rotation. Switching <see cref="ikActive"/> off hands the limbs back
/// to the animation.
/// </summary>
public sealed class GangstaerAtvAnimation : Component, IAnimatorIK
{
    /// <summary>The four targets on the vehicle; any may be missing.</summary>
    public sealed class IKPoint
    {
        public Transform? rightHand, leftHand, rightFoot, leftFoot;
    }

    public bool ikActive = true;
    public IKPoint IKPoints = new();
    Animator? animator;

    protected override void Start() => animator = Owner.GetComponent<Animator>();

    public void OnAnimatorIK(Animator a)
    {
        if (animator == null) return;
        float w = ikActive ? 1f : 0f;
        foreach (var goal in Goals)
        {
            animator.SetIKPositionWeight(goal, w);
            animator.SetIKRotationWeight(goal, w);
        }
        if (!ikActive) return;
        Pin(IKGoal.LeftHand, IKPoints.leftHand);
        Pin(IKGoal.RightHand, IKPoints.rightHand);
        Pin(IKGoal.RightFoot, IKPoints.rightFoot);
        Pin(IKGoal.LeftFoot, IKPoints.leftFoot);
    }

    static readonly IKGoal[] Goals = [IKGoal.RightHand, IKGoal.LeftHand, IKGoal.RightFoot, IKGoal.LeftFoot];

    void Pin(IKGoal goal, Transform? target)
    {
        if (target == null) return;
        animator!.SetIKPosition(goal, target.Position);
        animator.SetIKRotation(goal, target.Rotation);
    }
}
