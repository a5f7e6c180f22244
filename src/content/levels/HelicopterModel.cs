/*
 * Assembles one complete helicopter under a given parent and returns its root object. The root
 * holds the body collider, the physics body and the gameplay components, while the visible parts
 * hang beneath it as children, split wherever something must spin, blink or use its own material.
 * Build makes those children first, because the health, flight, stop and gun components are then
 * handed references to them. The health and stop components share one flash object, and BlinkOff
 * on that object switches it off again shortly after it is shown.
 */
using System.Numerics;
using Blueline.Content.Audio;
using Blueline.Enemies;

namespace Blueline.Content.Levels;

/// <summary>
/// The gang's helicopter, built from code in the world's low-poly style: a dark body with a red band, a
/// glass nose, a tail boom with its fin and rotor, skids, a two-blade main rotor that spins, and a nose gun
/// with its flash and tracers. It carries its health, flight, stop and gun, ready to be given an escort.
/// </summary>
public static class HelicopterModel
{
    static readonly Color Body = new(38, 42, 40), Band = new(170, 30, 30), Glass = new(60, 90, 110), Metal = new(90, 92, 96), Blade = new(24, 24, 26);

    /// <summary>
    /// Sets no position on the root, so placing the machine is left to the caller. All offsets
    /// below are local to that root.
    /// </summary>
    public static SceneObject Build(SceneObject parent, string name)
    {
        var root = new SceneObject(name, parent) { Tag = "metal" };
        var visual = new SceneObject("Body", root);
        var mb = new MeshBuilder();
        // cabin and engine housing (the nose faces -z)
        mb.Box(new Vector3(0, 0, 0), new Vector3(2.2f, 2.0f, 4.4f), Body);
        // Slightly wider than the cabin (2.24 against 2.2), so the band stands 0.02 proud on each
        // side and its faces do not flicker against the body's.
        mb.Box(new Vector3(0, -0.2f, 0.2f), new Vector3(2.24f, 0.35f, 4.2f), Band);
        mb.Box(new Vector3(0, -0.15f, -2.6f), new Vector3(1.9f, 1.5f, 1.0f), Body);
        // The glass ends at z -3.175 and y 0.7, just beyond the nose block's -3.1 and 0.6, so it
        // shows in front and on top.
        mb.Box(new Vector3(0, 0.25f, -2.65f), new Vector3(1.7f, 0.9f, 1.05f), Glass);
        mb.Box(new Vector3(-1.12f, 0.35f, -1.1f), new Vector3(0.04f, 0.8f, 1.3f), Glass);
        mb.Box(new Vector3(1.12f, 0.35f, -1.1f), new Vector3(0.04f, 0.8f, 1.3f), Glass);
        mb.Box(new Vector3(0, 1.2f, 0.5f), new Vector3(1.3f, 0.5f, 2.2f), Metal);
        // tail boom, fin and tail plane
        mb.Box(new Vector3(0, 0.45f, 4.4f), new Vector3(0.5f, 0.5f, 4.6f), Body);
        mb.Box(new Vector3(0, 1.2f, 6.5f), new Vector3(0.15f, 1.5f, 0.9f), Band);
        mb.Box(new Vector3(0, 0.5f, 6.2f), new Vector3(1.8f, 0.1f, 0.6f), Body);
        // skids
        foreach (var x in new[] { -1.05f, 1.05f })
        {
            mb.Box(new Vector3(x, -1.55f, -0.1f), new Vector3(0.12f, 0.12f, 4.2f), Metal);
            // Struts run from y -1.55, the skid's centre, up to -0.95, a little inside the cabin
            // floor at -1.0, which leaves no gap.
            mb.Box(new Vector3(x, -1.25f, -1.1f), new Vector3(0.08f, 0.6f, 0.08f), Metal);
            mb.Box(new Vector3(x, -1.25f, 1.0f), new Vector3(0.08f, 0.6f, 0.08f), Metal);
        }
        // nose gun
        mb.Box(new Vector3(0, -1.0f, -2.9f), new Vector3(0.3f, 0.3f, 0.6f), Metal);
        mb.Box(new Vector3(0, -1.0f, -3.55f), new Vector3(0.12f, 0.12f, 1f), Blade);
        visual.AddComponent<MeshRenderer>().Mesh = mb.ToMesh("Helicopter");

        // navigation lamps: they pick the machine out against a night sky
        var lamps = new SceneObject("Lamps", root);
        var lb = new MeshBuilder();
        lb.Box(new Vector3(0, 2.0f, 6.6f), new Vector3(0.22f, 0.22f, 0.22f), new Color(255, 40, 40));
        lb.Box(new Vector3(-1.2f, 0.0f, -0.6f), new Vector3(0.16f, 0.16f, 0.16f), new Color(255, 40, 40));
        lb.Box(new Vector3(1.2f, 0.0f, -0.6f), new Vector3(0.16f, 0.16f, 0.16f), new Color(40, 255, 90));
        lb.Box(new Vector3(0, -0.85f, -3.0f), new Vector3(0.35f, 0.2f, 0.1f), new Color(255, 250, 220));
        var lr = lamps.AddComponent<MeshRenderer>();
        lr.Mesh = lb.ToMesh("HelicopterLamps");
        // A material covers a whole renderer, so the lamps need their own mesh to glow without
        // making the body unlit.
        lr.Material = new Material(Color.White, "HelicopterLamps") { Unlit = true, Emission = 1f };

        var rotor = new SceneObject("Rotor", root);
        // The pivot sits on the mast and the blades are centred on it, so turning this object
        // spins them in place.
        rotor.Transform.LocalPosition = new Vector3(0, 1.65f, 0.3f);
        var rb2 = new MeshBuilder();
        rb2.Cylinder(new Vector3(0, -0.2f, 0), 0.18f, 0.3f, 8, Metal);
        rb2.Box(new Vector3(0, 0.12f, 0), new Vector3(11f, 0.06f, 0.4f), Blade);
        rb2.Box(new Vector3(0, 0.12f, 0), new Vector3(0.4f, 0.06f, 11f), Blade);
        rotor.AddComponent<MeshRenderer>().Mesh = rb2.ToMesh("HelicopterRotor");

        var tail = new SceneObject("TailRotor", root);
        // Offset sideways to clear the fin, whose face is at x 0.075; the blades start at 0.15.
        tail.Transform.LocalPosition = new Vector3(0.18f, 1.2f, 6.8f);
        var tb = new MeshBuilder();
        tb.Box(Vector3.Zero, new Vector3(0.06f, 1.8f, 0.22f), Blade);
        tb.Box(Vector3.Zero, new Vector3(0.06f, 0.22f, 1.8f), Blade);
        tail.AddComponent<MeshRenderer>().Mesh = tb.ToMesh("HelicopterTailRotor");

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 2500f;
        rb.IsKinematic = true;
        var col = root.AddComponent<BoxCollider>();
        // The box spans z -2.6 to 3.8 and y -1.55 to 1.35, so both rotors, the gun barrel and the
        // end of the boom lie outside it.
        col.Center = new Vector3(0, -0.1f, 0.6f);
        col.Size = new Vector3(2.3f, 2.9f, 6.4f);

        var muzzle = new SceneObject("Muzzle", root);
        // Matches the barrel's tip: centre -3.55 less half its length of 1 gives -4.05. Move both
        // together.
        muzzle.Transform.LocalPosition = new Vector3(0, -1.0f, -4.05f);
        var flash = new SceneObject("Flash", muzzle);
        var fm = new MeshBuilder();
        fm.Sphere(Vector3.Zero, 0.35f, 5, Color.White);
        var fr = flash.AddComponent<MeshRenderer>();
        fr.Mesh = fm.ToMesh("HelicopterFlash");
        fr.Material = new Material(new Color(255, 210, 110), "HelicopterFlash") { Unlit = true, Emission = 1f };
        flash.AddComponent<BlinkOff>();
        flash.SetActive(false);

        var explosion = new SceneObject("Explosion", root);
        explosion.Transform.LocalPosition = new Vector3(0, 0.6f, 0.4f);
        var fire = explosion.AddComponent<FireSmoke>();
        fire.Radius = 1.6f; fire.FlameHeight = 2.2f; fire.SmokeHeight = 10f;
        // Stays inactive so that no fire burns on a healthy machine.
        explosion.SetActive(false);

        var health = root.AddComponent<HelicopterHealthScript>();
        health.WheelObject = rotor;
        health.Explosion = explosion;
        health.flush = flash;
        root.AddComponent<HelicopterDamage>().Health = health;

        var flight = root.AddComponent<HelicopterFlight>();
        flight.Rotor = rotor.Transform;
        flight.TailRotor = tail.Transform;

        var stop = root.AddComponent<StopCar>();
        // Despite the field's name, this is the helicopter itself.
        stop.Player = root;
        stop.isHelicopter = true;
        stop.TargetsOfficer = true;
        stop.flush = flash;

        var gun = root.AddComponent<HelicopterGun>();
        gun.Trigger = stop;
        gun.Muzzle = muzzle.Transform;
        gun.Tracers = new EffectPool(root, "Tracers", 8, o =>
        {
            var tm = new MeshBuilder();
            tm.Box(Vector3.Zero, new Vector3(0.12f, 0.12f, 1f), Color.White);
            var e = EffectPool.Make(o, tm.ToMesh("HelicopterTracer"), new Color(255, 200, 90), 0.14f);
            e.Renderer!.Material.Emission = 1f;
            return e;
        });
        var sounds = SoundLibrary.Shared;
        var shot = root.AddComponent<AudioSource>();
        shot.Clip = sounds.Get(WeaponSounds.Lmg);
        gun.Sound = shot;
        // A separate child keeps the looping rotor sound's settings apart from the gun's source on
        // the root.
        var whir = new SceneObject("RotorSound", root).AddComponent<AudioSource>();
        whir.Clip = sounds.Get(SoundLibrary.Engine);
        whir.Loop = true; whir.Pitch = 0.45f; whir.Volume = 0.45f; whir.PlayOnAwake = true;
        return root;
    }
}

/// <summary>A flash that shows for a moment each time it is switched on.</summary>
public sealed class BlinkOff : Component
{
    public float Seconds = 0.08f;
    /// <summary>
    /// Deactivates the owner instead of destroying it, so the same flash can be shown again; each
    /// activation starts a new delay.
    /// </summary>
    protected override void OnEnable() => Invoke(() => Owner.SetActive(false), Seconds);
}
