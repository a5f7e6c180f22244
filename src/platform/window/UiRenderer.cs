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
    static readonly int[] BoldSizes = [40, 56, 80];
    /// <summary>Texts this large are headings and use the bold face.</summary>
    public const float BoldFrom = 40f;

    readonly Font[] _regular, _bold;
    readonly bool _ownFonts;
    readonly Dictionary<(string, int, int, bool), TextLayout> _layouts = new();
    readonly HashSet<string> _unknownIcons = new();

    sealed class TextLayout
    {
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
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    static int[] Codepoints()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        for (int c = 160; c < 256; c++) l.Add(c);
        l.AddRange([0x20AC, 0x2019, 0x2018, 0x201C, 0x201D, 0x2026, 0x2022, 0x2013, 0x2014, 0x00D7, 0x2190, 0x2192, 0x2191, 0x2193]);
        return l.ToArray();
    }

    Font Pick(float size, out int baseSize)
    {
        var (fonts, sizes) = size >= BoldFrom && _bold.Length > 0 ? (_bold, BoldSizes) : (_regular, _ownFonts ? RegularSizes : [10]);
        for (int i = 0; i < fonts.Length; i++)
            if (sizes[i] >= size - 0.5f) { baseSize = sizes[i]; return fonts[i]; }
        baseSize = sizes[^1];
        return fonts[^1];
    }

    public void Draw(List<UiDrawCommand> list)
    {
        foreach (var d in list)
        {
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
        float m = MathF.Min(w, h);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    static void Panel(Rect r, float radius, RlColor c)
    {
        if (r.W <= 0 || r.H <= 0) return;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(R(r), c);
        else Raylib.DrawRectangleRounded(R(r), Roundness(radius, r.W, r.H), 0, c);
    }

    static void DrawRect(in UiDrawCommand d)
    {
        var r = d.Rect;
        var c = C(d.Color);
        if (d.Texture?.GpuHandle is RenderTexture2D rt && r.W > 0 && r.H > 0)
        {
            // The library keeps render textures bottom row first: a negative source height flips the picture upright.
            // Corners stay square; the outline drawn next frames the picture.
            var src = new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height);
            Raylib.DrawTexturePro(rt.Texture, src, R(r), Vector2.Zero, 0, c);
        }
        else switch (d.Fill)
        {
            case FillMethod.Horizontal: Panel(r with { W = r.W * d.FillAmount }, d.CornerRadius, c); break;
            case FillMethod.Vertical: Panel(new Rect(r.X, r.Y + r.H * (1 - d.FillAmount), r.W, r.H * d.FillAmount), d.CornerRadius, c); break;
            case FillMethod.Radial:
                if (d.FillAmount > 0)
                    Raylib.DrawCircleSector(r.Center, MathF.Min(r.W, r.H) * 0.5f, -90f, -90f + 360f * d.FillAmount, 48, c);
                break;
            default: Panel(r, d.CornerRadius, c); break;
        }
        if (d.Outline is Color o && r.W > 0 && r.H > 0)
        {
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
        var font = Pick(size, out _);
        return Raylib.MeasureTextEx(font, text, size, 0);
    }

    void DrawText(in UiDrawCommand d)
    {
        float size = MathF.Max(4f, d.FontSize);
        var font = Pick(size, out _);
        var layout = Layout(font, d.Text!, size, d.Wrap ? d.Rect.W : float.PositiveInfinity);
        float lineH = size * 1.2f;
        float total = lineH * layout.Lines.Length;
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
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            fixed (byte* p = layout.Lines[i])
            {
                if (d.Shadow is Color s && s.A > 0)
                    Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(shadowOff, shadowOff), size, 0, C(s));
                Raylib.DrawTextEx(font, (sbyte*)p, pos, size, 0, color);
            }
            y += lineH;
        }
    }

    TextLayout Layout(Font font, string text, float size, float maxWidth)
    {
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

    static float Width(Font font, string s, float size) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, size, 0).X;

    // ---- icons: drawn in a square centred in the rectangle, unit coordinates -1..1 ----

    void DrawIcon(in UiDrawCommand d)
    {
        var r = d.Rect;
        float s = MathF.Min(r.W, r.H) * 0.5f;
        if (s <= 0) return;
        var o = r.Center;
        var c = C(d.Color);
        float turn = d.Rotation * (MathF.PI / 180f), cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        // Clockwise on screen (y points down). Boxes stay axis-aligned, so turned icons are drawn with triangles and lines.
        Vector2 P(float x, float y) => o + new Vector2((x * cos - y * sin) * s, (x * sin + y * cos) * s);
        void Line(float x0, float y0, float x1, float y1, float w) => Raylib.DrawLineEx(P(x0, y0), P(x1, y1), w * s, c);
        void Box(float x, float y, float w, float h, float radius = 0) => Panel(new Rect(o.X + x * s, o.Y + y * s, w * s, h * s), radius * s, c);
        void Disc(float x, float y, float rad) => Raylib.DrawCircleV(P(x, y), rad * s, c);
        void Ring(float x, float y, float inner, float outer, float a0 = 0, float a1 = 360) => Raylib.DrawRing(P(x, y), inner * s, outer * s, a0, a1, 40, c);

        switch (d.Icon)
        {
            case "pause": Box(-0.55f, -0.7f, 0.38f, 1.4f, 0.08f); Box(0.17f, -0.7f, 0.38f, 1.4f, 0.08f); break;
            case "play": Tri(P(-0.5f, -0.75f), P(-0.5f, 0.75f), P(0.75f, 0), c); break;
            case "gear":
                for (int i = 0; i < 8; i++)
                {
                    float a = i * 45f;
                    Raylib.DrawRectanglePro(new Rectangle(o.X, o.Y, 0.36f * s, 1.8f * s), new Vector2(0.18f * s, 0.9f * s), a, c);
                }
                Ring(0, 0, 0.28f, 0.72f);
                break;
            case "arrow-left": Line(0.75f, 0, -0.2f, 0, 0.28f); Tri(P(-0.8f, 0), P(-0.1f, -0.6f), P(-0.1f, 0.6f), c); break;
            case "arrow-right": Line(-0.75f, 0, 0.2f, 0, 0.28f); Tri(P(0.8f, 0), P(0.1f, 0.6f), P(0.1f, -0.6f), c); break;
            case "close": Line(-0.6f, -0.6f, 0.6f, 0.6f, 0.26f); Line(-0.6f, 0.6f, 0.6f, -0.6f, 0.26f); break;
            case "check": Line(-0.7f, 0.05f, -0.2f, 0.55f, 0.26f); Line(-0.29f, 0.55f, 0.75f, -0.55f, 0.26f); break;
            case "star": Star(o, s * 0.95f, s * 0.4f, c); break;
            case "coin":
                Disc(0, 0, 0.9f);
                Raylib.DrawRing(o, 0.62f * s, 0.74f * s, 0, 360, 40, Shade(c, 0.75f));
                Box(-0.12f, -0.4f, 0.24f, 0.8f, 0.08f);
                break;
            case "car":
                Box(-0.9f, -0.15f, 1.8f, 0.5f, 0.15f);
                Box(-0.5f, -0.55f, 1.0f, 0.5f, 0.18f);
                Raylib.DrawCircleV(P(-0.5f, 0.38f), 0.24f * s, Shade(c, 0.55f));
                Raylib.DrawCircleV(P(0.5f, 0.38f), 0.24f * s, Shade(c, 0.55f));
                break;
            case "heading":
                // An arrow pointing up (before turning) with a dark rim, readable over any map colour.
                var rim = Shade(c, 0.2f);
                Tri(P(0, -1f), P(0.78f, 0.85f), P(0, 0.45f), rim); Tri(P(0, -1f), P(0, 0.45f), P(-0.78f, 0.85f), rim);
                Tri(P(0, -0.78f), P(0.58f, 0.66f), P(0, 0.32f), c); Tri(P(0, -0.78f), P(0, 0.32f), P(-0.58f, 0.66f), c);
                break;
            case "person": Disc(0, -0.5f, 0.3f); Box(-0.5f, -0.1f, 1.0f, 0.95f, 0.4f); break;
            case "gun":
                Box(-0.8f, -0.45f, 1.55f, 0.35f, 0.06f);
                Raylib.DrawRectanglePro(new Rectangle(o.X - 0.45f * s, o.Y - 0.15f * s, 0.38f * s, 0.8f * s), Vector2.Zero, 12f, c);
                Line(0.05f, -0.05f, -0.1f, 0.2f, 0.1f);
                break;
            case "timer":
                Ring(0, 0.1f, 0.62f, 0.8f);
                Box(-0.15f, -0.95f, 0.3f, 0.2f, 0.05f);
                Line(0, 0.1f, 0, -0.35f, 0.14f);
                Line(0, 0.1f, 0.3f, 0.25f, 0.14f);
                break;
            case "map":
                Tri(P(-0.85f, -0.6f), P(-0.85f, 0.75f), P(-0.3f, 0.6f), c); Tri(P(-0.85f, -0.6f), P(-0.3f, 0.6f), P(-0.3f, -0.75f), c);
                Tri(P(-0.25f, -0.75f), P(-0.25f, 0.6f), P(0.25f, 0.75f), Shade(c, 0.8f)); Tri(P(-0.25f, -0.75f), P(0.25f, 0.75f), P(0.25f, -0.6f), Shade(c, 0.8f));
                Tri(P(0.3f, -0.6f), P(0.3f, 0.75f), P(0.85f, 0.6f), c); Tri(P(0.3f, -0.6f), P(0.85f, 0.6f), P(0.85f, -0.75f), c);
                break;
            case "sound-on":
            case "sound-off":
                Box(-0.8f, -0.28f, 0.35f, 0.56f);
                Tri(P(-0.5f, -0.28f), P(-0.5f, 0.28f), P(-0.05f, 0.7f), c); Tri(P(-0.5f, -0.28f), P(-0.05f, 0.7f), P(-0.05f, -0.7f), c);
                if (d.Icon == "sound-on") { Ring(-0.05f, 0, 0.3f, 0.42f, -50, 50); Ring(-0.05f, 0, 0.62f, 0.74f, -50, 50); }
                else { Line(0.2f, -0.35f, 0.8f, 0.35f, 0.18f); Line(0.2f, 0.35f, 0.8f, -0.35f, 0.18f); }
                break;
            default:
                if (_unknownIcons.Add(d.Icon ?? "")) Log.Error($"Unknown icon '{d.Icon}': drawn as a dot");
                Disc(0, 0, 0.35f);
                break;
        }
    }

    /// <summary>Fills a triangle whichever way round its corners are given.</summary>
    static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, color); else Raylib.DrawTriangle(a, c, b, color);
    }

    static void Star(Vector2 o, float outer, float inner, RlColor c)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = i % 2 == 0 ? outer : inner;
            pts[i] = o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad + new Vector2(0, outer * 0.08f);
        }
        for (int i = 0; i < 10; i++) Tri(o + new Vector2(0, outer * 0.08f), pts[i], pts[(i + 1) % 10], c);
    }

    static RlColor Shade(RlColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    public void DrawDebugText(string text, Vector2 pos)
    {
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
