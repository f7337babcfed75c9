namespace Strikeline.Platform.Raylib;

/// <summary>
/// GLSL 330 sources: the lit surface shader (sky/ground ambient, up to eight lights, the sun's shadow map, a large-scale
/// brightness variation in world space, emission and fog), the sky dome and the depth-only shadow pass.
/// </summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    // The lit vertex stages hand on two vectors only: the world position with the texture's u, and the normal with its
    // v. The software renderer shades vertices and sets up every triangle's interpolation on the calling thread, at a
    // cost that grows with each vector handed on. The point in the sun's map is worked out per pixel instead: the sun's
    // projection is orthographic, so that is the same point the interpolation gave.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec4 fragPositionU;
        out vec4 fragNormalV;
        void main()
        {
            vec2 uv = vertexTexCoord * uvScale;
            fragPositionU = vec4(vec3(matModel * vec4(vertexPosition, 1.0)), uv.x);
            fragNormalV = vec4(normalize(vec3(matNormal * vec4(vertexNormal, 0.0))), uv.y);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit vertex stage for instanced draws: the model matrix comes per instance, mvp is view × projection.</summary>
    public const string LitVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 9) in mat4 instanceTransform;   // clear of the locations raylib binds itself (0..8)
        uniform mat4 mvp;
        uniform vec2 uvScale;
        out vec4 fragPositionU;
        out vec4 fragNormalV;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec2 uv = vertexTexCoord * uvScale;
            // normals go through the inverse transpose, which is the matrix of cofactors over the determinant:
            // three cross products instead of an inverse per vertex, exact for any scale (the sign keeps mirrors right)
            mat3 m = mat3(instanceTransform);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragPositionU = vec4(world.xyz, uv.x);
            fragNormalV = vec4(normalize(cofactors * vertexNormal) * sign(dot(m[0], cofactors[0])), uv.y);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lit surface shader, built for one case of the frame: whether light 0 is the sun, its shadow quality, the fog
    /// mode, and whether more lights follow. A software renderer runs both sides of every branch and every loop pass
    /// until all its pixels leave, so what does not apply to the frame is left out before compiling, not skipped.
    /// </summary>
    public static string LitFragmentFor(LitCase c) => LitFragment.Replace("#define CASE\n",
        $"#define SUN {(c.Sun ? 1 : 0)}\n#define SHADOW {c.Shadow}\n#define FOG {c.Fog}\n#define MORE_LIGHTS {(c.MoreLights ? 1 : 0)}\n");

    /// <summary>What the lit fragment stage is built for (see <see cref="LitFragmentFor"/>).</summary>
    public readonly record struct LitCase(bool Sun, int Shadow, int Fog, bool MoreLights)
    {
        /// <summary>Every part in: the program that can draw any frame.</summary>
        public static readonly LitCase All = new(true, 1, 1, true);
    }

    /// <summary>The lit fragment stage with a CASE line where <see cref="LitFragmentFor"/> puts its definitions.</summary>
    private const string LitFragment = """
        #version 330
        #define CASE
        in vec4 fragPositionU;   // world position, texture u
        in vec4 fragNormalV;     // normal, texture v
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform sampler2D variationMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 ambientGround;
        uniform float variation;
        uniform vec2 shadowParams;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightDir[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightSpot[8];
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform mat4 lightVP;
        out vec4 finalColor;

        // unpacked from the two vectors the vertex stage hands on
        vec3 fragPosition;
        vec3 fragNormal;

        #if SUN && SHADOW > 0
        // how much of the sun reaches this point: the map's depth compared over 2x2 (low) or 4x4 (high) texels,
        // weighted by where the point falls between them (each lookup of the shadow sampler is one filtered 2x2
        // test; three by three of them a texel apart weigh the 4x4 block); fades out towards the map's border
        float SunShadow(float ndl)
        {
            vec3 inMap = (lightVP * vec4(fragPosition, 1.0)).xyz;
            vec3 p = inMap * 0.5 + 0.5;
            vec2 edge = abs(inMap.xy);
            float fade = smoothstep(0.85, 1.0, max(edge.x, edge.y));
            if (fade >= 1.0 || p.z >= 1.0) return 1.0;
            float texel = shadowParams.x;
            float z = p.z - shadowParams.y * (1.0 + 4.0 * (1.0 - ndl));
        #if SHADOW == 1
            float lit = texture(shadowMap, vec3(p.xy, z));
        #else
            float lit = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    lit += texture(shadowMap, vec3(p.xy + vec2(float(x), float(y)) * texel, z));
            lit /= 9.0;
        #endif
            return mix(lit, 1.0, fade);
        }
        #endif

        // the specular highlight of light along l seen along v (the 32nd power by five squarings: a pow is a log and
        // an exp per pixel on a software renderer)
        float Highlight(vec3 n, vec3 l, vec3 v)
        {
            float sp = max(dot(n, normalize(l + v)), 0.0);
            sp *= sp; sp *= sp; sp *= sp; sp *= sp; sp *= sp;
            return sp * 0.2;
        }

        void main()
        {
            fragPosition = fragPositionU.xyz;
            fragNormal = fragNormalV.xyz;
            vec4 base = texture(texture0, vec2(fragPositionU.w, fragNormalV.w)) * colDiffuse;
            vec3 rgb;
            if (unlit == 1) rgb = base.rgb;
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                if (variation > 0.0)
                {
                    vec2 vuv = vec2(fragPosition.x + fragPosition.y * 0.6, fragPosition.z - fragPosition.y * 0.4) * 0.037;
                    base.rgb *= 1.0 + variation * (texture(variationMap, vuv).r - 0.5);
                }
                vec3 v = normalize(viewPos - fragPosition);
                vec3 diffuse = mix(ambientGround, ambient, n.y * 0.5 + 0.5);
                vec3 specular = vec3(0.0);
                int first = 0;
        #if SUN
                // light 0, the sun: directional, with its shadow
                {
                    vec3 l = -normalize(lightDir[0].xyz);
                    float ndl = dot(n, l);
                    if (ndl > 0.0)
                    {
        #if SHADOW > 0
                        float att = SunShadow(ndl);
        #else
                        float att = 1.0;
        #endif
                        diffuse += lightColor[0].rgb * ndl * att;
                        specular += lightColor[0].rgb * Highlight(n, l, v) * att;
                    }
                }
                first = 1;
        #endif
        #if MORE_LIGHTS
                for (int i = first; i < 8; i++)
                {
                    if (i >= lightCount) break;
                    int type = int(lightDir[i].w + 0.5);
                    vec3 l;
                    float att = 1.0;
                    if (type == 1) l = -normalize(lightDir[i].xyz);
                    else
                    {
                        vec3 d = lightPos[i].xyz - fragPosition;
                        float dist = length(d);
                        l = d / max(dist, 0.0001);
                        float x = dist / max(lightPos[i].w, 0.0001);
                        float a = clamp(1.0 - x * x, 0.0, 1.0);
                        att = a * a / (1.0 + 25.0 * x * x);
                        if (type == 0) att *= smoothstep(lightSpot[i].x, lightSpot[i].y, dot(-l, normalize(lightDir[i].xyz)));
                        if (att <= 0.0) continue;
                    }
                    float ndl = dot(n, l);
                    if (ndl <= 0.0) continue;
                    diffuse += lightColor[i].rgb * ndl * att;
                    specular += lightColor[i].rgb * Highlight(n, l, v) * att;
                }
        #endif
                rgb = base.rgb * diffuse + specular;
            }
            rgb += emission;
        #if FOG > 0
            float dist = length(viewPos - fragPosition);
        #if FOG == 1
            float f = clamp((dist - fogParams.y) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
        #elif FOG == 2
            float f = 1.0 - exp(-fogParams.x * dist);
        #else
            float dd = fogParams.x * dist; float f = 1.0 - exp(-dd * dd);
        #endif
            rgb = mix(rgb, fogColor, f);
        #endif
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// The sky on a cube around the eye, drawn after the opaque world at the far end of the depth range: a gradient
    /// from the horizon to the top, the sun's disc and glow, and clouds from a tiling noise texture laid on a plane
    /// overhead (denser towards the horizon, drifting with time).
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 fragDir;
        void main()
        {
            fragDir = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragDir;
        uniform sampler2D texture0;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 sunParams;
        uniform vec3 cloudParams;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(fragDir);
            float h = d.y;
            vec3 rgb = mix(skyHorizon, skyTop, sqrt(clamp(h, 0.0, 1.0)));
            float s = dot(d, sunDir);
            // glow around the sun, then clouds, then the disc where the clouds leave it
            rgb += sunColor * (pow(max(s, 0.0), 12.0) * 0.25 + pow(max(s, 0.0), 200.0) * 0.5);
            float cover = cloudParams.x;
            float cloud = 0.0;
            if (h > 0.0 && cover > 0.0)
            {
                vec2 uv = d.xz / (h + 0.12) * 0.18 + cloudParams.yz;
                float n = texture(texture0, uv).r;   // both layers, baked together (CloudLayers)
                cloud = smoothstep(0.75 - cover * 0.6, 0.95 - cover * 0.5, n) * smoothstep(0.0, 0.12, h);
                vec3 lit = mix(skyHorizon * 0.85 + vec3(0.1), vec3(1.0), 0.55) * (0.85 + 0.3 * max(s, 0.0));
                vec3 shade = mix(lit, lit * 0.72, smoothstep(0.5, 1.0, n));
                rgb = mix(rgb, shade, cloud * 0.92);
            }
            float disc = smoothstep(sunParams.x, sunParams.y, s);
            rgb = mix(rgb, sunColor * 1.6 + vec3(0.25), disc * (1.0 - cloud * 0.9));
            if (h < 0.0) rgb = mix(skyHorizon, skyHorizon * 0.92, clamp(-h * 8.0, 0.0, 1.0));
            finalColor = vec4(rgb, 1.0);
        }
        """;

    /// <summary>Depth only, for the shadow map: positions through the light's projection.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 lightVP;
        void main()
        {
            gl_Position = lightVP * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 9) in mat4 instanceTransform;
        uniform mat4 lightVP;
        void main()
        {
            gl_Position = lightVP * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Particles: each quad's corner colour and place, already turned to face the camera.</summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The built-in soft dot worked out per pixel instead of looked up: opacity (1 − d)² at d, the distance from the
    /// middle over the radius (the soft dot texture's own rule). The lookup of a mipmapped texture is the dearest part of
    /// a particle's pixel on a software renderer, and 2,000 particles cover the screen a few times over.
    /// </summary>
    public const string SoftDotFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float a = clamp(1.0 - length(fragTexCoord * 2.0 - 1.0), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * a * a);
        }
        """;

    /// <summary>Fallback when the lit shader cannot be built: colour × texture, no lights.</summary>
    public const string UnlitFragment = """
        #version 330
        in vec4 fragPositionU;
        in vec4 fragNormalV;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, vec2(fragPositionU.w, fragNormalV.w)) * colDiffuse;
            finalColor = vec4(base.rgb + emission, base.a);
        }
        """;
}
