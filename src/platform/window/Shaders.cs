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

    /// <summary>
    /// The sky's gradient bands and stars: the vertex colour as it is. The library's own shader would look the
    /// same but fetch its white texture for every sky pixel.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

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
        .Replace("CLIP", clip);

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
        uniform float fogLog2;    // minus the fog density over ln 2: exp(-density d) = exp2(fogLog2 d)
        uniform vec2 fogFade;     // where the fog starts closing in, and 1 over the length it closes over (0: never)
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
            // Thinning with distance, then closing in smoothly (smoothstep) towards the draw distance.
            float t = clamp((d - fogFade.x) * fogFade.y, 0.0, 1.0);
            float f = exp2(fogLog2 * d) * (1.0 - t * t * (3.0 - 2.0 * t));
            fragColor = vec4(mix(fogColor, min(lit, vec3(1.0)), f), base.a);
            gl_Position = CLIP;
        }
        """;
}
