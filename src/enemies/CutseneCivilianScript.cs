namespace Blueline.Enemies;

/// <summary>
/// A bystander of a cutscene: it logs whatever touches it, and falls (the animator trigger "dead") only
/// when the thing belongs to a car driven by the vehicle kit's AI driver. The player's car, props and
/// people do nothing to it.
/// </summary>
public sealed class CutseneCivilianScript : Component
{
    public const string DeadTrigger = "dead";
    /// <summary>What it leaves lying when it falls (null: the animator's fall only).</summary>
    public Template? Ragdoll;
    /// <summary>The drawn body, hidden when the ragdoll takes its place.</summary>
    public SceneObject? Figure;

    public bool HasFallen { get; private set; }
    Animator? _animator;

    protected override void Awake() => _animator = Owner.GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>();

    protected override void OnCollisionEnter(Collision collision) => Touched(collision.Collider);
    protected override void OnTriggerEnter(Collider other) => Touched(other);

    void Touched(Collider other)
    {
        Log.Info($"CutseneCivilianScript_Touched_{other.Owner.Name}");
        if (other.Owner.GetComponentInParent<AiDriver>() == null) return;
        _animator?.SetTrigger(DeadTrigger);
        if (HasFallen) return;
        HasFallen = true;
        foreach (var c in Owner.GetComponents<Collider>()) c.Enabled = false;
        if (Ragdoll != null)
        {
            SceneObject.Instantiate(Ragdoll, Transform.Position, Transform.Rotation);
            Figure?.SetActive(false);
        }
    }
}
