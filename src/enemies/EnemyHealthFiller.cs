using System.Numerics;

namespace Blueline.Enemies;

/// <summary>Marks the root of a floating health bar (the object that is turned to the camera and hidden).</summary>
public sealed class EnemyHealthCanves : Component { }

/// <summary>
/// The fill of a floating bar: a strip whose width follows <see cref="FillAmount"/> (0 to 1) from its left end.
/// The strip is the first child of the object.
/// </summary>
public sealed class HealthBarFill : Component
{
    float _fill = 1f;
    public Transform? Strip;

    public float FillAmount
    {
        get => _fill;
        set
        {
            _fill = Math.Clamp(value, 0f, 1f);
            var s = Strip ?? (Owner.ChildList.Count > 0 ? Owner.ChildList[0].Transform : null);
            if (s != null) s.LocalScale = new Vector3(MathF.Max(_fill, 1e-4f), 1f, 1f);
        }
    }
}

/// <summary>
/// A soldier's floating health bar: made from the bar template when the component is created, kept turned
/// to the camera, filled with the soldier's health over its starting health and hidden when it reaches 0.
/// </summary>
public sealed class EnemyHealthFiller : Component
{
    /// <summary>Height of the bar over the soldier's feet.</summary>
    public static readonly Vector3 BarOffset = new(0, 2.6f, 0);

    /// <summary>The bar to make; none means the soldier fights without one.</summary>
    public Template? BarTemplate;
    public HealthBarFill? healthFillHUD;
    public SceneObject? HealthCanves;
    public float starting_HP;
    public float current_Hp;

    EnemyBehaviourAI? _soldier;

    protected override void Awake()
    {
        Enabled = true;
        if (BarTemplate == null) return;
        var bar = SceneObject.Instantiate(BarTemplate, BarOffset, Quaternion.Identity, Owner);
        healthFillHUD = bar.GetComponentInChildren<HealthBarFill>(includeInactive: true);
        HealthCanves = healthFillHUD?.Owner.GetComponentInParent<EnemyHealthCanves>()?.Owner ?? bar;
    }

    protected override void Start()
    {
        _soldier = Owner.GetComponent<EnemyBehaviourAI>();
        starting_HP = _soldier?.m_Data.Health ?? 0f;
        current_Hp = starting_HP;
    }

    /// <summary>Shows the soldier's health now; hides the bar at 0.</summary>
    public void DamageHealthBar()
    {
        if (healthFillHUD == null) return;
        _soldier ??= Owner.GetComponent<EnemyBehaviourAI>();
        if (_soldier == null) return;
        current_Hp = _soldier.m_Data.Health;
        float fill = starting_HP > 0 ? current_Hp / starting_HP : 0f;
        healthFillHUD.FillAmount = fill;
        if (fill <= 0f) HealthCanves?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (healthFillHUD == null || HealthCanves == null) return;
        FaceCamera(HealthCanves.Transform);
    }

    /// <summary>Turns a bar so that its face looks at the shown camera.</summary>
    public static void FaceCamera(Transform bar)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        bar.Rotation = cam.Transform.Rotation;
    }
}
