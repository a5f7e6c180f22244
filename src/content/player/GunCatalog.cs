/*
 * Pairs the handling figures of the officer's guns with code that draws them from boxes and
 * cylinders. An entry of All carries two delegates, Body and Mag, which draw into the MeshBuilder
 * they are given, so no geometry exists until a caller runs them. The gun methods place their
 * parts with Box, Tube and Grip; the last two change the builder's Placement and put it back, so
 * parts can follow in any order and a placement set by the caller still applies. Muzzle and aim
 * positions in the table are typed by hand, apart from the shapes, so a reshaped gun needs both
 * edited.
 */
using System.Numerics;

namespace Blueline.Content.Player;

/// <summary>
/// The figures of one of the officer's guns. Slot n (from 1) is gun n of the saved gun list.
/// Model coordinates: metres, the barrel along -z, the grip at the origin, the sights on top.
/// </summary>
public sealed record GunDef(
    string Name, string Sound, float Damage, int Magazine, int Reserve, int Rays,
    float SpreadHip, float SpreadAim, float Force, float Range,
    float FireClip, float FireSpeed, float ReloadClip, float AimFov,
    Vector3 HipPosition, Vector3 AimPosition, float MuzzleZ, float ShellZ, bool Scope,
    Action<MeshBuilder> Body, Action<MeshBuilder> Mag);

/// <summary>The seven guns of the officer, in the order of the saved gun list.</summary>
public static class GunCatalog
{
    /// <summary>
    /// Read only when a Body or Mag delegate runs, not while All is being filled, so unlike the hip
    /// positions these may stand before or after the table.
    /// </summary>
    static readonly Color Black = new(32, 34, 38), Steel = new(88, 92, 100), Dark = new(52, 55, 60);
    static readonly Color Polymer = new(44, 46, 42), Wood = new(122, 78, 44), Olive = new(78, 84, 58), Chrome = new(170, 172, 178);
    static readonly Color Sight = new(230, 120, 40), Glass = new(40, 80, 110);

    /// <summary>
    /// Must stay above All: static fields are initialised in textual order and All copies these
    /// vectors, so below it the entries would get zero positions.
    /// </summary>
    static readonly Vector3 Hip = new(0.17f, -0.19f, -0.44f);
    static readonly Vector3 HipLong = new(0.18f, -0.2f, -0.40f);

    /// <summary>
    /// Slot n is All[n - 1], so a gun inserted or moved here shifts what saved slots refer to. Each
    /// Reserve is a whole number of magazines (96 is 8 of 12 for the pistol). The marksman rifle's
    /// Range of 250 is the longest and equals EnemyCrosshair.Reach, a separate constant to raise
    /// along with it.
    /// </summary>
    public static readonly GunDef[] All =
    [
        new("Pistol", "gun_pistol", 35, 12, 96, 1, 0.06f, 0.015f, 350, 80, 0.30f, 1.1f, 1.4f, 52,
            Hip, new Vector3(0, -0.05f, -0.36f), -0.19f, -0.06f, false, Pistol, PistolMag),
        new("Revolver", "gun_revolver", 90, 6, 36, 1, 0.07f, 0.012f, 900, 90, 0.62f, 1.1f, 2.2f, 48,
            Hip, new Vector3(0, -0.052f, -0.36f), -0.25f, 9f, false, Revolver, RevolverCylinder),
        new("Submachine gun", "gun_smg", 22, 30, 240, 1, 0.09f, 0.03f, 300, 70, 0.095f, 1.1f, 1.8f, 50,
            Hip, new Vector3(0, -0.072f, -0.34f), -0.29f, -0.05f, false, Smg, SmgMag),
        new("Pump shotgun", "gun_shotgun", 16, 6, 42, 8, 0.12f, 0.07f, 260, 40, 0.90f, 1.1f, 2.6f, 55,
            HipLong, new Vector3(0, -0.062f, -0.30f), -0.70f, -0.10f, false, Shotgun, ShotgunTube),
        new("Assault rifle", "gun_rifle", 32, 30, 210, 1, 0.08f, 0.02f, 500, 120, 0.115f, 1.1f, 2.0f, 45,
            HipLong, new Vector3(0, -0.082f, -0.28f), -0.62f, -0.10f, false, Rifle, RifleMag),
        new("Marksman rifle", "gun_marksman", 150, 5, 30, 1, 0.07f, 0.0f, 1200, 250, 1.0f, 1.1f, 2.4f, 12,
            HipLong, new Vector3(0, -0.125f, -0.16f), -0.80f, -0.10f, true, Marksman, MarksmanMag),
        new("Light machine gun", "gun_lmg", 28, 100, 300, 1, 0.10f, 0.05f, 550, 120, 0.088f, 1.1f, 3.6f, 48,
            new Vector3(0.19f, -0.22f, -0.40f), new Vector3(0, -0.11f, -0.30f), -0.72f, -0.12f, false, Lmg, LmgBox),
    ];

    // ---- shapes -------------------------------------------------------------------------

