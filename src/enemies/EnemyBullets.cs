using System.Numerics;
using Blueline.State;

namespace Blueline.Enemies;

/// <summary>
/// The enemies' bullets: glowing streaks that fly fast enough to follow by eye, each step checked with a ray,
/// so walls, vehicles and cover stop them. One that meets something sends it "Damage" (upward through its
/// parents, no receiver needed), which is how the officer takes enemy fire. The bullets are made once and
/// handed out in turn, so a shot creates nothing.
/// </summary>
public sealed class EnemyBullets
{
    public const float Speed = 160f, MaxRange = 250f;
    readonly EnemyBullet[] _items;
    int _next;

    public SceneObject Root { get; }
    public int Count => _items.Length;

    public EnemyBullets(SceneObject parent, int size)
    {
        Root = new SceneObject("EnemyBullets", parent);
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, new Vector3(0.05f, 0.05f, 1.8f), new Color(255, 214, 120));
        var mesh = mb.ToMesh("Enemy bullet");
        var material = new Material(new Color(255, 214, 120)) { Unlit = true, Emission = 1f };
        _items = new EnemyBullet[Math.Max(1, size)];
        for (int i = 0; i < _items.Length; i++)
        {
            var o = new SceneObject($"Bullet{i}", Root) { Layer = 2 };
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.Visible = false;
            var b = o.AddComponent<EnemyBullet>();
            b.Renderer = r;
            _items[i] = b;
        }
    }

    /// <summary>Bullets in flight.</summary>
    public int Flying { get { int n = 0; foreach (var b in _items) if (b.Flying) n++; return n; } }

    /// <summary>Sends a bullet from <paramref name="from"/> along <paramref name="direction"/> that deals <paramref name="damage"/> to what it meets.</summary>
    public EnemyBullet Fire(Vector3 from, Vector3 direction, float damage) => Take().Launch(from, direction, damage, harmless: false);

    /// <summary>A streak only, for a shot whose hit was already settled by its own ray.</summary>
    public EnemyBullet Trace(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return Take().Launch(from, d, 0f, harmless: true, range: d.Length());
    }

    EnemyBullet Take()
    {
        var b = _items[_next];
        _next = (_next + 1) % _items.Length;
        return b;
    }
}

/// <summary>One bullet of <see cref="EnemyBullets"/>.</summary>
public sealed class EnemyBullet : Component
{
    public MeshRenderer? Renderer;
    Vector3 _velocity;
    float _left;
    bool _harmless;
    object _boxed = 0f;
    float _boxedFor;

    public bool Flying => _left > 0f;
    /// <summary>What the last bullet met, for tests and the shooting range.</summary>
    public SceneObject? LastHit { get; private set; }
    public float Damage { get; private set; }

    internal EnemyBullet Launch(Vector3 from, Vector3 direction, float damage, bool harmless, float range = EnemyBullets.MaxRange)
    {
        if (direction.LengthSquared() < 1e-8f) { _left = 0; return this; }
        var dir = Vector3.Normalize(direction);
        _velocity = dir * EnemyBullets.Speed;
        _left = range;
        _harmless = harmless;
        Damage = damage;
        if (_boxedFor != damage) { _boxed = damage; _boxedFor = damage; }
        LastHit = null;
        Transform.Position = from;
        Transform.Rotation = Transform.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        if (Renderer != null) Renderer.Visible = true;
        return this;
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        float step = MathF.Min(EnemyBullets.Speed * Time.deltaTime, _left);
        var pos = Transform.Position;
        var dir = _velocity / EnemyBullets.Speed;
        if (!_harmless && step > 0f && Physics.Raycast(pos, dir, out var hit, step, EnemyLayers.BulletMask))
        {
            LastHit = hit.Object;
            hit.Object.SendMessageUpwards(MessageNames.Damage, _boxed);
            Stop();
            return;
        }
        Transform.Position = pos + dir * step;
        _left -= step;
        if (_left <= 0f) Stop();
    }

    void Stop()
    {
        _left = 0f;
        if (Renderer != null) Renderer.Visible = false;
    }
}
