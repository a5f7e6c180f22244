using System.Globalization;

namespace Blueline.Platform.Window;

/// <summary>
/// The one lighting shader every mesh is drawn with. Light and fog are worked out per vertex: the meshes
/// are flat-shaded, so light per pixel would look the same, and fog per pixel cost about a third of the
/// frame under software GL. Ground and road quads are cut into pieces of at most
/// <see cref="MeshBuilder.FlatPiece"/> metres, so their fog, spread across each piece, matches the fog of
/// what stands on them.
/// </summary>
internal static class Shaders
{
    /// <summary>One mesh per draw: the library hands over the model matrix and model × view × projection.</summary>
    public static readonly string LitVertex = Vertex(
        "uniform mat4 matModel;\n        uniform mat4 matNormal;",
        world: "matModel * vec4(vertexPosition, 1.0)",
        normal: "mat3(matNormal) * vertexNormal",
        clip: "mvp * vec4(vertexPosition, 1.0)");

    /// <summary>
    /// Many copies of one mesh in one draw: each copy's placement comes in as a vertex attribute, and the
    /// library hands over view × projection as <c>mvp</c>. Placements are rotations, moves and even
    /// scales, so the normals turn with the placement's upper 3 × 3.
    /// </summary>
    public static readonly string LitVertexInstanced = Vertex(
        "in mat4 instanceTransform;",
        world: "instanceTransform * vec4(vertexPosition, 1.0)",
        normal: "mat3(instanceTransform) * vertexNormal",
        clip: "mvp * world");

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    static string Vertex(string placement, string world, string normal, string clip) => VertexSource
        .Replace("PLACEMENT", placement)
        .Replace("WORLD", world)
        .Replace("NORMAL", normal)
        .Replace("CLIP", clip)
        .Replace("FADE_START", (1f - SkyMaterial.FogFade).ToString("0.0##", CultureInfo.InvariantCulture));

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        PLACEMENT
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;      // the way sunlight travels
        uniform vec3 sunColor;    // already times intensity
        uniform vec3 ambient;
        uniform vec2 surface;     // x: emission, y: 1 when unlit
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogEnd;     // solid from here on (the draw distance); 0: no end
        out vec4 fragColor;
        void main()
        {
            vec4 world = WORLD;
            vec3 n = normalize(NORMAL);
            vec4 base = vertexColor * colDiffuse;
            float lambert = max(dot(n, -sunDir), 0.0);
            // A little more ambient from above than from below keeps shadowed sides readable.
            vec3 light = ambient * (0.8 + 0.2 * n.y) + sunColor * lambert;
            vec3 lit = mix(base.rgb * light, base.rgb, surface.y) + base.rgb * surface.x;
            float d = length(world.xyz - viewPos);
            float f = clamp(exp(-fogDensity * d), 0.0, 1.0);
            if (fogEnd > 0.0) f *= 1.0 - smoothstep(fogEnd * FADE_START, fogEnd, d);
            fragColor = vec4(mix(fogColor, min(lit, vec3(1.0)), f), base.a);
            gl_Position = CLIP;
        }
        """;
}
