using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Enemies;

/// <summary>Marks the muzzle-flash object of a gunman's gun (its mesh is shown while a shot is fired).</summary>
public sealed class muzzel_FlashScript : Component { }

/// <summary>
/// A stationary enemy gunman (on a roof, at a road block): when the player is within range it turns to him,
/// plays its attack, fires one ray-cast shot that sends "Damage" to what it meets and repeats after a pause,
/// with at most one damaging shot every 4 s. Takes "Damage" itself, shows its own floating bar and reports its
/// death to the mission controller 2 s after it falls. It runs its own routine, apart from the soldiers' roster.
/// </summary>
public sealed class EnemyAi : Component, IObjectiveTarget
{
    public const float ShotDamage = 20f, Cooldown = 4f;
    public static readonly Vector3 BarOffset = new(0, 2.4f, 0);

    public float distance;
    public float RemainingDistance = 70f;
    public Transform? myTransform;
    public Transform? target;
    public MeshRenderer? muzzleFlash;
    public float hitPoints = 100f;
    public float starting_HP;
    public float speed = 1f;
    public bool isDie;
    public RaycastHit hit;
    public float rayLength = 200f;
    public AudioClip? firesound;
    public float fireFxRandPitch = 0.86f;
    public HealthBarFill? healthFillHUD;
    public SceneObject? HealthCanves;
    public Animator? animator;
    public bool ishit;
    public AudioClip? die;
    /// <summary>Played on the gunman's audio source for every bullet that strikes him (the level manager's hit clip when left empty).</summary>
    public AudioClip? hitSound;
    /// <summary>The floating bar to make at start; none means no bar.</summary>
    public Template? BarTemplate;
    /// <summary>The figure that stands for the gunman: kept upright while the gunman itself aims up or down.</summary>
    public Transform? Figure;
    public Random random = GameRandom.Shared;

    static readonly object BoxedShot = ShotDamage;
    bool _reported;

    public bool IsOpen => !isDie && IsActiveAndEnabled;

    protected override void Start()
    {
        starting_HP = hitPoints;
        target ??= LevelManager.Instance?.PlayerMain?.Transform;
        hitSound ??= LevelManager.Instance?.EnemyHitClip;
        myTransform = Transform;
        animator ??= Owner.GetComponentInChildren<Animator>(includeInactive: true);
        var marker = Owner.GetComponentInChildren<muzzel_FlashScript>(includeInactive: true);
        muzzleFlash = marker?.Owner.GetComponent<MeshRenderer>() ?? marker?.Owner.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (muzzleFlash != null) { muzzleFlash.Owner.SetActive(true); muzzleFlash.Visible = false; }
        if (BarTemplate != null)
        {
            var bar = SceneObject.Instantiate(BarTemplate, BarOffset, Quaternion.Identity, Owner);
            healthFillHUD = bar.GetComponentInChildren<HealthBarFill>(includeInactive: true);
            HealthCanves = bar;
        }
        StartRoutine(AttackCycle());
    }

    protected override void LateUpdate()
    {
        if (HealthCanves != null) EnemyHealthFiller.FaceCamera(HealthCanves.Transform);
        if (Figure != null)
        {
            var f = Transform.Forward; f.Y = 0;
            // The gunman's forward (-Z) aims; the figure's front is its +Z.
            if (f.LengthSquared() > 1e-6f) Figure.Rotation = NavAgent.Facing(f);
        }
    }

    IEnumerator<Wait?> AttackCycle()
    {
        while (true)
        {
            distance = target.IsAlive() ? Vector3.Distance(Transform.Position, target!.Position) : float.PositiveInfinity;
            if (distance <= RemainingDistance && !isDie)
            {
                float wait = random.NextSingle() * 2f;
                Transform.LookAt(target!.Position + Vector3.UnitY * 3f);
                yield return Wait.Seconds(wait);
                animator?.SetBool("Attack", true);
                yield return Wait.Seconds(0.4f);
                if (!ishit) Shot();
                if (muzzleFlash != null) muzzleFlash.Visible = true;
                yield return Wait.Seconds(0.3f);
                if (muzzleFlash != null) muzzleFlash.Visible = false;
            }
            animator?.SetBool("Attack", false);
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>One ray from the gunman's own pivot along its forward; what it meets gets "Damage".</summary>
    public void Shot()
    {
        var from = Transform.Position;
        var dir = Transform.Forward;
        if (Physics.Raycast(from, dir, out hit, rayLength))
        {
            Log.Info("Player hited by enemy Side ------------------- >>>>>>>>>>>>>>>>>> " + hit.Object.Tag);
            hit.Object.SendMessageUpwards(MessageNames.Damage, BoxedShot);
            Log.Info("Player hited by enemy Side ------------------- >>>>>>>>>>>>>>>>>> ");
            var muzzle = muzzleFlash?.Transform.Position ?? from + Vector3.UnitY * 1.4f;
            EnemyManager.Instance?.Bullets.Trace(muzzle, hit.Point);
        }
        ishit = true;
        Invoke(() => ishit = false, Cooldown);
    }

    /// <summary>The "Damage" message: hit points off, the bar follows; at 0 the gunman falls.</summary>
    public void Damage(float damage)
    {
        if (isDie) return;
        hitPoints -= damage;
        if (healthFillHUD != null) healthFillHUD.FillAmount = starting_HP > 0 ? hitPoints / starting_HP : 0f;
        var src = Owner.GetComponent<AudioSource>();
        if (src != null && hitSound != null) src.PlayOneShot(hitSound);
        if (hitPoints > 0) return;
        HealthCanves?.SetActive(false);
        if (src != null && die != null) src.PlayOneShot(die);
        animator?.SetBool("Die", true);
        animator?.SetBool("Attack", false);
        isDie = true;
        foreach (var c in Owner.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        Invoke(Report, 2f);
    }

    void Report()
    {
        if (!_reported)
        {
            _reported = true;
            LevelsScript.Instance?.EnemyKilled();
        }
        SceneObject.Destroy(Owner);
    }
}
