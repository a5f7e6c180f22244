/*
 * Holds the table of playable police looks and turns an entry into a standing mesh. Figure picks a
 * PoliceLook by index, derives a height scale and a width scale from it, and stacks boxes from
 * shoes to head before adding the headwear. Everything is static and the table is only read, so
 * calls do not affect one another, and each call builds a new mesh.
 */
using System.Numerics;

namespace Blueline.Content.Player;

public enum Headwear { Cap, PeakedCap, Helmet, Beret, None }

/// <summary>One of the five police characters: uniform, build, headwear and skin tone.</summary>
public sealed record PoliceLook(string Name, Color Shirt, Color Trousers, Color Vest, Color Skin, Color Hat, Headwear Headwear, float Build, float Height);

/// <summary>The five police characters, in the order of the saved unlock list, and their third-person figures.</summary>
public static class PoliceCharacters
{
    /// <summary>
    /// Expects the form #rrggbb and skips the first character: #1e3a8a gives 30, 58, 138. A shorter
    /// string or one with other letters throws, and because the table is a static field that would
    /// stop the whole class from loading.
    /// </summary>
    static Color Hex(string h) => new(Convert.ToByte(h[1..3], 16), Convert.ToByte(h[3..5], 16), Convert.ToByte(h[5..7], 16));

    /// <summary>
    /// The position in this array is the index Figure takes, so reordering entries changes who is
    /// drawn for a saved number.
    /// </summary>
    public static readonly PoliceLook[] All =
    [
        new("Patrol Officer", Hex("#1e3a8a"), Hex("#111827"), Hex("#0f172a"), Hex("#e0b48c"), Hex("#111827"), Headwear.Cap, 1.0f, 1.80f),
        new("Sergeant", Hex("#f8fafc"), Hex("#1f2937"), Hex("#1e3a8a"), Hex("#8d5a3b"), Hex("#1e3a8a"), Headwear.PeakedCap, 1.1f, 1.84f),
        new("Highway Patrol", Hex("#a16207"), Hex("#3f2d14"), Hex("#facc15"), Hex("#f1c9a5"), Hex("#f8fafc"), Headwear.Helmet, 0.95f, 1.78f),
        new("Tactical Unit", Hex("#27272a"), Hex("#27272a"), Hex("#3f6212"), Hex("#5c3a21"), Hex("#18181b"), Headwear.Helmet, 1.2f, 1.88f),
        new("Detective", Hex("#57534e"), Hex("#292524"), Hex("#7f1d1d"), Hex("#c68e63"), Hex("#292524"), Headwear.None, 0.9f, 1.76f),
    ];

    /// <summary>A standing figure of character <paramref name="index"/> (from 0), feet at the origin, facing +Z.</summary>
    public static Mesh Figure(int index)
    {
        // An index outside the table gives the nearest entry and no error: -1 draws the first, 9
        // the last.
        var l = All[Math.Clamp(index, 0, All.Length - 1)];
        var mb = new MeshBuilder();
        // k is 1 for a height of 1.8, so the measures below are those of a 1.80 figure; 1.88 gives
        // about 1.04. k scales heights and w most widths, while depths, shoes, hands and head keep
        // their size.
        float k = l.Height / 1.8f, w = l.Build;
        // Legs and shoes.
        foreach (var x in new[] { -0.11f * w, 0.11f * w })
        {
            // Legs reach from 0.02 to 0.88 times k, exactly where the torso begins, so the joint
            // stays closed at any height.
            mb.Box(new Vector3(x, 0.45f * k, 0), new Vector3(0.17f * w, 0.86f * k, 0.2f), l.Trousers);
            mb.Box(new Vector3(x, 0.04f, 0.04f), new Vector3(0.18f * w, 0.08f, 0.3f), new Color(20, 20, 24));
        }
        // Torso, vest and belt.
        mb.Box(new Vector3(0, 1.18f * k, 0), new Vector3(0.46f * w, 0.6f * k, 0.26f), l.Shirt);
        // Slightly wider and deeper than the shirt, so the vest covers it and their faces do not
        // coincide and flicker.
        mb.Box(new Vector3(0, 1.2f * k, 0.005f), new Vector3(0.48f * w, 0.42f * k, 0.28f), l.Vest);
        mb.Box(new Vector3(0, 0.9f * k, 0), new Vector3(0.48f * w, 0.07f, 0.28f), new Color(25, 25, 25));
        mb.Box(new Vector3(0.12f * w, 1.32f * k, 0.15f), new Vector3(0.09f, 0.09f, 0.02f), new Color(250, 200, 60));   // badge
        // Arms and hands.
        foreach (var s in new[] { -1f, 1f })
        {
            mb.Box(new Vector3(s * 0.31f * w, 1.16f * k, 0), new Vector3(0.13f, 0.58f * k, 0.15f), l.Shirt);
            mb.Box(new Vector3(s * 0.31f * w, 0.82f * k, 0), new Vector3(0.11f, 0.11f, 0.11f), l.Skin);
        }
        // Head, with a neck.
        mb.Box(new Vector3(0, 1.52f * k, 0), new Vector3(0.12f, 0.08f, 0.12f), l.Skin);
        mb.Box(new Vector3(0, 1.66f * k, 0), new Vector3(0.24f, 0.26f, 0.25f), l.Skin);
        // The face lies at 0.125 and the eyes reach 0.131, just enough to stand out from it.
        mb.Box(new Vector3(-0.055f, 1.69f * k, 0.126f), new Vector3(0.04f, 0.03f, 0.01f), new Color(30, 30, 30));
        mb.Box(new Vector3(0.055f, 1.69f * k, 0.126f), new Vector3(0.04f, 0.03f, 0.01f), new Color(30, 30, 30));
        // The crown of the head at k = 1, 1.66 + 0.13. The head does not scale, so for other
        // heights it is off by less than a centimetre, which the headwear hides by overlapping.
        float top = 1.79f * k;
        // There is no default case: a new Headwear value without a case here gives a bare head,
        // without even the hair that None draws.
        switch (l.Headwear)
        {
            case Headwear.Cap:
                mb.Box(new Vector3(0, top + 0.03f, 0), new Vector3(0.27f, 0.07f, 0.27f), l.Hat);
                mb.Box(new Vector3(0, top, 0.17f), new Vector3(0.22f, 0.02f, 0.1f), l.Hat);
                break;
            case Headwear.PeakedCap:
                mb.Cylinder(new Vector3(0, top - 0.02f, 0), 0.17f, 0.1f, 10, l.Hat);
                mb.Box(new Vector3(0, top - 0.02f, 0.16f), new Vector3(0.2f, 0.02f, 0.08f), new Color(15, 15, 15));
                mb.Box(new Vector3(0, top + 0.02f, 0.17f), new Vector3(0.06f, 0.05f, 0.01f), new Color(250, 200, 60));
                break;
            case Headwear.Helmet:
                mb.Sphere(new Vector3(0, top - 0.04f, 0), 0.16f, 6, l.Hat);
                break;
            case Headwear.Beret:
                mb.Cylinder(new Vector3(0.03f, top - 0.01f, 0), 0.15f, 0.05f, 10, l.Hat);
                break;
            case Headwear.None:
                mb.Box(new Vector3(0, top - 0.01f, -0.02f), new Vector3(0.25f, 0.05f, 0.24f), new Color(40, 28, 20));   // hair
                break;
        }
        return mb.ToMesh("Officer " + l.Name);
    }
}
