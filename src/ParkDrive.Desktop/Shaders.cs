namespace ParkDrive.Desktop;

/// <summary>
/// The lit surface shader: one directional light, hemisphere ambient, up to eight point and spot lights with a smooth
/// range falloff (street lamps, head lamps), emission, fog, and a moving water surface.
/// Compiled in variants (see <see cref="Fragment"/>): what a surface does not need costs nothing per pixel, which
/// matters most in software GL. Sun and sky light are worked out per vertex except on water: on the game's flat-faced
/// low-poly meshes they are the same across a face, so the pixels only blend the corners' result.
/// </summary>
static class Shaders
{
    public const int MaxPointLights = 8;

    /// <summary>The fragment shader with the given features switched on.</summary>
    public static string Fragment(bool unlit, bool alphaTest, bool pointLights, bool specular, bool water, bool twoSided)
        => Defines(unlit, alphaTest, pointLights, specular, water, twoSided) + LitFragment["#version 330\n".Length..];

    /// <summary>The vertex shader matching <see cref="Fragment"/> with the same features.</summary>
    public static string Vertex(bool unlit, bool water, bool twoSided)
        => Defines(unlit, false, false, false, water, twoSided) + LitVertex["#version 330\n".Length..];

    static string Defines(bool unlit, bool alphaTest, bool pointLights, bool specular, bool water, bool twoSided)
    {
        var defines = new System.Text.StringBuilder("#version 330\n");
        if (unlit) defines.Append("#define UNLIT\n");
        if (alphaTest) defines.Append("#define ALPHA_TEST\n");
        if (pointLights) defines.Append("#define POINT_LIGHTS\n");
        if (specular) defines.Append("#define SPECULAR\n");
        if (water) defines.Append("#define WATER\n");
        if (twoSided) defines.Append("#define TWO_SIDED\n");
        if (!unlit && !water) defines.Append("#define VERTEX_LIGHT\n");
        return defines.ToString();
    }

    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        #ifdef VERTEX_LIGHT
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambSky;
        uniform vec3 u_ambEquator;
        uniform vec3 u_ambGround;
        out vec3 fragLight;
        #ifdef TWO_SIDED
        out vec3 fragLightBack;
        #endif
        vec3 sunAndSky(vec3 n)
        {
            vec3 amb = n.y >= 0.0 ? mix(u_ambEquator, u_ambSky, n.y) : mix(u_ambEquator, u_ambGround, -n.y);
            return amb + u_lightColor * max(dot(n, -u_lightDir), 0.0);
        }
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #ifdef VERTEX_LIGHT
            fragLight = sunAndSky(fragNormal);
        #ifdef TWO_SIDED
            fragLightBack = sunAndSky(-fragNormal);
        #endif
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        #ifdef VERTEX_LIGHT
        in vec3 fragLight;
        #ifdef TWO_SIDED
        in vec3 fragLightBack;
        #endif
        #endif
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform vec4 u_flags;       // z blend (0 opaque, 1 alpha, 2 premultiplied, 3 additive), w no fog
        uniform vec4 u_uv;          // offset xy, scale zw
        uniform vec3 u_lightDir;    // direction the light travels
        uniform vec3 u_lightColor;
        uniform vec3 u_ambSky;
        uniform vec3 u_ambEquator;
        uniform vec3 u_ambGround;
        uniform vec3 u_fogColor;
        uniform vec2 u_fog;         // density, enabled
        uniform vec3 viewPos;
        uniform int u_pointCount;
        uniform vec4 u_pointPos[8];   // xyz position, w range
        uniform vec4 u_pointColor[8];
        uniform vec4 u_pointSpot[8];  // xyz direction the light shines, w cosine of the cone's edge (below -1: a point light)
        uniform vec2 u_water;         // y: time in seconds
        out vec4 finalColor;

