namespace Blueline.Platform.Window;

/// <summary>
/// The one lighting shader every mesh is drawn with. Light is worked out per vertex (the meshes are
/// flat-shaded, so per pixel would look the same and cost far more on software GL); fog per pixel so
/// big ground quads fade smoothly.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;      // the way sunlight travels
        uniform vec3 sunColor;    // already times intensity
        uniform vec3 ambient;
        uniform vec2 surface;     // x: emission, y: 1 when unlit
        out vec3 fragPos;
        out vec4 fragColor;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec4 base = vertexColor * colDiffuse;
            float lambert = max(dot(n, -sunDir), 0.0);
            // A little more ambient from above than from below keeps shadowed sides readable.
            vec3 light = ambient * (0.8 + 0.2 * n.y) + sunColor * lambert;
            vec3 lit = mix(base.rgb * light, base.rgb, surface.y) + base.rgb * surface.x;
            fragColor = vec4(min(lit, vec3(1.0)), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The same light for many copies of one mesh in one draw: each copy's placement comes in as a vertex
    /// attribute, and the library hands over view × projection as <c>mvp</c>. Placements are rotations,
    /// moves and even scales, so the normals turn with the placement's upper 3 × 3.
    /// </summary>
    public const string LitVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec2 surface;
        out vec3 fragPos;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            vec4 base = vertexColor * colDiffuse;
            float lambert = max(dot(n, -sunDir), 0.0);
            vec3 light = ambient * (0.8 + 0.2 * n.y) + sunColor * lambert;
            vec3 lit = mix(base.rgb * light, base.rgb, surface.y) + base.rgb * surface.x;
            fragColor = vec4(min(lit, vec3(1.0)), base.a);
            gl_Position = mvp * world;
        }
        """;

    public static readonly string LitFragment = LitFragmentSource.Replace("FADE_START", (1f - SkyMaterial.FogFade).ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture));

    const string LitFragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec4 fragColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogEnd;     // solid from here on (the draw distance); 0: no end
        out vec4 finalColor;
        void main()
        {
            float d = length(fragPos - viewPos);
            float f = clamp(exp(-fogDensity * d), 0.0, 1.0);
            if (fogEnd > 0.0) f *= 1.0 - smoothstep(fogEnd * FADE_START, fogEnd, d);
            finalColor = vec4(mix(fogColor, fragColor.rgb, f), fragColor.a);
        }
        """;
}
