namespace ParkDrive.Desktop;

/// <summary>
/// The lit surface shader: one directional light, hemisphere ambient, up to eight point and spot lights with a
/// smooth range falloff (lamps, head lights), emission, fog, and a moving water surface.
/// </summary>
static class Shaders
{
    public const int MaxPointLights = 8;

    public const string LitVertex = """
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
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform vec4 u_flags;       // x unlit, y alpha test, z blend (0 opaque, 1 alpha, 2 premultiplied, 3 additive), w no fog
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
        uniform vec2 u_water;         // x: 1 on a water surface, y: time in seconds
        out vec4 finalColor;

        // Two crossing swells and a finer ripple, drifting with time; returns the height and its slope.
        vec3 waves(vec2 p, float t)
        {
            float a = sin(p.x * 0.55 + t * 1.1) * cos(p.y * 0.45 - t * 0.8);
            float b = sin((p.x + p.y) * 1.3 - t * 1.9) * 0.45;
            float c = sin((p.x * 0.8 - p.y * 1.7) * 1.9 + t * 2.6) * 0.2;
            float dx = 0.55 * cos(p.x * 0.55 + t * 1.1) * cos(p.y * 0.45 - t * 0.8) + 1.3 * 0.45 * cos((p.x + p.y) * 1.3 - t * 1.9)
                     + 0.8 * 1.9 * 0.2 * cos((p.x * 0.8 - p.y * 1.7) * 1.9 + t * 2.6);
            float dz = -0.45 * sin(p.x * 0.55 + t * 1.1) * sin(p.y * 0.45 - t * 0.8) + 1.3 * 0.45 * cos((p.x + p.y) * 1.3 - t * 1.9)
                     - 1.7 * 1.9 * 0.2 * cos((p.x * 0.8 - p.y * 1.7) * 1.9 + t * 2.6);
            return vec3(a + b + c, dx, dz);
        }
        void main()
        {
            vec2 uv = fragTexCoord * u_uv.zw + u_uv.xy;
            vec4 tex = texture(texture0, vec2(uv.x, 1.0 - uv.y));
            vec4 albedo = u_color * fragColor * tex;
            if (u_flags.y > 0.5 && albedo.a < 0.5) discard;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float glint = 0.0;
            if (u_water.x > 0.5) {
                vec3 w = waves(fragPosition.xz, u_water.y);
                // Crests a little lighter, troughs deeper; the slope tilts the normal for moving glints.
                albedo.rgb *= 0.8 + 0.24 * w.x;
                albedo.rgb += vec3(0.10, 0.13, 0.14) * smoothstep(0.8, 1.4, w.x);
                n = normalize(vec3(-w.y * 0.14, 1.0, -w.z * 0.14));
                glint = 1.0;
            }
            vec3 rgb;
            if (u_flags.x > 0.5) {
                rgb = albedo.rgb;
            } else {
                float up = n.y;
                vec3 amb = up >= 0.0 ? mix(u_ambEquator, u_ambSky, up) : mix(u_ambEquator, u_ambGround, -up);
                vec3 l = -u_lightDir;
                float ndl = max(dot(n, l), 0.0);
                vec3 light = amb + u_lightColor * ndl;
                vec3 v = normalize(viewPos - fragPosition);
                vec3 lamps = vec3(0.0);
                for (int i = 0; i < 8; i++) {
                    if (i >= u_pointCount) break;
                    vec3 d = u_pointPos[i].xyz - fragPosition;
                    float dist = length(d);
                    vec3 ld = d / max(dist, 0.0001);
                    // Smooth inverse-square-like falloff that reaches zero at the light's range.
                    float k = clamp(1.0 - dist / max(u_pointPos[i].w, 0.001), 0.0, 1.0);
                    float att = k * k;
                    vec4 spot = u_pointSpot[i];
                    if (spot.w > -1.5) {
                        float c = dot(-ld, spot.xyz);
                        att *= smoothstep(spot.w, mix(spot.w, 1.0, 0.35), c);
                    }
                    float diffuse = max(dot(n, ld), 0.0);
                    lamps += u_pointColor[i].rgb * att * (diffuse + glint * pow(max(dot(n, normalize(ld + v)), 0.0), 60.0) * 1.5);
                }
                light += lamps;
                vec3 h = normalize(l + v);
                float specular = pow(max(dot(n, h), 0.0), mix(40.0, 90.0, glint)) * mix(0.18, 0.9, glint) * step(0.0, ndl);
                rgb = albedo.rgb * light + u_lightColor * specular;
            }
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
