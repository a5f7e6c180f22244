/*
 * Draws the game's icons from boxes, discs, rings, lines and triangles and files each under a name
 * in UiIcons. Other builders then refer to an icon by that name alone, so Register has to run
 * before the name is used. A static flag makes repeated calls harmless, which lets each builder
 * call it without asking whether another already did.
 */
using System.Numerics;

namespace Blueline.Content.Scenes;

/// <summary>The game's icons, drawn from flat pieces in a -1..1 square (y down).</summary>
public static class GameIcons
{
    static bool _registered;

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Registers every icon once; scene builders call it before they name an icon.</summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        UiIcons.Register("pause", new IconShape().Box(-0.55f, -0.7f, 0.38f, 1.4f, 0.08f).Box(0.17f, -0.7f, 0.38f, 1.4f, 0.08f));
        UiIcons.Register("play", new IconShape().Triangle(V(-0.5f, -0.75f), V(-0.5f, 0.75f), V(0.75f, 0)));
        var gear = new IconShape();
        // RotatedBox changes the shape it is called on, so its result can be dropped here. The
        // eight boxes are turned by 0, 45 and so on up to 315 degrees.
        for (int i = 0; i < 8; i++) gear.RotatedBox(0, 0, 0.36f, 1.8f, 0.18f, 0.9f, i * 45f);
        UiIcons.Register("gear", gear.Ring(0, 0, 0.28f, 0.72f));
        UiIcons.Register("arrow-left", new IconShape().Line(0.75f, 0, -0.2f, 0, 0.28f).Triangle(V(-0.8f, 0), V(-0.1f, -0.6f), V(-0.1f, 0.6f)));
        // Mirrors arrow-left by negating x. The last two corners are also swapped, which keeps the
        // triangle's corners running in the same direction.
        UiIcons.Register("arrow-right", new IconShape().Line(-0.75f, 0, 0.2f, 0, 0.28f).Triangle(V(0.8f, 0), V(0.1f, 0.6f), V(0.1f, -0.6f)));
        UiIcons.Register("close", new IconShape().Line(-0.6f, -0.6f, 0.6f, 0.6f, 0.26f).Line(-0.6f, 0.6f, 0.6f, -0.6f, 0.26f));
        // The second stroke starts at -0.29, left of the first one's end at -0.2, so the thick
        // lines overlap and close the corner.
        UiIcons.Register("check", new IconShape().Line(-0.7f, 0.05f, -0.2f, 0.55f, 0.26f).Line(-0.29f, 0.55f, 0.75f, -0.55f, 0.26f));
        UiIcons.Register("star", new IconShape().Star(0.95f, 0.4f));
        UiIcons.Register("coin", new IconShape().Disc(0, 0, 0.9f).Ring(0, 0, 0.62f, 0.74f, shade: 0.75f).Box(-0.12f, -0.4f, 0.24f, 0.8f, 0.08f));
        UiIcons.Register("car", new IconShape()
            .Box(-0.9f, -0.15f, 1.8f, 0.5f, 0.15f).Box(-0.5f, -0.55f, 1.0f, 0.5f, 0.18f)
            .Disc(-0.5f, 0.38f, 0.24f, 0.55f).Disc(0.5f, 0.38f, 0.24f, 0.55f));
        // An arrow pointing up (before turning) with a dark rim, readable over any map colour.
        UiIcons.Register("heading", new IconShape()
            .Triangle(V(0, -1f), V(0.78f, 0.85f), V(0, 0.45f), 0.2f).Triangle(V(0, -1f), V(0, 0.45f), V(-0.78f, 0.85f), 0.2f)
            .Triangle(V(0, -0.78f), V(0.58f, 0.66f), V(0, 0.32f)).Triangle(V(0, -0.78f), V(0, 0.32f), V(-0.58f, 0.66f)));
        UiIcons.Register("person", new IconShape().Disc(0, -0.5f, 0.3f).Box(-0.5f, -0.1f, 1.0f, 0.95f, 0.4f));
        UiIcons.Register("gun", new IconShape().Box(-0.8f, -0.45f, 1.55f, 0.35f, 0.06f).RotatedBox(-0.45f, -0.15f, 0.38f, 0.8f, 0, 0, 12f).Line(0.05f, -0.05f, -0.1f, 0.2f, 0.1f));
        // Both hands start at (0, 0.1), the centre of the ring, which sits low to leave room for
        // the knob on top.
        UiIcons.Register("timer", new IconShape().Ring(0, 0.1f, 0.62f, 0.8f).Box(-0.15f, -0.95f, 0.3f, 0.2f, 0.05f).Line(0, 0.1f, 0, -0.35f, 0.14f).Line(0, 0.1f, 0.3f, 0.25f, 0.14f));
        UiIcons.Register("map", new IconShape()
            .Triangle(V(-0.85f, -0.6f), V(-0.85f, 0.75f), V(-0.3f, 0.6f)).Triangle(V(-0.85f, -0.6f), V(-0.3f, 0.6f), V(-0.3f, -0.75f))
            .Triangle(V(-0.25f, -0.75f), V(-0.25f, 0.6f), V(0.25f, 0.75f), 0.8f).Triangle(V(-0.25f, -0.75f), V(0.25f, 0.75f), V(0.25f, -0.6f), 0.8f)
            .Triangle(V(0.3f, -0.6f), V(0.3f, 0.75f), V(0.85f, 0.6f)).Triangle(V(0.3f, -0.6f), V(0.85f, 0.6f), V(0.85f, -0.75f)));
        // Returns a new shape on each call. The drawing calls add to the shape itself, so one
        // shared speaker would collect both the sound waves and the cross.
        IconShape Speaker() => new IconShape().Box(-0.8f, -0.28f, 0.35f, 0.56f)
            .Triangle(V(-0.5f, -0.28f), V(-0.5f, 0.28f), V(-0.05f, 0.7f)).Triangle(V(-0.5f, -0.28f), V(-0.05f, 0.7f), V(-0.05f, -0.7f));
        UiIcons.Register("sound-on", Speaker().Ring(-0.05f, 0, 0.3f, 0.42f, -50, 50).Ring(-0.05f, 0, 0.62f, 0.74f, -50, 50));
        UiIcons.Register("sound-off", Speaker().Line(0.2f, -0.35f, 0.8f, 0.35f, 0.18f).Line(0.2f, 0.35f, 0.8f, -0.35f, 0.18f));
    }
}