        #ifdef WATER
        // Two crossing swells and a finer ripple, drifting with time: the height and its slope along x and z.
        vec3 waves(vec2 p, float t)
        {
            float a1 = p.x * 0.55 + t * 1.1, a2 = p.y * 0.45 - t * 0.8;
            float b1 = (p.x + p.y) * 1.3 - t * 1.9;
            float c1 = (p.x * 0.8 - p.y * 1.7) * 1.9 + t * 2.6;
            float h = sin(a1) * cos(a2) + 0.45 * sin(b1) + 0.2 * sin(c1);
            float dx = 0.55 * cos(a1) * cos(a2) + 0.585 * cos(b1) + 0.304 * cos(c1);
            float dz = -0.45 * sin(a1) * sin(a2) + 0.585 * cos(b1) - 0.646 * cos(c1);
            return vec3(h, dx, dz);
        }
        #endif
        void main()
        {
            vec2 uv = fragTexCoord * u_uv.zw + u_uv.xy;
            vec4 tex = texture(texture0, vec2(uv.x, 1.0 - uv.y));
            vec4 albedo = u_color * fragColor * tex;
        #ifdef ALPHA_TEST
            if (albedo.a < 0.5) discard;
        #endif
        #ifdef UNLIT
            vec3 rgb = albedo.rgb;
        #else
            vec3 l = -u_lightDir;
        #if defined(WATER) || defined(POINT_LIGHTS) || defined(SPECULAR)
            vec3 n = normalize(fragNormal);
        #ifdef TWO_SIDED
            if (!gl_FrontFacing) n = -n;
        #endif
            vec3 v = normalize(viewPos - fragPosition);
        #endif
        #ifdef WATER
            vec3 w = waves(fragPosition.xz, u_water.y);
            // Crests lighter, troughs deeper; the slope tilts the normal so sun and lamps glint on the swell.
            albedo.rgb *= 0.8 + 0.24 * w.x;
            albedo.rgb += vec3(0.10, 0.13, 0.14) * smoothstep(0.8, 1.4, w.x);
            n = normalize(vec3(-w.y * 0.14, 1.0, -w.z * 0.14));
            float up = n.y;
            vec3 amb = up >= 0.0 ? mix(u_ambEquator, u_ambSky, up) : mix(u_ambEquator, u_ambGround, -up);
            float ndl = max(dot(n, l), 0.0);
            vec3 light = amb + u_lightColor * ndl;
        #else
        #ifdef TWO_SIDED
            vec3 light = gl_FrontFacing ? fragLight : fragLightBack;
        #else
            vec3 light = fragLight;
        #endif
        #if defined(SPECULAR)
            float ndl = max(dot(n, l), 0.0);
        #endif
        #endif
        #ifdef POINT_LIGHTS
            for (int i = 0; i < 8; i++) {
                if (i >= u_pointCount) break;
                vec3 d = u_pointPos[i].xyz - fragPosition;
                float dist = length(d);
                vec3 ld = d / max(dist, 0.0001);
                // A smooth falloff that reaches nothing at the light's range; a spot also fades toward its cone's edge.
                float k = 1.0 - dist / max(u_pointPos[i].w, 0.001);
                if (k <= 0.0) continue; // out of this light's reach: most of the screen for each lamp
                float att = k * k;
                vec4 spot = u_pointSpot[i];
                if (spot.w > -1.5) att *= smoothstep(spot.w, mix(spot.w, 1.0, 0.35), dot(-ld, spot.xyz));
        #ifdef WATER
                float shine = pow(max(dot(n, normalize(ld + v)), 0.0), 60.0) * 1.5;
        #else
                const float shine = 0.0;
        #endif
                light += u_pointColor[i].rgb * att * (max(dot(n, ld), 0.0) + shine);
            }
        #endif
            vec3 rgb = albedo.rgb * light;
        #ifdef WATER
            rgb += u_lightColor * (pow(max(dot(n, normalize(l + v)), 0.0), 90.0) * 0.9 * step(0.0, ndl));
        #endif
        #ifdef SPECULAR
            vec3 h = normalize(l + v);
            rgb += u_lightColor * (pow(max(dot(n, h), 0.0), 40.0) * 0.18 * step(0.0, ndl));
        #endif
        #endif
            rgb += u_emission;
            if (u_fog.y > 0.5 && u_flags.w < 0.5) {
                float d = length(viewPos - fragPosition) * u_fog.x;
                float f = clamp(exp(-d * d), 0.0, 1.0);
                rgb = u_flags.z > 2.5 ? rgb * f : mix(u_fogColor, rgb, f);
            }
            float a = u_flags.z < 0.5 ? 1.0 : albedo.a;
            if (u_flags.z > 1.5 && u_flags.z < 2.5) rgb *= a;
            finalColor = vec4(rgb, a);
        }
        """;
}
