namespace Blueline.Enemies;

/// <summary>
/// Shows whether a fighter is still protected: its body's renderers wear <see cref="invincibilityMaterial"/>
/// while it is, <see cref="normalMaterial"/> after. At death <see cref="SetBlinkingDeath"/> makes the body
/// blink for the last second before it is taken away.
/// </summary>
public sealed class InvincibilityCloak : Component
{
    /// <summary>The body: the object whose renderers change their look and which blinks.</summary>
    public SceneObject? targetRenderer;
    /// <summary>Which of the body's renderers changes its look (in child order); -1: all of them.</summary>
    public int materialIndex = -1;
    public Material? normalMaterial;
    public Material? invincibilityMaterial;
    /// <summary>A glow round the body shown with the protected look (optional).</summary>
    public SceneObject? Shell;
    /// <summary>Whose protection it shows and when the body goes.</summary>
    public TacticalHealth? Health;

    public const float BlinkLead = 1.15f, BlinkSeconds = 1f, BlinkStep = 0.05f;

    /// <summary>Times the body was switched on or off by the blink.</summary>
    public int Toggles { get; private set; }
    public bool IsBlinking { get; private set; }

    readonly List<MeshRenderer> _renderers = new();

    protected override void Awake() => Health ??= Owner.GetComponentInParent<TacticalHealth>();

    /// <summary>The look follows the protection as it stands (the health, added before the cloak, has started it).</summary>
    protected override void OnEnable() => SetShader(!(Health?.IsInvincible ?? false));
    protected override void Start() => SetShader(!(Health?.IsInvincible ?? false));

    /// <summary>The normal look when <paramref name="isNormal"/>, else the protected one.</summary>
    public void SetShader(bool isNormal)
    {
        Shell?.SetActive(!isNormal);
        var m = isNormal ? normalMaterial : invincibilityMaterial;
        if (m == null || targetRenderer == null) return;
        if (_renderers.Count == 0) targetRenderer.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ForEach(_renderers.Add);
        for (int i = 0; i < _renderers.Count; i++)
            if (materialIndex < 0 || i == materialIndex) _renderers[i].Material = m;
    }

    /// <summary>Starts the death blink: the body blinks during the second that ends 0.15 s before it goes.</summary>
    public void SetBlinkingDeath()
    {
        if (IsBlinking || !Owner.ActiveInHierarchy) return;
        StartRoutine(Blink(Health?.BodyRemoveTime ?? BlinkLead));
    }

    IEnumerator<Wait?> Blink(float removeTime)
    {
        IsBlinking = true;
        float lead = removeTime - BlinkLead;
        if (lead > 0f) yield return Wait.RealSeconds(lead);
        float elapsed = 0f, last = 0f;
        while (elapsed < BlinkSeconds)
        {
            elapsed += Time.deltaTime;
            if (elapsed - last > BlinkStep)
            {
                last = elapsed;
                if (targetRenderer != null) { targetRenderer.SetActive(!targetRenderer.ActiveSelf); Toggles++; }
            }
            yield return null;
        }
        IsBlinking = false;
    }
}
