using System.Numerics;

namespace Blueline.Platform.Puzzle;

/// <summary>The low-poly shapes of the lot: built once per piece shape and colour, in metres, one metre a cell.</summary>
public static class PuzzleMeshes
{
    static readonly Color Asphalt = new(70, 74, 82), Paint = new(225, 225, 215), Kerb = new(190, 186, 176);
    static readonly Color Grass = new(96, 150, 78), Glass = new(45, 60, 80), Tyre = new(25, 25, 28), Hub = new(150, 150, 160);

    /// <summary>Ground, asphalt, bay lines, the kerb wall round the lot with its exit gap and an arrow past the exit.</summary>
    public static Mesh Lot()
    {
        var b = new MeshBuilder();
        float half = Board.Size * PuzzleBoardView.Cell / 2f;
        b.Box(new Vector3(0, -0.06f, 0), new Vector3(60, 0.1f, 60), Grass.Scale(0.95f), Grass);
        b.Box(new Vector3(0, -0.02f, 0), new Vector3(2 * half + 0.3f, 0.04f, 2 * half + 0.3f), Asphalt);
        // The road the target car leaves by.
        var exitZ = PuzzleBoardView.CellCenter(Board.ExitRow, 0).Z;
        b.Box(new Vector3(half + 6, -0.02f, exitZ), new Vector3(12, 0.04f, 1.3f), Asphalt.Scale(0.92f));
        for (int i = 1; i < Board.Size; i++)
        {
            float x = -half + i * PuzzleBoardView.Cell;
            b.Box(new Vector3(x, 0.005f, 0), new Vector3(0.04f, 0.01f, 2 * half - 0.2f), Paint.WithAlpha(1).Scale(0.7f));
            b.Box(new Vector3(0, 0.006f, x), new Vector3(2 * half - 0.2f, 0.01f, 0.04f), Paint.Scale(0.55f));
        }
        // The kerb wall: four sides, with a gap in the right side at the exit row.
        const float h = 0.35f, t = 0.25f;
        b.Box(new Vector3(0, h / 2, -half - t / 2), new Vector3(2 * half + 2 * t, h, t), Kerb);
        b.Box(new Vector3(0, h / 2, half + t / 2), new Vector3(2 * half + 2 * t, h, t), Kerb);
        b.Box(new Vector3(-half - t / 2, h / 2, 0), new Vector3(t, h, 2 * half), Kerb);
        float gapTop = exitZ - PuzzleBoardView.Cell / 2, gapBottom = exitZ + PuzzleBoardView.Cell / 2;
        b.Box(new Vector3(half + t / 2, h / 2, (-half + gapTop) / 2), new Vector3(t, h, gapTop + half), Kerb);
        b.Box(new Vector3(half + t / 2, h / 2, (gapBottom + half) / 2), new Vector3(t, h, half - gapBottom), Kerb);
        // Exit arrow painted on the road.
        var a = new Vector3(half + 1.3f, 0.01f, exitZ);
        b.Box(a, new Vector3(0.7f, 0.01f, 0.16f), new Color(250, 210, 60));
        b.Triangle(a + new Vector3(0.75f, 0.012f, 0), a + new Vector3(0.3f, 0.012f, -0.32f), a + new Vector3(0.3f, 0.012f, 0.32f), new Color(250, 210, 60));
        // A few trees round the lot.
        var rng = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            float ang = i / 14f * MathF.Tau + rng.NextSingle() * 0.3f, r = 6.2f + rng.NextSingle() * 3f;
            var p = new Vector3(MathF.Cos(ang) * r, 0, MathF.Sin(ang) * r);
            if (p.X > half && MathF.Abs(p.Z - exitZ) < 1.6f) continue;
            b.Cylinder(p, 0.12f, 0.6f, 6, new Color(110, 80, 55));
            b.Cone(p + new Vector3(0, 0.5f, 0), 0.65f, 1.5f, 7, new Color(50, (byte)(115 + rng.Next(40)), 60));
        }
        return b.ToMesh("lot");
    }

    /// <summary>A concrete block filling one cell (a fixed wall).</summary>
    public static void Block(MeshBuilder b, Vector3 centre)
    {
        b.Box(centre + new Vector3(0, 0.3f, 0), new Vector3(0.86f, 0.6f, 0.86f), new Color(150, 148, 142), new Color(175, 172, 165));
        for (int i = 0; i < 2; i++)
            b.Box(centre + new Vector3(0, 0.62f, -0.2f + 0.4f * i), new Vector3(0.9f, 0.04f, 0.14f), new Color(240, 190, 40));
    }

    /// <summary>
    /// A car (2 cells) or a truck (3 cells), its length along z, its front towards −z. The target car
    /// gets light-coloured doors and a light bar.
    /// </summary>
    public static Mesh Vehicle(int cells, Color body, Color trim, bool target)
    {
        var b = new MeshBuilder();
        float len = cells * PuzzleBoardView.Cell - 0.18f, w = PuzzleBoardView.Cell - 0.26f, front = -len / 2;
        if (cells >= 3)
        {
            // A truck: a cab at the front, a cargo box behind.
            float cab = 0.9f;
            b.Box(new Vector3(0, 0.32f, front + cab / 2), new Vector3(w, 0.4f, cab), body);
            b.Box(new Vector3(0, 0.66f, front + cab / 2 + 0.08f), new Vector3(w - 0.04f, 0.3f, cab - 0.3f), body.Scale(0.9f));
            b.Box(new Vector3(0, 0.67f, front + 0.3f), new Vector3(w - 0.02f, 0.22f, 0.04f), Glass);
            float box = len - cab - 0.06f;
            b.Box(new Vector3(0, 0.55f, front + cab + 0.06f + box / 2), new Vector3(w + 0.02f, 0.8f, box), trim.Scale(1.1f), trim.Scale(1.25f));
        }
        else
        {
            b.Box(new Vector3(0, 0.3f, 0), new Vector3(w, 0.34f, len), body);
            b.Box(new Vector3(0, 0.58f, 0.08f), new Vector3(w - 0.1f, 0.24f, len * 0.5f), target ? trim : body.Scale(0.92f));
            b.Box(new Vector3(0, 0.58f, 0.08f), new Vector3(w - 0.06f, 0.16f, len * 0.46f), Glass);
            if (target)
            {
                b.Box(new Vector3(0, 0.3f, 0.05f), new Vector3(w + 0.02f, 0.16f, 0.7f), trim);
                b.Box(new Vector3(-0.14f, 0.74f, 0.05f), new Vector3(0.26f, 0.08f, 0.14f), new Color(230, 40, 40));
                b.Box(new Vector3(0.14f, 0.74f, 0.05f), new Vector3(0.26f, 0.08f, 0.14f), new Color(40, 90, 255));
            }
        }
        // Head lights at the front.
        b.Box(new Vector3(-w / 2 + 0.1f, 0.34f, front - 0.005f), new Vector3(0.14f, 0.08f, 0.02f), new Color(255, 250, 210));
        b.Box(new Vector3(w / 2 - 0.1f, 0.34f, front - 0.005f), new Vector3(0.14f, 0.08f, 0.02f), new Color(255, 250, 210));
        float axle = len / 2 - 0.32f;
        foreach (float z in cells >= 3 ? new[] { -axle, 0.15f, axle } : new[] { -axle, axle })
            foreach (float x in new[] { -w / 2, w / 2 })
                b.CylinderX(new Vector3(x, 0.16f, z), 0.16f, 0.1f, 8, Tyre, Hub);
        return b.ToMesh(target ? "target car" : cells >= 3 ? "truck" : "car");
    }

    /// <summary>A flat frame round a block of cells (the selection).</summary>
    public static Mesh Outline(int cols, int rows)
    {
        var b = new MeshBuilder();
        float w = cols * PuzzleBoardView.Cell - 0.04f, d = rows * PuzzleBoardView.Cell - 0.04f, t = 0.07f;
        var c = new Color(255, 220, 60);
        b.Box(new Vector3(0, 0, -d / 2 + t / 2), new Vector3(w, 0.02f, t), c);
        b.Box(new Vector3(0, 0, d / 2 - t / 2), new Vector3(w, 0.02f, t), c);
        b.Box(new Vector3(-w / 2 + t / 2, 0, 0), new Vector3(t, 0.02f, d), c);
        b.Box(new Vector3(w / 2 - t / 2, 0, 0), new Vector3(t, 0.02f, d), c);
        return b.ToMesh("outline");
    }
}
