using System.Numerics;
using Blueline.Platform;
using Blueline.Platform.Window;
using Xunit.Abstractions;

namespace Blueline.Tests.Window;

/// <summary>
/// In a real window: the sky is drawn behind the meshes (after them, only where none covers the screen), and
/// glass still blends over it.
/// </summary>
public class SkyWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void TheSkyShowsOnlyWhereNoMeshIsAndGlassBlendsOverIt()
    {
        if (!DrawBudgetWindowTests.RunHere(output, typeof(SkyWindowTests), nameof(TheSkyShowsOnlyWhereNoMeshIsAndGlassBlendsOverIt))) return;
        using var temp = new TempFolder("sky");
        using var t = new TestEngine(o => { o.Headless = false; o.NoSound = true; o.VSync = false; o.FpsCap = 0; o.Width = 640; o.Height = 360; });
        t.Load(s =>
        {
            var eye = s.Create("Eye").AddComponent<Camera>();
            eye.Transform.Position = Vector3.Zero;
            void Quad(string name, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, bool glass = false)
            {
                var mb = new MeshBuilder();
                mb.Quad(a, b, c, d, Color.White);
                var r = s.Create(name).AddComponent<MeshRenderer>();
                r.Mesh = mb.ToMesh(name);
                r.Material = new Material(color, name) { Unlit = true, Transparent = glass };
            }
            // The left half of the view: a near red wall. Top right: a half-clear blue pane in front of open sky.
            // Below the horizon on the right: a green wall 1,400 m off, close to the far plane (1,500 m).
            Quad("Wall", new Vector3(-300, -100, -50), new Vector3(0, -100, -50), new Vector3(0, 100, -50), new Vector3(-300, 100, -50), new Color(200, 30, 30));
            Quad("Glass", new Vector3(5, 5, -40), new Vector3(100, 5, -40), new Vector3(100, 100, -40), new Vector3(5, 100, -40), new Color(0, 0, 255, 128), glass: true);
            Quad("Far", new Vector3(100, -300, -1400), new Vector3(1000, -300, -1400), new Vector3(1000, -50, -1400), new Vector3(100, -50, -1400), new Color(0, 200, 0));
        });
        // No fog: every colour is the mesh's or the sky's own. The clear colour is the horizon's.
        t.Engine.Render.Sky = new SkyMaterial { FogDensity = 0, Zenith = new Color(0, 0, 255), Horizon = new Color(255, 255, 255), Ground = new Color(0, 0, 0) };
        t.Engine.Step();
        var shot = Path.Combine(temp.Path, "sky.png");
        Assert.True(t.Engine.TakeScreenshot(shot));
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Raylib_cs.Color At(int x, int y) => Raylib_cs.Raylib.GetImageColor(image, x, y);
            var cases = new (string What, int X, int Y, Func<Raylib_cs.Color, bool> Holds)[]
            {
                ("the near wall covers the sky", 100, 180, c => c.R > 180 && c.G < 60 && c.B < 60),
                ("the far wall stays in front of the sky", 450, 220, c => c.G > 170 && c.R < 40 && c.B < 40),
                // About 29° up: a third of the way from the horizon's white to the zenith's blue, never the plain clear colour.
                ("open sky high up is the gradient", 340, 5, c => c.R is > 80 and < 160 && c.B > 240),
                ("open sky near the horizon is nearly white", 600, 165, c => c.R > 190 && c.B > 240),
                ("below the horizon the sky turns to the ground colour", 600, 340, c => c.R < 30 && c.B < 30),
                // About 21° up the sky is near (140, 140, 255); half of it under the pane. Glass over the clear colour
                // instead would be about 128, and the sky drawn over the glass about 140.
                ("the pane blends over the sky", 500, 60, c => c.R is > 45 and < 100 && c.B > 240),
            };
            foreach (var (what, x, y, holds) in cases)
            {
                var c = At(x, y);
                Assert.True(holds(c), $"{what}: ({x}, {y}) is ({c.R}, {c.G}, {c.B})");
            }
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// The fog terms the lighting shader takes, put through the shader's own formula, give the fog as the sky
    /// describes it: exp(-density × distance), closing in smoothly (smoothstep) over the last share of the end.
    /// </summary>
    [Theory]
    [InlineData(0.0016f, 1000f)]
    [InlineData(0.0045f, 450f)]
    [InlineData(0.004f, 0f)]  // no end: the fog only thins
    [InlineData(0f, 300f)]    // no density: clear up to the closing-in
    public void FogTermsGiveTheSkysFogAtEveryDistance(float density, float end)
    {
        var (log2, fade) = LitProgram.FogTerms(density, end);
        float start = end * (1f - SkyMaterial.FogFade);
        foreach (float d in new[] { 0f, 10f, start * 0.5f, start, (start + end) / 2, end * 0.9f, end, end + 50f, 2000f })
        {
            float t = Math.Clamp((d - fade.X) * fade.Y, 0f, 1f);
            float shader = MathF.Pow(2f, log2 * d) * (1f - t * t * (3f - 2f * t));
            float s = end > 0 ? Math.Clamp((d - start) / (end - start), 0f, 1f) : 0f;
            float expected = MathF.Exp(-density * d) * (1f - s * s * (3f - 2f * s));
            Assert.True(MathF.Abs(shader - expected) < 1e-4f, $"at {d} m: {shader} instead of {expected}");
        }
    }
}
