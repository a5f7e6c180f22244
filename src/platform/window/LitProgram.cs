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
    readonly int _locSunDir, _locSunColor, _locAmbient, _locSurface, _locViewPos, _locFogColor, _locFogDensity, _locFogEnd;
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
        _locFogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        _locFogEnd = Raylib.GetShaderLocation(Shader, "fogEnd");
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
        float density = Math.Max(0f, sky.FogDensity);
        Raylib.SetShaderValue(Shader, _locFogDensity, &density, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _locFogEnd, &fogEnd, ShaderUniformDataType.Float);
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

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    static Vector3 Rgb(Render.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps); // the material's own map table; its default texture belongs to the library
        Material.Maps = null;
    }
}
