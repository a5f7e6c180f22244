using System.Numerics;

namespace Blueline.Platform.Weapons;

/// <summary>
/// Takes over the hands for a throw: on "throwstuff" it plays its throw clip, lets the grenade go part
/// way through, and reports the throw (<see cref="Thrown"/>), so the owner can count grenades.
/// </summary>
public sealed class GrenadeThrower : Component
{
    public Template? GrenadeTemplate;
    /// <summary>Where the grenade leaves the hand; its forward is the throw direction.</summary>
    public Transform? LaunchPoint;
    public float Speed = 15f;
    public float Lift = 4f;
    /// <summary>Share of the throw clip after which the grenade leaves the hand.</summary>
    public float ReleaseAt = 0.45f;
    public float ClipLength = 0.9f;
    public ClipPlayer? Clip;
    public AudioSource? Audio;
    public AudioClip? ThrowSound;
    public Action? Thrown;

    /// <summary>The message's receiver (the message name is the throw's).</summary>
    public void throwstuff() => Throw();

    public void Throw()
    {
        Clip?.Play("throw");
        if (Audio != null && ThrowSound != null) Audio.PlayOneShot(ThrowSound);
        StartRoutine(Release());
    }

    IEnumerator<Wait?> Release()
    {
        yield return Wait.Seconds(ClipLength * ReleaseAt);
        Thrown?.Invoke();
        if (GrenadeTemplate == null) yield break;
        var from = LaunchPoint ?? Transform;
        var g = SceneObject.Instantiate(GrenadeTemplate, from.Position, from.Rotation);
        var body = g.GetComponent<Rigidbody>();
        var v = from.Forward * Speed + Vector3.UnitY * Lift;
        if (body != null) { body.Velocity = v; body.AngularVelocity = new Vector3(6f, 2f, 0f); }
    }
}
