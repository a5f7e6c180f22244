/*
 * Fills a scene with fixed sample content: a camera, a street block with buildings and trees, a
 * patrol car, a glass pane and a menu. Build collects geometry in one shared MeshBuilder, turns
 * each group into a mesh, and has AddRenderer place it in the scene. The builder must be cleared
 * between groups, or the earlier shapes would appear again in the next mesh. Buildings and trees
 * draw from one random generator with a fixed seed, so adding or removing a draw shifts everything
 * placed after it. BuildMenu then adds the screen elements, whose bar and timer show constant
 * amounts.
 */
using System.Numerics;

namespace Blueline.Content;

/// <summary>A placeholder scene until the real ones exist: a small lit town block, a patrol car and a menu.</summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vector3(-3, 5.5f, 22);
        cam.Transform.LookAt(new Vector3(3, 1.5f, 0));
        // Fog is set only when an engine is running, so the scene can also be built without one.
        if (Engine.HasCurrent) Engine.Current.Render.Sky.FogDensity = 0.006f;

        var b = new MeshBuilder();
        // Ground: grass with a crossing of two roads and pavements.
        b.Grid(-600, -600, 1200, 1200, 60, (x, z) => 0f, (x, z, y) => ((int)(MathF.Floor(x / 10) + MathF.Floor(z / 10)) & 1) == 0 ? new Color(96, 150, 78) : new Color(88, 142, 72));
        // Boxes are given by centre and size, so this road's top lies at 0.04 and the crossing
        // road's at 0.05. The small step keeps the two surfaces from flickering where they
        // overlap. The pavements rise to 0.12.
        b.Box(new Vector3(0, 0.02f, 0), new Vector3(1200, 0.04f, 10), new Color(62, 64, 70));
        b.Box(new Vector3(0, 0.025f, 0), new Vector3(10, 0.05f, 1200), new Color(62, 64, 70));
        b.Box(new Vector3(0, 0.06f, 6), new Vector3(1200, 0.12f, 2), new Color(170, 168, 160));
        b.Box(new Vector3(0, 0.06f, -6), new Vector3(1200, 0.12f, 2), new Color(170, 168, 160));
        // Lane marks sit 8 apart and are 3 long. Skipping i = -1, 0 and 1 keeps them off the
        // crossing, whose road reaches x = 5; the nearest marks are centred at x = 16 and -16.
        for (int i = -20; i <= 20; i++)
            if (Math.Abs(i) > 1) b.Box(new Vector3(i * 8, 0.05f, 0), new Vector3(3, 0.02f, 0.25f), new Color(235, 225, 160));
        AddRenderer(scene, "Ground", b.ToMesh("ground"), Vector3.Zero);

        // Buildings along the roads.
        var rng = new Random(3);
        Color[] walls = [new(214, 196, 168), new(180, 192, 205), new(205, 160, 140), new(160, 175, 160), new(225, 215, 190)];
        b.Clear();
        // Lots 0 to 12 stand on the negative z side, 13 to 25 on the positive side.
        for (int i = 0; i < 26; i++)
        {
            // Columns start 11 apart and shift by less than 2, so neighbouring centres stay more
            // than 9 apart and the 9-wide buildings do not overlap.
            float x = -70 + (i % 13) * 11 + rng.NextSingle() * 2, side = i < 13 ? -1 : 1;
            // Leaves room for the crossing road. The columns starting at x = -4 and 7 fall in this
            // gap on both sides.
            if (MathF.Abs(x) < 9) continue;
            float hgt = 6 + rng.NextSingle() * 14, depth = 8 + rng.NextSingle() * 4;
            var wall = walls[rng.Next(walls.Length)];
            // Moving the centre out by half the depth puts each front face at z = 8 or -8, however
            // deep the building is.
            var c = new Vector3(x, hgt / 2, side * (8 + depth / 2));
            b.Box(c, new Vector3(9, hgt, depth), wall, new Color(120, 116, 112));
            // Window rows start at 2.5 and repeat every 3 while at least 1 below the roof: a
            // height of 10 gives 2.5, 5.5 and 8.5. The panes stand 0.07 proud of the wall, so they
            // are not hidden in it.
            for (float wy = 2.5f; wy < hgt - 1; wy += 3)
                for (float wx = -3; wx <= 3; wx += 3)
                    b.Box(new Vector3(x + wx, wy, side * 8 - side * 0.02f), new Vector3(1.4f, 1.6f, 0.1f), new Color(70, 95, 125));
        }
        AddRenderer(scene, "Buildings", b.ToMesh("buildings"), Vector3.Zero);

        // Trees.
        b.Clear();
        for (int i = 0; i < 40; i++)
        {
            // Trees land between 30 and 90 from the main road, beyond the deepest building, which
            // ends at 20. The last factor mirrors odd-numbered trees to the negative z side.
            var p = new Vector3(rng.NextSingle() * 160 - 80, 0, 30 + rng.NextSingle() * 60) * new Vector3(1, 1, i % 2 == 0 ? 1 : -1);
            b.Cylinder(p, 0.3f, 2f, 6, new Color(110, 80, 55));
            // Green ranges from 120 to 159, so the cast to byte cannot overflow.
            b.Cone(p + new Vector3(0, 1.6f, 0), 1.8f, 4.5f, 7, new Color(50, (byte)(120 + rng.Next(40)), 60));
        }
        AddRenderer(scene, "Trees", b.ToMesh("trees"), Vector3.Zero);

        // A patrol car.
        b.Clear();
        b.Box(new Vector3(0, 0.75f, 0), new Vector3(2.0f, 0.8f, 4.4f), new Color(30, 60, 150));
        b.Box(new Vector3(0, 1.45f, -0.2f), new Vector3(1.8f, 0.65f, 2.2f), new Color(235, 235, 240));
        // This dark box is 0.04 wider than the cabin but shorter and lower, so it shows only as
        // side windows.
        b.Box(new Vector3(0, 1.45f, -0.2f), new Vector3(1.84f, 0.45f, 1.9f), new Color(40, 50, 65));
        // The wheel centres sit one radius, 0.42, above the origin, so the tyres reach down to y =
        // 0.
        foreach (var (x, z) in new[] { (-1f, 1.4f), (1f, 1.4f), (-1f, -1.4f), (1f, -1.4f) })
            b.CylinderX(new Vector3(x, 0.42f, z), 0.42f, 0.35f, 10, new Color(25, 25, 28), new Color(140, 140, 150));
        var car = AddRenderer(scene, "Patrol Car", b.ToMesh("car"), new Vector3(2.5f, 0, 2.5f));
        car.Owner.Transform.EulerAngles = new Vector3(0, 70, 0);
        b.Clear();
        b.Box(new Vector3(-0.35f, 0, 0), new Vector3(0.6f, 0.2f, 0.35f), new Color(230, 40, 40));
        b.Box(new Vector3(0.35f, 0, 0), new Vector3(0.6f, 0.2f, 0.35f), new Color(40, 90, 255));
        // Parented to the car, so the position is local and the bar turns with it. The cabin roof
        // is at 1.775 and the bar's underside at 1.78.
        var bar = AddRenderer(scene, "Light Bar", b.ToMesh("lightbar"), new Vector3(0, 1.88f, -0.2f), car.Owner);
        // A material of its own keeps the glow on the bar and off the car body.
        bar.Material = new Material(Color.White, "lamp") { Emission = 0.6f };

        // A glass bus shelter shows transparency.
        b.Clear();
        b.Box(Vector3.Zero, new Vector3(4, 2.4f, 0.1f), new Color(170, 210, 230));
        // Built around the origin and raised here: the pane's lower edge is at 0.1, just under the
        // pavement's top at 0.12.
        var glass = AddRenderer(scene, "Shelter Glass", b.ToMesh("glass"), new Vector3(-8, 1.3f, 6.5f));
        glass.Material = new Material(new Color(255, 255, 255, 110), "glass") { Transparent = true };

        BuildMenu(scene);
    }

    /// <summary>
    /// The position is relative to the parent when one is given. The renderer is returned so that
    /// the caller can change its material or reach its object.
    /// </summary>
    static MeshRenderer AddRenderer(Scene scene, string name, Mesh mesh, Vector3 pos, SceneObject? parent = null)
    {
        var o = parent != null ? SceneObject.Create(name, parent) : scene.Create(name);
        o.Transform.LocalPosition = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    /// <summary>
    /// Positions combine an anchor, given as a fraction of the parent, with an offset. Since y runs
    /// downwards, (0, 1) is the bottom left, and negative offsets move in from the right and bottom
    /// edges.
    /// </summary>
    static void BuildMenu(Scene scene)
    {
        var ui = scene.Create("Canvas");
        ui.AddComponent<Canvas>();
        var title = scene.Create("Title", ui);
        title.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(800, 90));
        var t = title.AddComponent<UiText>();
        t.Text = "BLUELINE"; t.FontSize = 72; t.Shadow = new Color(0, 20, 60, 160);

        var panel = scene.Create("Panel", ui);
        panel.AddComponent<RectTransform>().At(new Vector2(0, 1), new Vector2(40, -40), new Vector2(380, 300));
        var img = panel.AddComponent<UiImage>();
        img.Color = new Color(14, 24, 44, 200); img.CornerRadius = 16; img.Outline = new Color(90, 140, 230, 200);

        string[] labels = ["Play", "Settings", "Quit"];
        string[] icons = ["play", "gear", "close"];
        // Labels and icons are paired by index, so both arrays need the same length. Offsets of
        // 24, 86 and 148 leave 12 between the 50-high buttons.
        for (int i = 0; i < labels.Length; i++)
        {
            var btn = SceneObject.Create("Button " + labels[i], panel);
            btn.AddComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, 24 + i * 62), new Vector2(320, 50));
            var bc = btn.AddComponent<UiButton>(); bc.Color = i == 0 ? new Color(40, 110, 230) : new Color(50, 62, 88);
            var icon = SceneObject.Create("Icon", btn);
            icon.AddComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(26, 26));
            icon.AddComponent<UiImage>().Icon = icons[i];
            var label = SceneObject.Create("Label", btn);
            label.AddComponent<RectTransform>().Stretch();
            var lt = label.AddComponent<UiText>(); lt.Text = labels[i]; lt.FontSize = 26;
        }
        var barBack = SceneObject.Create("Fuel Back", panel);
        barBack.AddComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(320, 18));
        var bb = barBack.AddComponent<UiImage>(); bb.Color = new Color(0, 0, 0, 120); bb.CornerRadius = 9;
        var barFill = SceneObject.Create("Fuel", barBack);
        // The fill stretches over the whole backing; FillAmount decides how much of it is drawn.
        barFill.AddComponent<RectTransform>().Stretch();
        var bf = barFill.AddComponent<UiImage>(); bf.Color = new Color(250, 200, 50); bf.CornerRadius = 9; bf.Fill = FillMethod.Horizontal; bf.FillAmount = 0.68f;

        // The icon set along the bottom right.
        string[] all = ["pause", "play", "gear", "arrow-left", "arrow-right", "close", "check", "star", "coin", "car", "person", "gun", "timer", "map", "sound-on", "sound-off"];
        for (int i = 0; i < all.Length; i++)
        {
            var ic = scene.Create("Icon " + all[i], ui);
            // Counts back from the right edge so the row keeps its order: with 16 icons the first
            // is at -700 and the last at -40. The step of 44 leaves 10 between icons.
            ic.AddComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(-40 - (all.Length - 1 - i) * 44, -40), new Vector2(34, 34));
            var im = ic.AddComponent<UiImage>(); im.Icon = all[i];
            im.Color = all[i] is "star" or "coin" ? new Color(255, 205, 60) : Color.White;
        }
        var timer = scene.Create("Timer", ui);
        timer.AddComponent<RectTransform>().At(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(70, 70));
        var tm = timer.AddComponent<UiImage>(); tm.Fill = FillMethod.Radial; tm.FillAmount = 0.7f; tm.Color = new Color(80, 200, 255, 220); tm.Outline = Color.White;

        var hint = scene.Create("Hint", ui);
        // Shares the title's anchor and sits 70 lower; the 700-wide box makes this long text wrap.
        hint.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.1f), new Vector2(0, 70), new Vector2(700, 60));
        var ht = hint.AddComponent<UiText>();
        ht.Text = "Patrol the city, answer calls and keep the streets safe. Text wraps inside its box when it is too long for one line.";
        ht.FontSize = 18; ht.Color = new Color(240, 245, 255);
    }
}
