using System.Numerics;

namespace Blueline.Platform.Weapons;

/// <summary>
/// A thrown grenade: flies as a rigid body, and after its fuse bursts: pushes the rigid bodies within
/// <see cref="Radius"/>, sends <see cref="DamageMessage"/> to everything there with damage falling off
/// to nothing at the edge (each object once, through its parents), shows the blast and shakes nearby
/// cameras.
/// </summary>
public sealed class Grenade : Component
{
    public float Fuse = 2.2f;
    public float Radius = 7f;
    public float Damage = 400f;
    public float Force = 900f;
    /// <summary>The name of the damage message (float hit points); null or empty sends none.</summary>
    public string? DamageMessage;
    public int Mask = LayerMask.DefaultRaycastLayers;
    public AudioClip? BlastSound;
    /// <summary>
    /// What the burst leaves behind at the grenade's place; when set, it does the pushing and the hurting
    /// and the grenade only shows the burst.
    /// </summary>
    public Template? Blast;

    /// <summary>Told of every burst (position, radius): camera shakes and tests listen.</summary>
    public static event Action<Vector3, float>? Exploded;

    float _left;
    bool _burst;
    readonly HashSet<SceneObject> _hit = new();

    protected override void Start() => _left = Fuse;

    protected override void Update()
    {
        if (_burst) return;
        _left -= Time.deltaTime;
        if (_left <= 0f) Explode();
    }

    public void Explode()
    {
        if (_burst) return;
        _burst = true;
        var at = Transform.Position;
        _hit.Clear();
        if (Blast != null) SceneObject.Instantiate(Blast, at, Quaternion.Identity);
        else foreach (var c in Blueline.Platform.Physics.Physics.OverlapSphere(at, Radius, Mask))
        {
            if (c.Owner == Owner || c.Owner.IsDestroyed) continue;
            var body = c.AttachedRigidbody;
            if (body != null && body.Owner != Owner && !body.IsKinematic) body.AddExplosionForce(Force, at, Radius, 1f);
            var target = body != null ? body.Owner : c.Owner;
            if (!_hit.Add(target)) continue;
            if (string.IsNullOrEmpty(DamageMessage)) continue;
            var closest = c.Bounds.Size == Vector3.Zero ? c.Transform.Position : Vector3.Clamp(at, c.Bounds.Min, c.Bounds.Max);
            float falloff = 1f - Math.Clamp(Vector3.Distance(at, closest) / Radius, 0f, 1f);
            if (falloff > 0f) c.Owner.SendMessageUpwards(DamageMessage, Damage * falloff);
        }
        Exploded?.Invoke(at, Radius);
        ShowBlast(at);
        SceneObject.Destroy(Owner);
    }

    void ShowBlast(Vector3 at)
    {
        var blast = SceneObject.Create("GrenadeBlast");
        blast.Transform.Position = at;
        var fire = blast.AddComponent<BlastLook>();
        fire.Radius = Radius;
        if (BlastSound != null)
        {
            var src = blast.AddComponent<AudioSource>();
            src.PlayOneShot(BlastSound);
        }
    }
}

/// <summary>The look of a burst: a fireball that swells and fades, a darker smoke ball, a flash of light on the ground.</summary>
public sealed class BlastLook : Component
{
    public float Radius = 6f;
    public float Lifetime = 1.1f;
    MeshRenderer? _fire, _smoke, _ring;
    float _age;
    static Mesh? _ball, _disc;

    protected override void Start()
    {
        _ball ??= BuildBall();
        _disc ??= BuildDisc();
        _fire = Part("Fire", _ball, new Color(255, 170, 40, 230));
        _smoke = Part("Smoke", _ball, new Color(60, 55, 50, 200));
        _ring = Part("Scorch", _disc, new Color(255, 220, 120, 180));
        Apply();
    }

    MeshRenderer Part(string name, Mesh mesh, Color color)
    {
        var o = SceneObject.Create(name, Owner);
        o.Layer = 2;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color) { Unlit = true, Transparent = true };
        return r;
    }

    static Mesh BuildBall()
    {
        var mb = new MeshBuilder();
        mb.Sphere(Vector3.Zero, 1f, 10, Color.White);
        return mb.ToMesh("BlastBall");
    }

    static Mesh BuildDisc()
    {
        var mb = new MeshBuilder();
        mb.Cylinder(new Vector3(0, 0.02f, 0), 1f, 0.04f, 20, Color.White);
        return mb.ToMesh("BlastDisc");
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= Lifetime) { SceneObject.Destroy(Owner); return; }
        Apply();
    }

    void Apply()
    {
        float t = _age / Lifetime;
        if (_fire != null)
        {
            float s = Radius * 0.55f * MathF.Min(1f, t * 5f + 0.2f);
            _fire.Transform.LocalScale = new Vector3(s, s * 0.8f, s);
            _fire.Transform.LocalPosition = new Vector3(0, s * 0.3f, 0);
            _fire.Material.Color = _fire.Material.Color with { A = (byte)(230 * MathF.Max(0f, 1f - t * 1.8f)) };
        }
        if (_smoke != null)
        {
            float s = Radius * (0.3f + 0.5f * t);
            _smoke.Transform.LocalScale = new Vector3(s, s * 0.7f, s);
            _smoke.Transform.LocalPosition = new Vector3(0, 0.5f + t * 2.5f, 0);
            _smoke.Material.Color = _smoke.Material.Color with { A = (byte)(200 * MathF.Max(0f, 1f - t)) };
        }
        if (_ring != null)
        {
            float s = Radius * MathF.Min(1f, t * 3f + 0.3f);
            _ring.Transform.LocalScale = new Vector3(s, 1f, s);
            _ring.Material.Color = _ring.Material.Color with { A = (byte)(180 * MathF.Max(0f, 1f - t * 1.5f)) };
        }
    }
}
