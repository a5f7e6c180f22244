using System.Numerics;

namespace Blueline.Platform.Weapons;

/// <summary>
/// A short-lived look (tracer, impact puff, spent case, flash): shown for <see cref="Lifetime"/>
/// seconds, optionally flying under gravity, spinning, growing and fading, then hidden again.
/// Pooled effects stay active and are only shown and hidden, so a shot creates nothing.
/// </summary>
public sealed class PooledEffect : Component
{
    public MeshRenderer? Renderer;
    public float Lifetime = 0.1f;
    public Vector3 Velocity;
    public Vector3 Spin;
    public float Gravity;
    /// <summary>Scale factor reached at the end of the life (1: no growth).</summary>
    public float Grow = 1f;
    public bool Fade;

    float _age = -1f;
    Vector3 _baseScale = Vector3.One;
    byte _alpha = 255;

    public bool Showing => _age >= 0f;

    public void Show(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        Transform.LocalScale = scale;
        _baseScale = scale;
        _age = 0f;
        if (Renderer != null)
        {
            Renderer.Visible = true;
            if (Fade) { _alpha = Renderer.Material.Color.A; }
        }
    }

    public void Hide()
    {
        _age = -1f;
        if (Renderer != null)
        {
            Renderer.Visible = false;
            if (Fade) Renderer.Material.Color = Renderer.Material.Color with { A = _alpha };
        }
        Velocity = Vector3.Zero;
    }

    protected override void Awake() { if (Renderer != null) { Renderer.Visible = false; _alpha = Renderer.Material.Color.A; } }

    protected override void Update()
    {
        if (_age < 0f) return;
        float dt = Time.deltaTime;
        _age += dt;
        if (_age >= Lifetime) { Hide(); return; }
        if (Velocity != Vector3.Zero || Gravity != 0f)
        {
            Velocity += new Vector3(0, -Gravity * dt, 0);
            Transform.Position += Velocity * dt;
        }
        if (Spin != Vector3.Zero) Transform.Rotation = Transform.Rotation * Transform.FromEuler(Spin * dt);
        float t = _age / Lifetime;
        if (Grow != 1f) Transform.LocalScale = _baseScale * (1f + (Grow - 1f) * t);
        if (Fade && Renderer != null) Renderer.Material.Color = Renderer.Material.Color with { A = (byte)(_alpha * (1f - t)) };
    }
}

/// <summary>
/// A ring of ready-made effects of one look. <see cref="Next"/> hands out the oldest one, so a fast gun
/// recycles its tracers instead of creating new ones; the ring's size caps what is shown at once.
/// </summary>
public sealed class EffectPool
{
    readonly PooledEffect[] _items;
    int _next;

    public SceneObject Root { get; }
    public int Count => _items.Length;

    /// <param name="make">Builds one effect object (its renderer and look); called <paramref name="size"/> times.</param>
    public EffectPool(SceneObject parent, string name, int size, Func<SceneObject, PooledEffect> make)
    {
        Root = new SceneObject(name, parent);
        _items = new PooledEffect[Math.Max(1, size)];
        for (int i = 0; i < _items.Length; i++)
        {
            var o = new SceneObject($"{name}{i}", Root) { Layer = 2 };
            _items[i] = make(o);
        }
    }

    public PooledEffect Next()
    {
        var e = _items[_next];
        _next = (_next + 1) % _items.Length;
        return e;
    }

    public int Showing
    {
        get { int n = 0; foreach (var e in _items) if (e.Showing) n++; return n; }
    }

    /// <summary>One pooled object with a mesh and an unlit or lit material.</summary>
    public static PooledEffect Make(SceneObject o, Mesh mesh, Color color, float lifetime, bool unlit = true, bool transparent = false)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color) { Unlit = unlit, Transparent = transparent };
        r.Visible = false;
        var e = o.AddComponent<PooledEffect>();
        e.Renderer = r;
        e.Lifetime = lifetime;
        return e;
    }
}
