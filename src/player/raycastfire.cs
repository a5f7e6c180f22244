using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Player;

/// <summary>What a ray hit is made of, from its tag; picks the impact effect.</summary>
public enum Surface { Normal, Concrete, Wood, Blood, Water, Metal, Glass, NoDecal, Melee, None }

/// <summary>
/// The bullet caster of a gun: casts the shot from the view with the gun's spread, pushes what it hits,
/// sends it "Damage", tells soldiers and vehicles through their hit receivers, and leaves a tracer and
/// an impact effect chosen by the surface's tag. Also lands the melee blow.
/// </summary>
public sealed class raycastfire : Component
{
    public float force = 500f, damage = 50f, range = 100f;
    public int projectilecount = 1;
    public float inaccuracy = 0.02f;
    public int mask = GameLayers.ShotMask;
    public EffectPool? tracer;
    public Transform? currentmuzzle;
    /// <summary>Impact effects by <see cref="Surface"/>; a missing one shows nothing.</summary>
    public EffectPool?[] impacts = new EffectPool?[(int)Surface.None];
    public weaponselector? inventory;
    public CrosshairPulse? crosshair;

    Vector3 rayOrigin, rayDirection, forwardAtRay;
    public RaycastHit hit;
    public bool hasHit;
    object boxedDamage = 50f;
    float boxedFor = 50f;
    static readonly object MeleeDamage = 50f;

    /// <summary>Told of every ray that hit: the point and what it hit (tests and the range's board listen).</summary>
    public static event Action<RaycastHit>? RayHit;

    protected override void OnEnable()
    {
        inventory ??= Owner.GetComponentInParent<weaponselector>();
        MakeRay();
    }

    protected override void Update() => MakeRay();

    void MakeRay()
    {
        var f = Transform.Forward;
        float a = (GameRandom.Shared.NextSingle() * 2f - 1f) * inaccuracy;
        float b = (GameRandom.Shared.NextSingle() * 2f - 1f) * inaccuracy;
        forwardAtRay = f;
        rayDirection = f + Transform.Up * a + Transform.Right * b;
        rayOrigin = Transform.Position;
        hasHit = false;
    }

    /// <summary>One shot: <see cref="projectilecount"/> rays along the ray of the last frame step.</summary>
    public void fire()
    {
        if (Time.timeScale < 0.1f) return;
        for (int i = 0; i < projectilecount; i++) Shot(i);
    }

    void Shot(int index)
    {
        crosshair?.Pulse();
        var dir = rayDirection;
        // The rays after the first of a shot fan out over the spread, so a shotgun's pellets scatter.
        if (index > 0)
        {
            float a = (GameRandom.Shared.NextSingle() * 2f - 1f) * inaccuracy;
            float b = (GameRandom.Shared.NextSingle() * 2f - 1f) * inaccuracy;
            dir = forwardAtRay + Transform.Up * a + Transform.Right * b;
        }
        if (!Physics.Raycast(rayOrigin, dir, out hit, range, mask)) return;
        hasHit = true;
        var target = hit.Object;
        hit.Rigidbody?.AddForceAtPosition(forwardAtRay * force, hit.Point, ForceMode.Impulse);
        if (boxedFor != damage) { boxedDamage = damage; boxedFor = damage; }
        target.SendMessageUpwards(MessageNames.Damage, boxedDamage);
        ShowTracer(hit.Point);
        RayHit?.Invoke(hit);

        var box = target.GetComponentInParent<IHitBox>();
        if (box != null && (box.TeamNumber == 0 || box.Invincible)) return;
        target.GetComponent<IDamageable>()?.ApplyDamage(10);
        target.GetComponent<IVehicleHit>()?.OnHit(5);
        if (target.Tag == "MachineGun" && box != null && box.Health > 0)
        {
            if (target.ChildList.Count > 0) target.ChildList[0].SetActive(true);
            var r = target.GetComponent<MeshRenderer>();
            if (r != null) r.Visible = false;
        }
        Impact(SurfaceOf(target.Tag), hit.Point, hit.Normal);
    }

    public static Surface SurfaceOf(string tag) => tag switch
    {
        "Untagged" => Surface.Normal,
        "concrete" => Surface.Concrete,
        "Wood" => Surface.Wood,
        "HitBox" => Surface.Blood,
        "flesh" => Surface.Blood,
        "water" => Surface.Water,
        "metal" => Surface.Metal,
        "glass" => Surface.Glass,
        "nodecal" => Surface.NoDecal,
        _ => Surface.None,
    };

    void ShowTracer(Vector3 to)
    {
        if (tracer == null) return;
        var from = currentmuzzle != null ? currentmuzzle.Position : Transform.Position;
        var d = to - from;
        float len = d.Length();
        if (len < 0.05f) return;
        var rot = Transform.LookRotation(d / len, MathF.Abs(d.Y / len) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        tracer.Next().Show(from + d * 0.5f, rot, new Vector3(1f, 1f, len));
    }

    void Impact(Surface s, Vector3 point, Vector3 normal)
    {
        if (s == Surface.None) return;
        var pool = impacts[(int)s];
        if (pool == null) return;
        var up = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var side = MathF.Abs(up.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var fwd = Vector3.Normalize(Vector3.Cross(side, up));
        var rot = Quaternion.CreateFromAxisAngle(up, Transform.Deg(GameRandom.Shared.Next(-90, 90))) * Transform.LookRotation(fwd, up);
        pool.Next().Show(point + up * 0.01f, rot, Vector3.One);
    }

    /// <summary>The blow of the melee weapon: 3 m, pushes and sends 50 damage.</summary>
    public void Melee()
    {
        var f = Transform.Forward;
        var dir = f + Transform.Up * ((GameRandom.Shared.NextSingle() * 2f - 1f) * 0.1f) + Transform.Right * ((GameRandom.Shared.NextSingle() * 2f - 1f) * 0.1f);
        if (!Physics.Raycast(Transform.Position, dir, out var h, 3f, mask)) return;
        h.Rigidbody?.AddForceAtPosition(dir * 500f, h.Point, ForceMode.Impulse);
        h.Object.SendMessageUpwards(MessageNames.Damage, MeleeDamage);
        Impact(h.Object.Tag == "flesh" ? Surface.Blood : Surface.Melee, h.Point, h.Normal);
    }
}
