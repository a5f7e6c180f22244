using System.Numerics;

namespace Blueline.Platform.Fx;

/// <summary>
/// A fire with a smoke column over it, built from low-poly puffs: flames lick up from a patch of
/// <see cref="Radius"/> and fade out within <see cref="FlameHeight"/>; smoke rises higher, swells and
/// thins. Every puff runs on its own phase of one loop, so the look needs no randomness and costs
/// nothing when the object is switched off. The puffs are made on first enabling.
/// </summary>
public sealed class FireSmoke : Component
{
    public float Radius = 1f;
    public float FlameHeight = 1.8f;
    public float SmokeHeight = 7f;
    public int Flames = 10, SmokePuffs = 8;
    /// <summary>Seconds a flame lives, and a smoke puff.</summary>
    public float FlameLife = 0.7f, SmokeLife = 2.6f;
    public Color FlameCore = new(255, 200, 70), FlameEdge = new(235, 70, 15), Smoke = new(30, 30, 32, 210);

    readonly List<(Transform T, MeshRenderer R, Vector2 At, float Phase)> _flames = new(), _smoke = new();
    float _clock;

    static Mesh? _puff;
    static Mesh Puff => _puff ??= MakePuff();

    static Mesh MakePuff()
    {
        var mb = new MeshBuilder();
        mb.Sphere(Vector3.Zero, 0.5f, 5, Color.White);
        return mb.ToMesh("FirePuff");
    }

    /// <summary>Puffs showing now (flames and smoke), for tests and budgets.</summary>
    public int VisiblePuffs
    {
        get { int n = 0; foreach (var f in _flames) if (f.R.Visible) n++; foreach (var s in _smoke) if (s.R.Visible) n++; return n; }
    }

    protected override void OnEnable()
    {
        if (_flames.Count == 0) Build();
        Animate();
    }

    void Build()
    {
        // golden-angle spread: the puffs cover the patch evenly whatever their number
        const float golden = 2.39996f;
        for (int i = 0; i < Flames; i++)
        {
            float r = Radius * MathF.Sqrt((i + 0.5f) / Flames) * 0.8f;
            var at = new Vector2(MathF.Cos(i * golden) * r, MathF.Sin(i * golden) * r);
            _flames.Add(Make("Flame", at, (i * 0.37f) % 1f, unlit: true));
        }
        for (int i = 0; i < SmokePuffs; i++)
        {
            float r = Radius * 0.5f * MathF.Sqrt((i + 0.5f) / SmokePuffs);
            var at = new Vector2(MathF.Cos(i * golden) * r, MathF.Sin(i * golden) * r);
            _smoke.Add(Make("Smoke", at, i / (float)SmokePuffs, unlit: false));
        }
    }

    (Transform, MeshRenderer, Vector2, float) Make(string name, Vector2 at, float phase, bool unlit)
    {
        var o = new SceneObject(name, Owner) { Layer = 2 };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Puff;
        r.Material = unlit
            ? new Material(FlameCore, "Flame") { Unlit = true, Emission = 1f, Transparent = true }
            : new Material(Smoke, "Smoke") { Unlit = true, Transparent = true };
        return (o.Transform, r, at, phase);
    }

    protected override void Update()
    {
        _clock += Time.deltaTime;
        Animate();
    }

    void Animate()
    {
        foreach (var (t, r, at, phase) in _flames)
        {
            float k = (_clock / FlameLife + phase) % 1f;
            // a flame rises and narrows to a tip, yellow at the root, red as it dies
            float size = Radius * 0.9f * (1f - k * 0.75f);
            t.LocalPosition = new Vector3(at.X * (1f - k * 0.5f), 0.25f + k * FlameHeight, at.Y * (1f - k * 0.5f));
            t.LocalScale = new Vector3(size, size * 1.5f, size);
            var c = Color.Lerp(FlameCore, FlameEdge, MathF.Min(1f, k * 1.4f));
            r.Material.Color = c with { A = (byte)(235 * (1f - k * k)) };
        }
        foreach (var (t, r, at, phase) in _smoke)
        {
            float k = (_clock / SmokeLife + phase) % 1f;
            float size = Radius * (0.8f + k * 2.2f);
            float drift = k * k * SmokeHeight * 0.25f;
            t.LocalPosition = new Vector3(at.X + drift, FlameHeight * 0.6f + k * SmokeHeight, at.Y + drift * 0.4f);
            t.LocalScale = new Vector3(size, size * 0.8f, size);
            // thick over the fire, thinning out as it climbs; it fades in at the bottom so no puff pops up
            float fade = MathF.Min(1f, k * 6f) * (1f - k);
            r.Material.Color = Smoke with { A = (byte)(Smoke.A * fade) };
        }
    }
}