    /// <summary>A cylinder along -z from <paramref name="start"/>.</summary>
    static void Tube(MeshBuilder mb, Vector3 start, float radius, float length, Color color, int segments = 8)
    {
        var saved = mb.Placement;
        // Row-vector order: the cylinder, which grows along +y, is first turned to -z, then moved
        // to start, then put through the caller's placement. Moving before turning would swing
        // start round the origin as well.
        mb.Placement = Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(start) * saved;
        mb.Cylinder(Vector3.Zero, radius, length, segments, color);
        mb.Placement = saved;
    }

    /// <summary>
    /// The position is the box's centre and the sizes are full lengths: the pistol's slide at z
    /// -0.07 with depth 0.19 runs from -0.165 to 0.025.
    /// </summary>
    static void Box(MeshBuilder mb, float x, float y, float z, float w, float h, float d, Color c) =>
        mb.Box(new Vector3(x, y, z), new Vector3(w, h, d), c);

    /// <summary>
    /// The box's top face is at y 0, so the tilt in radians pivots where the hand meets the gun and
    /// the top stays put at any angle.
    /// </summary>
    static void Grip(MeshBuilder mb, Color c, float tilt = 0.3f)
    {
        var saved = mb.Placement;
        mb.Placement = Matrix4x4.CreateRotationX(tilt) * saved;
        mb.Box(new Vector3(0, -0.045f, 0), new Vector3(0.03f, 0.09f, 0.045f), c);
        mb.Placement = saved;
    }

    static void Pistol(MeshBuilder mb)
    {
        Grip(mb, Polymer);
        Box(mb, 0, 0.02f, -0.07f, 0.03f, 0.035f, 0.19f, Black);        // slide
        Box(mb, 0, -0.002f, -0.06f, 0.028f, 0.014f, 0.15f, Polymer);   // frame
        Box(mb, 0, -0.02f, -0.02f, 0.006f, 0.02f, 0.03f, Dark);        // trigger guard
        Box(mb, 0, 0.041f, -0.155f, 0.006f, 0.008f, 0.008f, Sight);    // front sight
        Box(mb, 0, 0.041f, 0.01f, 0.02f, 0.008f, 0.008f, Dark);        // rear sight
    }
    static void PistolMag(MeshBuilder mb) => Box(mb, 0, -0.085f, 0.012f, 0.022f, 0.02f, 0.036f, Dark);

    static void Revolver(MeshBuilder mb)
    {
        Grip(mb, Wood, 0.45f);
        Box(mb, 0, 0.01f, -0.03f, 0.026f, 0.04f, 0.07f, Chrome);        // frame
        Tube(mb, new Vector3(0, 0.018f, -0.07f), 0.011f, 0.17f, Chrome);  // barrel
        Box(mb, 0, 0.032f, -0.14f, 0.008f, 0.012f, 0.13f, Chrome);     // rib
        Box(mb, 0, 0.042f, -0.21f, 0.005f, 0.01f, 0.01f, Sight);
        Box(mb, 0, 0.006f, 0.02f, 0.01f, 0.03f, 0.015f, Steel);        // hammer
    }
    /// <summary>
    /// At radius 0.022 the drum bulges past the frame's half width of 0.013 on both sides, while
    /// its length stays within the frame's.
    /// </summary>
    static void RevolverCylinder(MeshBuilder mb) => Tube(mb, new Vector3(0, 0.01f, -0.015f), 0.022f, 0.045f, Steel, 6);

    static void Smg(MeshBuilder mb)
    {
        Grip(mb, Polymer);
        Box(mb, 0, 0.025f, -0.09f, 0.04f, 0.055f, 0.24f, Black);       // receiver
        Tube(mb, new Vector3(0, 0.03f, -0.21f), 0.012f, 0.08f, Dark);    // barrel
        Box(mb, 0, 0.01f, 0.08f, 0.03f, 0.03f, 0.12f, Polymer);         // folded stock
        Box(mb, 0, 0.06f, -0.06f, 0.012f, 0.015f, 0.07f, Dark);         // sight rail
        Box(mb, 0, 0.07f, -0.2f, 0.006f, 0.012f, 0.008f, Sight);
    }
    static void SmgMag(MeshBuilder mb) => Box(mb, 0, -0.06f, -0.12f, 0.024f, 0.12f, 0.035f, Dark);

    /// <summary>
    /// The barrel runs from z -0.14 over 0.56 to -0.70, the entry's MuzzleZ. The front sight's top
    /// is at 0.058 + 0.004 = 0.062, which the aim position's y of -0.062 cancels.
    /// </summary>
    static void Shotgun(MeshBuilder mb)
    {
        Grip(mb, Wood, 0.5f);
        Box(mb, 0, 0.025f, -0.07f, 0.04f, 0.05f, 0.16f, Black);         // receiver
        Tube(mb, new Vector3(0, 0.04f, -0.14f), 0.014f, 0.56f, Steel);    // barrel
        Box(mb, 0, 0.005f, -0.32f, 0.045f, 0.04f, 0.16f, Wood);         // pump
        Box(mb, 0, 0.0f, 0.12f, 0.04f, 0.06f, 0.22f, Wood);             // stock
        Box(mb, 0, 0.058f, -0.68f, 0.008f, 0.008f, 0.008f, Sight);
    }
    /// <summary>
    /// Runs through the pump, which hides its middle, and shows in front of and behind it.
    /// </summary>
    static void ShotgunTube(MeshBuilder mb) => Tube(mb, new Vector3(0, 0.012f, -0.16f), 0.011f, 0.4f, Dark);

