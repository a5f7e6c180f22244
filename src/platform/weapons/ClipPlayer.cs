using System.Numerics;

namespace Blueline.Platform.Weapons;

/// <summary>How a clip moves the model it plays on.</summary>
public enum ClipMotion { None, Kick, Reload, Ready, Hide, Swing, Throw }

/// <summary>A named timed motion of a first-person model.</summary>
public sealed class WeaponClip
{
    public string Name { get; }
    public float Length { get; }
    public ClipMotion Motion { get; }
    public WeaponClip(string name, float length, ClipMotion motion) { Name = name; Length = length; Motion = motion; }
}

/// <summary>
/// Plays one clip at a time by name on a first-person model, in game time. While a clip plays the
/// <see cref="Pose"/> transform (the model inside the held object) is moved by the clip's motion,
/// so a gun kicks, dips for a reload, comes up when readied and goes down when put away.
/// </summary>
public sealed class ClipPlayer : Component
{
    readonly List<WeaponClip> _clips = new();
    WeaponClip? _playing;
    float _time;

    /// <summary>The model moved by the clips (usually a child of this object).</summary>
    public Transform? Pose;
    /// <summary>Multiplies the playback of the clip that plays.</summary>
    public float Speed { get; private set; } = 1f;

    public void Add(WeaponClip clip) => _clips.Add(clip);
    public WeaponClip? Get(string name)
    {
        foreach (var c in _clips) if (c.Name == name) return c;
        return null;
    }
    public float Length(string name) => Get(name)?.Length ?? 0f;

    public bool IsPlaying => _playing != null;
    public string? Playing => _playing?.Name;
    /// <summary>0 at the start of the playing clip, 1 at its end.</summary>
    public float NormalizedTime => _playing == null || _playing.Length <= 0 ? 0f : Math.Clamp(_time / _playing.Length, 0f, 1f);

    /// <summary>Starts the clip from its beginning; false when there is none of that name.</summary>
    public bool Play(string name, float speed = 1f)
    {
        var c = Get(name);
        if (c == null) return false;
        _playing = c;
        _time = 0f;
        Speed = speed > 0f ? speed : 1f;
        Apply();
        return true;
    }

    public void Stop()
    {
        _playing = null;
        _time = 0f;
        if (Pose != null) { Pose.LocalPosition = Vector3.Zero; Pose.LocalRotation = Quaternion.Identity; }
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        if (_playing == null) return;
        _time += Time.deltaTime * Speed;
        if (_time >= _playing.Length) { Stop(); return; }
        Apply();
    }

    void Apply()
    {
        if (Pose == null || _playing == null) return;
        float t = NormalizedTime;
        float bell = MathF.Sin(t * MathF.PI);
        Vector3 pos = Vector3.Zero, rot = Vector3.Zero;
        switch (_playing.Motion)
        {
            case ClipMotion.Kick:
                float k = (1f - t) * (1f - t);
                pos = new Vector3(0, 0.01f * k, 0.045f * k);
                rot = new Vector3(7f * k, 0, 0);
                break;
            case ClipMotion.Reload:
                pos = new Vector3(-0.03f * bell, -0.03f * bell, 0.02f * bell);
                rot = new Vector3(18f * bell, 12f * bell, 32f * bell);
                break;
            case ClipMotion.Ready:
                float up = 1f - t;
                pos = new Vector3(0, -0.25f * up * up, 0);
                rot = new Vector3(-40f * up * up, 0, 0);
                break;
            case ClipMotion.Hide:
                pos = new Vector3(0, -0.25f * t * t, 0);
                rot = new Vector3(-40f * t * t, 0, 0);
                break;
            case ClipMotion.Swing:
                pos = new Vector3(-0.15f * bell, 0.02f * bell, -0.2f * bell);
                rot = new Vector3(-10f * bell, 60f * bell, -20f * bell);
                break;
            case ClipMotion.Throw:
                float back = t < 0.4f ? t / 0.4f : MathF.Max(0f, 1f - (t - 0.4f) / 0.3f);
                pos = new Vector3(0, 0.12f * back, 0.15f * back - 0.2f * (t > 0.4f ? bell : 0f));
                rot = new Vector3(-35f * back, 0, 0);
                break;
        }
        Pose.LocalPosition = pos;
        Pose.LocalRotation = Transform.FromEuler(rot);
    }
}
