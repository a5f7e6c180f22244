/*
 * Makes the pools of short-lived objects that shooting throws up, along with one shared muzzle
 * flash mesh. The constructor does all the work: it builds one mesh for each kind of effect and
 * hands each pool a function that turns an object into an effect with that mesh, colour and
 * lifetime. OfficerRig creates one instance, then gives the tracers and impacts to the bullet
 * caster and the smoke, shells and flash to the guns.
 */
using System.Numerics;
using Blueline.Player;

namespace Blueline.Content.Player;

/// <summary>The officer's pooled shot effects: tracers, impacts by surface, muzzle smoke and spent cases.</summary>
public sealed class OfficerEffects
{
    public EffectPool Tracers { get; }
    /// <summary>
    /// Indexed by (int)Surface. The length is the value of None, so None itself is out of range and
    /// must not be used as an index; a surface without an entry in looks stays null.
    /// </summary>
    public EffectPool?[] Impacts { get; } = new EffectPool?[(int)Surface.None];
    public EffectPool Smoke { get; }
    public EffectPool Shells { get; }
    public Mesh FlashMesh { get; }

    public OfficerEffects(SceneObject root)
    {
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, new Vector3(0.014f, 0.014f, 1f), Color.White);
        var tracer = mb.ToMesh("Tracer");
        Tracers = new EffectPool(root, "Tracers", 24, o => EffectPool.Make(o, tracer, new Color(255, 230, 150, 170), 0.05f, transparent: true));

        mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.06f, 0.004f, 8, Color.White);
        mb.Sphere(new Vector3(0, 0.03f, 0), 0.035f, 4, Color.White);
        var puff = mb.ToMesh("Impact");
        (Surface, Color)[] looks =
        [
            (Surface.Normal, new Color(90, 90, 90)), (Surface.Concrete, new Color(170, 165, 155)),
            (Surface.Wood, new Color(120, 80, 40)), (Surface.Blood, new Color(130, 10, 10)),
            (Surface.Water, new Color(200, 225, 240)), (Surface.Metal, new Color(255, 190, 80)),
            (Surface.Glass, new Color(190, 230, 240)), (Surface.NoDecal, new Color(200, 200, 200)),
            (Surface.Melee, new Color(150, 140, 120)),
        ];
        // s and c are new variables in each pass, so each pool's function keeps its own surface
        // and colour even when it runs later.
        foreach (var (s, c) in looks)
            Impacts[(int)s] = new EffectPool(root, "Impact" + s, 16, o =>
            {
                // Metal reads as a spark: unlit, gone in 0.25 and barely growing, while other
                // surfaces leave a lit puff for 1.2.
                var e = EffectPool.Make(o, puff, c, s == Surface.Metal ? 0.25f : 1.2f, unlit: s == Surface.Metal);
                e.Grow = s == Surface.Metal ? 0.3f : 1.3f;
                return e;
            });

        mb = new MeshBuilder();
        mb.Sphere(Vector3.Zero, 1f, 5, Color.White);
        var ball = mb.ToMesh("Smoke");
        Smoke = new EffectPool(root, "MuzzleSmoke", 12, o =>
        {
            var e = EffectPool.Make(o, ball, new Color(200, 200, 200, 110), 0.5f, transparent: true);
            // Gravity is negative here, against 9.8 for the shells, so smoke drifts up while cases
            // drop.
            e.Grow = 4f; e.Fade = true; e.Gravity = -0.6f;
            return e;
        });

        mb = new MeshBuilder();
        mb.Cylinder(new Vector3(0, -0.012f, 0), 0.005f, 0.024f, 6, new Color(200, 160, 60));
        var shell = mb.ToMesh("Shell");
        Shells = new EffectPool(root, "Shells", 16, o =>
        {
            var e = EffectPool.Make(o, shell, Color.White, 1.0f, unlit: false);
            e.Gravity = 9.8f;
            return e;
        });

        mb = new MeshBuilder();
        mb.Box(Vector3.Zero, new Vector3(0.09f, 0.018f, 0.01f), Color.White);
        mb.Box(Vector3.Zero, new Vector3(0.018f, 0.09f, 0.01f), Color.White);
        mb.Cone(new Vector3(0, 0, 0), 0.025f, 0.08f, 6, Color.White);
        FlashMesh = mb.ToMesh("MuzzleFlash");
    }
}
