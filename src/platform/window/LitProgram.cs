using System.Numerics;
using Raylib_cs;
using Material = Blueline.Platform.Render.Material;
using RlMaterial = Raylib_cs.Material;

namespace Blueline.Platform.Window;

/// <summary>The lighting shader in one of its two forms (one mesh per draw, or many copies per draw), with its material and uniforms.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly Shader Shader;
    public RlMaterial Material;
    public readonly bool Compiled;
    readonly int _locSunDir, _locSunColor, _locAmbient, _locSurface, _locViewPos, _locFogColor, _locFogLog2, _locFogFade;
    Vector2 _lastSurface = new(-1, -1);

    public LitProgram(string vertex, string fragment, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Compiled = Shader.Id != Rlgl.GetShaderIdDefault();
        if (Compiled && instanced)
        {
            // This library version feeds the copies' placements to the attribute at the model-matrix slot.
            int loc = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
            Compiled = loc >= 0;
        }
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        _locSunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(Shader, "ambient");
        _locSurface = Raylib.GetShaderLocation(Shader, "surface");
        _locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _locFogLog2 = Raylib.GetShaderLocation(Shader, "fogLog2");
        _locFogFade = Raylib.GetShaderLocation(Shader, "fogFade");
    }

    public void SetFrame(SkyMaterial sky, Vector3 viewPos, float fogEnd)
    {
        var sunDir = sky.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sky.SunDirection) : -Vector3.UnitY;
        var sun = Rgb(sky.SunColor) * Math.Max(0f, sky.SunIntensity);
        SetVec3(_locSunDir, sunDir);
        SetVec3(_locSunColor, sun);
        SetVec3(_locAmbient, Rgb(sky.Ambient));
        SetVec3(_locViewPos, viewPos);
        SetVec3(_locFogColor, Rgb(sky.FogColor));
        var (log2, fade) = FogTerms(sky.FogDensity, fogEnd);
        Raylib.SetShaderValue(Shader, _locFogLog2, &log2, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _locFogFade, &fade, ShaderUniformDataType.Vec2);
        _lastSurface = new Vector2(-1, -1);
    }

    /// <summary>Sets the material's colour, glow and lighting for the next draw.</summary>
    public void Use(Material mat)
    {
        var surface = new Vector2(Math.Clamp(mat.Emission, 0f, 4f), mat.Unlit ? 1f : 0f);
        if (surface != _lastSurface)
        {
            Raylib.SetShaderValue(Shader, _locSurface, &surface, ShaderUniformDataType.Vec2);
            _lastSurface = surface;
        }
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(mat.Color.R, mat.Color.G, mat.Color.B, mat.Color.A);
    }

    /// <summary>
    /// The fog's terms as the shader takes them: the exponent per metre for <c>exp2</c>, and the fade's start
    /// and 1 over its length (the last <see cref="SkyMaterial.FogFade"/> of <paramref name="fogEnd"/>; none
    /// when there is no end).
    /// </summary>
    internal static (float Log2, Vector2 Fade) FogTerms(float density, float fogEnd)
    {
        float log2 = -Math.Max(0f, density) / MathF.Log(2f);
        if (fogEnd <= 0f) return (log2, new Vector2(0f, 0f));
        float start = fogEnd * (1f - SkyMaterial.FogFade);
        return (log2, new Vector2(start, 1f / Math.Max(1e-6f, fogEnd - start)));
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    static Vector3 Rgb(Render.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps); // the material's own map table; its default texture belongs to the library
        Material.Maps = null;
    }
}
