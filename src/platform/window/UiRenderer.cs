/*
 * Paints the UI by turning each draw command into raylib calls in list order, so a later command
 * covers an earlier one. Draw skips commands that would show nothing and hands the rest to the
 * routine for rectangles, texts or icons. Text goes through Pick, which chooses a rasterised font,
 * and Layout, which caches wrapped lines with their widths so they are not measured again each
 * frame. The constructor uploads the fonts to the GPU, so the window must be open before it runs
 * and still open when Dispose unloads them.
 */
using System.Numerics;
using Raylib_cs;
using Color = Blueline.Platform.Render.Color;
using Mesh = Blueline.Platform.Render.Mesh;
using Material = Blueline.Platform.Render.Material;
using RlColor = Raylib_cs.Color;

namespace Blueline.Platform.Window;

/// <summary>Draws the UI draw list: panels, bars, texts with our TTF font and vector icons.</summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    // Rasterised sizes; a text uses the smallest one at least its size, so glyphs are only ever scaled down.
    static readonly int[] RegularSizes = [14, 20, 28, 40, 56, 80];
    /// <summary>
    /// Parallel to _bold and ascending, as Pick's search needs. Bold text below 40 is scaled down
    /// from the 40 face.
    /// </summary>
    static readonly int[] BoldSizes = [40, 56, 80];
    /// <summary>Texts this large are headings and use the bold face.</summary>
    public const float BoldFrom = 40f;

    /// <summary>
    /// Indexed like the size arrays. _bold is empty when either font file is missing, and Pick then
    /// uses _regular for headings too.
    /// </summary>
    readonly Font[] _regular, _bold;
    /// <summary>
    /// False with the built-in font, which belongs to the library and must not be unloaded here.
    /// </summary>
    readonly bool _ownFonts;
    readonly Dictionary<(string, int, int, bool), TextLayout> _layouts = new();
    readonly HashSet<string> _unknownIcons = new();

    sealed class TextLayout
    {
        /// <summary>
        /// UTF-8 with a closing zero byte, because DrawText passes a raw pointer and the library
        /// reads up to that zero.
        /// </summary>
        public required byte[][] Lines;
        public required float[] Widths;
    }

    public UiRenderer(string fontFolder)
    {
        var codepoints = Codepoints();
        string regularPath = Path.Combine(fontFolder, "DejaVuSans.ttf"), boldPath = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
        if (File.Exists(regularPath))
        {
            _ownFonts = true;
            _regular = RegularSizes.Select(s => Load(regularPath, s, codepoints)).ToArray();
            _bold = File.Exists(boldPath) ? BoldSizes.Select(s => Load(boldPath, s, codepoints)).ToArray() : [];
        }
        else
        {
            Log.Error($"Font not found: {regularPath}; texts use the built-in font");
            _regular = [Raylib.GetFontDefault()];
            _bold = [];
        }
    }

    static Font Load(string path, int size, int[] codepoints)
    {
        var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        // Bilinear filtering keeps glyphs smooth when a text is drawn between two rasterised
        // sizes.
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    static int[] Codepoints()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        for (int c = 160; c < 256; c++) l.Add(c);
        // Raylib draws a question mark for a character that was not loaded, so a new symbol in UI
        // texts has to be added here.
        l.AddRange([0x20AC, 0x2019, 0x2018, 0x201C, 0x201D, 0x2026, 0x2022, 0x2013, 0x2014, 0x00D7, 0x2190, 0x2192, 0x2191, 0x2193]);
        return l.ToArray();
    }

    Font Pick(float size, out int baseSize, bool bold = false)
    {
        // Bold needs either the flag or a heading size, and a loaded bold face. The built-in font
        // counts as a single size of 10.
        var (fonts, sizes) = (bold || size >= BoldFrom) && _bold.Length > 0 ? (_bold, BoldSizes) : (_regular, _ownFonts ? RegularSizes : [10]);
        // The half unit of tolerance lets 20.4 keep the 20 face, while 21 moves on to 28.
        for (int i = 0; i < fonts.Length; i++)
            if (sizes[i] >= size - 0.5f) { baseSize = sizes[i]; return fonts[i]; }
        // Larger than every rasterised size: a text of 100 is stretched from the 80 face.
        baseSize = sizes[^1];
        return fonts[^1];
    }

    public void Draw(List<UiDrawCommand> list)
    {
        foreach (var d in list)
        {
            // An outline keeps a fully transparent command alive, so an empty frame can be drawn.
            if (d.Color.A == 0 && d.Outline == null) continue;
            switch (d.Kind)
            {
                case UiDrawKind.Rect: DrawRect(d); break;
                case UiDrawKind.Text: DrawText(d); break;
                case UiDrawKind.Icon: DrawIcon(d); break;
            }
        }
    }

    static Rectangle R(Rect r) => new(r.X, r.Y, r.W, r.H);
    static RlColor C(Color c) => new(c.R, c.G, c.B, c.A);

    static float Roundness(float radius, float w, float h)
    {
        // The library wants the radius as a share of half the shorter side: radius 10 on 100 by 40
        // gives 20 / 40 = 0.5. The clamp turns larger radii into half-round ends.
        float m = MathF.Min(w, h);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    static void Panel(Rect r, float radius, RlColor c)
    {
        // A bar filled to 0 arrives here with no width or height and draws nothing.
        if (r.W <= 0 || r.H <= 0) return;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(R(r), c);
        else Raylib.DrawRectangleRounded(R(r), Roundness(radius, r.W, r.H), 0, c);
    }

    static void DrawRect(in UiDrawCommand d)
    {
        var r = d.Rect;
        var c = C(d.Color);
        // A render texture wins over a picture, and a picture over the plain fill. When the handle
        // is missing or of another type, the test fails and the next choice is tried.
        if (d.Texture?.GpuHandle is RenderTexture2D rt && r.W > 0 && r.H > 0)
        {
            // The library keeps render textures bottom row first: a negative source height flips the picture upright.
            // Corners stay square; the outline drawn next frames the picture.
            var src = new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height);
            Raylib.DrawTexturePro(rt.Texture, src, R(r), Vector2.Zero, 0, c);
        }
        else if (d.Picture?.GpuHandle is Texture2D tex && r.W > 0 && r.H > 0)
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), R(r), Vector2.Zero, 0, c);
        else switch (d.Fill)
        {
            // Shrinks towards the left edge: 200 wide at 0.25 leaves 50.
            case FillMethod.Horizontal: Panel(r with { W = r.W * d.FillAmount }, d.CornerRadius, c); break;
            // Fills from the bottom: 100 high at 0.3 starts 70 below the top and is 30 high.
            case FillMethod.Vertical: Panel(new Rect(r.X, r.Y + r.H * (1 - d.FillAmount), r.W, r.H * d.FillAmount), d.CornerRadius, c); break;
            // Starts at the top (-90 degrees) and runs clockwise: 0.25 covers the upper right
            // quarter.
            case FillMethod.Radial:
                if (d.FillAmount > 0)
                    Raylib.DrawCircleSector(r.Center, MathF.Min(r.W, r.H) * 0.5f, -90f, -90f + 360f * d.FillAmount, 48, c);
                break;
            default: Panel(r, d.CornerRadius, c); break;
        }
        // The outline follows the full rectangle, not the filled part, so a half-empty bar keeps
        // its whole frame.
        if (d.Outline is Color o && r.W > 0 && r.H > 0)
        {
            // Four percent of the shorter side, held between 1.5 and 3: a side of 20 gives 1.5, 50
            // gives 2 and 100 gives 3.
            float thick = MathF.Max(1.5f, MathF.Min(r.W, r.H) * 0.04f);
            thick = MathF.Min(thick, 3f);
            if (d.Fill == FillMethod.Radial)
                Raylib.DrawRingLines(r.Center, 0, MathF.Min(r.W, r.H) * 0.5f, 0, 360, 48, C(o));
            else if (d.CornerRadius <= 0.5f) Raylib.DrawRectangleLinesEx(R(r), thick, C(o));
            else Raylib.DrawRectangleRoundedLinesEx(R(r), Roundness(d.CornerRadius, r.W, r.H), 0, thick, C(o));
        }
    }

    // ---- text ----

    public Vector2 Measure(string text, float size)
    {
        // Chooses the face by size alone, so text from BoldFrom upwards is measured in bold when
        // that face is loaded.
        var font = Pick(size, out _);
        return Raylib.MeasureTextEx(font, text, size, 0);
    }

    void DrawText(in UiDrawCommand d)
    {
        float size = MathF.Max(4f, d.FontSize);
        var font = Pick(size, out _, d.Bold);
        // A text command must carry a text. Without wrapping, the infinite width leaves only its
        // own line breaks.
        var layout = Layout(font, d.Text!, size, d.Wrap ? d.Rect.W : float.PositiveInfinity);
        float lineH = size * 1.2f;
        float total = lineH * layout.Lines.Length;
        // Two lines at size 20 take 48, so in a height of 100 they start at 26; the next step adds
        // 2 to centre the glyphs in their 24-high line.
        float y = d.VerticalCenter ? d.Rect.Y + (d.Rect.H - total) * 0.5f : d.Rect.Y;
        y += (lineH - size) * 0.5f;
        float shadowOff = MathF.Max(1f, size / 18f);
        var color = C(d.Color);
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float w = layout.Widths[i];
            float x = d.Align switch
            {
                TextAlign.Left => d.Rect.X,
                TextAlign.Right => d.Rect.X + d.Rect.W - w,
                _ => d.Rect.X + (d.Rect.W - w) * 0.5f,
            };
            // Whole pixels keep the filtered glyphs from blurring between two positions.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            // The array is pinned only inside this block. Even an empty line holds its zero byte,
            // so the pointer is valid.
            fixed (byte* p = layout.Lines[i])
            {
                // The shadow goes first so that the text covers it.
                if (d.Shadow is Color s && s.A > 0)
                    Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(shadowOff, shadowOff), size, 0, C(s));
                Raylib.DrawTextEx(font, (sbyte*)p, pos, size, 0, color);
            }
            y += lineH;
        }
    }

    TextLayout Layout(Font font, string text, float size, float maxWidth)
    {
        // Sizes are rounded to quarters, so 20.1 shares the entry of 20 (both 80) and tiny changes
        // in scale do not fill the cache.
        int sizeKey = (int)MathF.Round(size * 4);
        int widthKey = float.IsInfinity(maxWidth) ? -1 : (int)maxWidth;
        var key = (text, sizeKey, widthKey, widthKey >= 0);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        if (_layouts.Count > 1024) _layouts.Clear(); // changing texts (timers, scores) must not grow this forever

        var lines = TextWrap.Wrap(text, maxWidth, l => Width(font, l, size));
        var layout = new TextLayout
        {
            Lines = lines.Select(l => { var b = System.Text.Encoding.UTF8.GetBytes(l); Array.Resize(ref b, b.Length + 1); return b; }).ToArray(),
            Widths = lines.Select(l => Width(font, l, size)).ToArray(),
        };
        _layouts[key] = layout;
        return layout;
    }

    /// <summary>
    /// The spacing of 0 must match the one used for drawing, or alignment would drift from the
    /// visible text.
    /// </summary>
    static float Width(Font font, string s, float size) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, size, 0).X;

    // ---- icons: drawn in a square centred in the rectangle, unit coordinates -1..1 ----

    void DrawIcon(in UiDrawCommand d)
    {
        var r = d.Rect;
        // Half the shorter side is one icon unit: a rectangle of 80 by 40 gives 20, and the icon
        // stays square in the middle.
        float s = MathF.Min(r.W, r.H) * 0.5f;
        if (s <= 0) return;
        var o = r.Center;
        var shape = UiIcons.Find(d.Icon);
        if (shape == null)
        {
            // Add is true only for a name not seen before, so a bad icon is logged once and not on
            // every frame.
            if (_unknownIcons.Add(d.Icon ?? "")) Log.Error($"Unknown icon '{d.Icon}': drawn as a dot");
            shape = UiIcons.Missing;
        }
        float turn = d.Rotation * (MathF.PI / 180f), cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        // Clockwise on screen (y points down). Boxes stay axis-aligned, so turned icons are drawn with triangles and lines.
        Vector2 P(float x, float y) => o + new Vector2((x * cos - y * sin) * s, (x * sin + y * cos) * s);
        var parts = shape.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var c = p.Shade == 1f ? C(d.Color) : Shade(C(d.Color), p.Shade);
            switch (p.Kind)
            {
                case IconPartKind.Box: Panel(new Rect(o.X + p.A * s, o.Y + p.B * s, p.C * s, p.D * s), p.E * s, c); break;
                case IconPartKind.RotatedBox:
                    Raylib.DrawRectanglePro(new Rectangle(o.X + p.A * s, o.Y + p.B * s, p.C * s, p.D * s), new Vector2(p.E * s, p.F * s), p.G, c);
                    break;
                case IconPartKind.Line: Raylib.DrawLineEx(P(p.A, p.B), P(p.C, p.D), p.E * s, c); break;
                case IconPartKind.Triangle: Tri(P(p.A, p.B), P(p.C, p.D), P(p.E, p.F), c); break;
                case IconPartKind.Disc: Raylib.DrawCircleV(P(p.A, p.B), p.C * s, c); break;
                case IconPartKind.Ring: Raylib.DrawRing(P(p.A, p.B), p.C * s, p.D * s, p.E, p.F, 40, c); break;
                case IconPartKind.Star: Star(o, p.A * s, p.B * s, c); break;
            }
        }
    }

    /// <summary>Fills a triangle whichever way round its corners are given.</summary>
    static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // Raylib shows only triangles whose corners run counter-clockwise on screen. With y down
        // that means a negative cross product: (0,0), (0,1), (1,0) gives -1 and is kept, while the
        // opposite order gets two corners swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, color); else Raylib.DrawTriangle(a, c, b, color);
    }

    static void Star(Vector2 o, float outer, float inner, RlColor c)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Begins at the top and goes round in steps of 36 degrees, with outer tips at even
            // indices and inner notches at odd ones.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = i % 2 == 0 ? outer : inner;
            // A five-pointed star reaches a full radius up but only about 0.81 down, so it is
            // moved down a little to look centred.
            pts[i] = o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad + new Vector2(0, outer * 0.08f);
        }
        // A fan of triangles from the equally shifted centre; the modulo joins the last corner to
        // the first.
        for (int i = 0; i < 10; i++) Tri(o + new Vector2(0, outer * 0.08f), pts[i], pts[(i + 1) % 10], c);
    }

    /// <summary>
    /// The factor must stay within 0 to 1 so the result fits a byte: 200 at 0.5 gives 100. Alpha is
    /// kept, so a darker part is no more transparent.
    /// </summary>
    static RlColor Shade(RlColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    public void DrawDebugText(string text, Vector2 pos)
    {
        // Bypasses the layout cache, so debug text that changes every frame does not crowd out the
        // UI's entries.
        var font = Pick(16, out _);
        Raylib.DrawRectangle((int)pos.X - 4, (int)pos.Y - 2, (int)Width(font, text, 16) + 8, 20, new RlColor(0, 0, 0, 150));
        Raylib.DrawTextEx(font, text, pos, 16, 0, new RlColor(255, 255, 255, 255));
    }

    public void Dispose()
    {
        if (!_ownFonts) return;
        foreach (var f in _regular) Raylib.UnloadFont(f);
        foreach (var f in _bold) Raylib.UnloadFont(f);
    }
}
