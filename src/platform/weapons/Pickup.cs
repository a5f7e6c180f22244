using System.Numerics;

namespace Blueline.Platform.Weapons;

/// <summary>
/// Something lying in the world that the collector takes by walking over it: within
/// <see cref="Radius"/> of <see cref="Collector"/> it sends <see cref="MessageName"/> with
/// <see cref="Amount"/> to the collector's object and goes; it comes back after
/// <see cref="RespawnSeconds"/> (0: never). It spins slowly so it catches the eye.
/// </summary>
public abstract class Pickup : Component
{
    public Transform? Collector;
    public float Radius = 1.3f;
    public int Amount;
    public string MessageName = "";
    public float RespawnSeconds;
    public AudioSource? Audio;
    public AudioClip? Sound;

    float _away = -1f;
    public bool Available => _away < 0f;

    protected override void Update()
    {
        Transform.Rotate(new Vector3(0, 90f * Time.deltaTime, 0));
        if (!Available)
        {
            _away -= Time.deltaTime;
            if (_away <= 0f && RespawnSeconds > 0f) Show(true);
            return;
        }
        var c = Collector;
        if (c == null || !c.Owner.ActiveInHierarchy) return;
        var d = c.Position - Transform.Position;
        d.Y *= 0.5f;
        if (d.LengthSquared() > Radius * Radius) return;
        if (MessageName.Length > 0) c.Owner.SendMessage(MessageName, Amount);
        if (Audio != null && Sound != null) Audio.PlayOneShot(Sound);
        if (RespawnSeconds > 0f) { _away = RespawnSeconds; Show(false); }
        else { _away = 1f; SceneObject.Destroy(Owner); }
    }

    void Show(bool on)
    {
        if (on) _away = -1f;
        foreach (var r in Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Visible = on;
    }
}

/// <summary>Rounds for the gun in hand.</summary>
public sealed class AmmoPickup : Pickup { public AmmoPickup() { Amount = 60; } }

/// <summary>Grenades.</summary>
public sealed class GrenadePickup : Pickup { public GrenadePickup() { Amount = 2; } }