    static void Rifle(MeshBuilder mb)
    {
        Grip(mb, Polymer);
        Box(mb, 0, 0.03f, -0.08f, 0.04f, 0.06f, 0.26f, Olive);          // receiver
        Box(mb, 0, 0.03f, -0.33f, 0.05f, 0.055f, 0.22f, Polymer);       // handguard
        Tube(mb, new Vector3(0, 0.035f, -0.44f), 0.01f, 0.18f, Dark);    // barrel
        Box(mb, 0, 0.02f, 0.16f, 0.035f, 0.07f, 0.22f, Polymer);        // stock
        Box(mb, 0, 0.075f, -0.07f, 0.03f, 0.03f, 0.07f, Dark);          // red-dot body
        // Centred on the front face of the sight body (-0.07 - 0.035 = -0.105), so half its
        // thickness stands proud and the two faces don't coincide and flicker.
        Box(mb, 0, 0.075f, -0.105f, 0.022f, 0.022f, 0.004f, Glass);
    }
    static void RifleMag(MeshBuilder mb)
    {
        var saved = mb.Placement;
        // Turns the magazine about its own upper end and only then moves it under the receiver,
        // which is why Box won't do. The box's centre, 0.05 below the pivot, lands near y -0.068,
        // z -0.118.
        mb.Placement = Matrix4x4.CreateRotationX(-0.25f) * Matrix4x4.CreateTranslation(0, -0.02f, -0.13f) * saved;
        mb.Box(new Vector3(0, -0.05f, 0), new Vector3(0.026f, 0.12f, 0.05f), Dark);
        mb.Placement = saved;
    }

    static void Marksman(MeshBuilder mb)
    {
        Grip(mb, Olive, 0.4f);
        Box(mb, 0, 0.025f, -0.1f, 0.04f, 0.05f, 0.3f, Olive);
        Tube(mb, new Vector3(0, 0.03f, -0.25f), 0.011f, 0.6f, Black);
        Box(mb, 0, 0.01f, 0.18f, 0.04f, 0.08f, 0.26f, Olive);           // stock
        Box(mb, 0, 0.05f, 0.13f, 0.035f, 0.025f, 0.12f, Olive);          // cheek rest
        Tube(mb, new Vector3(0, 0.09f, 0.02f), 0.022f, 0.3f, Black, 10);  // scope
        // The wider front bell starts where the scope's tube ends, 0.02 - 0.3 = -0.28; change the
        // tube's start or length and this must follow.
        Tube(mb, new Vector3(0, 0.09f, -0.28f), 0.03f, 0.06f, Black, 10);
        // The mounts span y 0.05 to 0.08, from the receiver's top into the scope's tube, whose
        // underside is at 0.068.
        Box(mb, 0, 0.065f, -0.12f, 0.02f, 0.03f, 0.02f, Dark);           // scope mounts
        Box(mb, 0, 0.065f, -0.02f, 0.02f, 0.03f, 0.02f, Dark);
        Box(mb, 0, -0.02f, -0.5f, 0.006f, 0.12f, 0.006f, Dark);          // bipod
    }
    static void MarksmanMag(MeshBuilder mb) => Box(mb, 0, -0.03f, -0.15f, 0.026f, 0.06f, 0.06f, Dark);

    static void Lmg(MeshBuilder mb)
    {
        Grip(mb, Polymer);
        Box(mb, 0, 0.035f, -0.1f, 0.055f, 0.075f, 0.32f, Black);         // receiver
        Box(mb, 0, 0.08f, -0.12f, 0.05f, 0.02f, 0.2f, Dark);             // feed cover
        // Starts at the receiver's front face and ends at -0.26 - 0.46 = -0.72, the entry's
        // MuzzleZ.
        Tube(mb, new Vector3(0, 0.04f, -0.26f), 0.016f, 0.46f, Steel, 10);
        Box(mb, 0, 0.04f, -0.34f, 0.06f, 0.05f, 0.12f, Polymer);         // heat shield
        Box(mb, 0, 0.11f, -0.22f, 0.012f, 0.04f, 0.012f, Dark);          // carry handle post
        Box(mb, 0, 0.0f, 0.17f, 0.04f, 0.08f, 0.22f, Polymer);
        Box(mb, 0, 0.1f, -0.64f, 0.008f, 0.03f, 0.008f, Sight);
    }
    /// <summary>
    /// The one part set off the centre plane: it spans x 0.02 to 0.09, so it hangs on the right and
    /// sinks slightly into the receiver's side at 0.0275, leaving no gap.
    /// </summary>
    static void LmgBox(MeshBuilder mb) => Box(mb, 0.055f, -0.03f, -0.12f, 0.07f, 0.1f, 0.1f, Olive);
}
