using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// A first-aid kit lying where an enemy fell: when the officer (tag "Player", on the entering collider or a
/// parent) walks into its trigger it sends him "AddHealth" with <see cref="Amount"/>, plays its sound and
/// goes. Anything else passes through it.
/// </summary>
public sealed class HealthPickup : Component
{
    public const string PlayerTag = "Player";
    public const string AddHealthMessage = "AddHealth";
    public int Amount = 40;
    public AudioSource? Audio;
    public AudioClip? Sound;
    /// <summary>Seconds it lies there before it goes by itself (0: for ever).</summary>
    public float Lifetime = 30f;
    bool _taken;

    public bool Taken => _taken;

    protected override void Start()
    {
        if (Lifetime > 0f) SceneObject.Destroy(Owner, Lifetime);
    }

    protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 90f * Time.deltaTime, 0));

    protected override void OnTriggerEnter(Collider other)
    {
        if (_taken) return;
        SceneObject? player = null;
        for (var p = other.Owner; p != null; p = p.Parent) if (p.CompareTag(PlayerTag)) { player = p; break; }
        if (player == null) return;
        _taken = true;
        Log.Info("HealthPickup_Taken");
        player.SendMessageUpwards(AddHealthMessage, Amount);
        if (Audio != null && Sound != null) Audio.PlayOneShot(Sound);
        SceneObject.Destroy(Owner, Audio != null && Sound != null ? Sound.Length : 0f);
        foreach (var r in Owner.GetComponentsInChildren<MeshRenderer>()) r.Visible = false;
    }
}
