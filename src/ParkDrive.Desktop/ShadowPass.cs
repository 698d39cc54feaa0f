using ParkDrive.Engine;
using Raylib_cs;
using EColor = ParkDrive.Engine.Color;

namespace ParkDrive.Desktop;

/// <summary>
/// Soft contact shadows: a dark blurred oval under every opaque object, lying on the nearest surface
/// below it, so things visibly stand on the ground. Fades with height above the surface and with fog.
/// </summary>
sealed class ShadowPass
{
    Bounds[] m_bounds = new Bounds[256];
    bool[] m_support = new bool[256];

    /// <summary>Objects flatter than this (relative to their footprint) are floors, not shadow casters.</summary>
    const float FlatRatio = 0.08f;
    const float MaxCasterFootprint = 60f;
    const float FadeHeight = 2.5f;

    public void Draw(RenderWorld rw, RenderEnvironment env, Texture2D blob, Vector3 camPos, float fogDensity, EColor fogColor, Vector3 lightDir)
    {
        var list = rw.Renderers;
        int n = list.Count;
        if (n == 0 || env.ShadowStrength <= 0f) return;
        if (m_bounds.Length < n) { Array.Resize(ref m_bounds, n * 2); Array.Resize(ref m_support, n * 2); }
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            var mat = r.SharedMaterial;
            m_support[i] = r.IsVisible && mat is not null && !mat.IsTransparent;
            m_bounds[i] = m_support[i] ? r.WorldBounds : default;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Renderer3D.SetBlend(ParkDrive.Engine.BlendMode.AlphaBlend);
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        float maxDist = env.ShadowDistance;
        for (int i = 0; i < n; i++)
        {
            if (!m_support[i]) continue;
            var r = list[i];
            if (!r.CastShadows || r.Mesh is null) continue;
            var b = m_bounds[i];
            Vector3 size = b.Size;
            float footprint = size.X * size.Z;
            if (footprint > MaxCasterFootprint || size.Y < FlatRatio * MathF.Sqrt(footprint)) continue;
            Vector3 c = b.Center;
            float dist = Vector3.Distance(c, camPos);
            if (dist > maxDist) continue;
            float minY = b.Min.Y;

            // The highest top surface under the object's centre that is not above the object's bottom.
            float ground = float.NegativeInfinity;
            for (int j = 0; j < n; j++)
            {
                if (j == i || !m_support[j]) continue;
                var o = m_bounds[j];
                Vector3 mn = o.Min, mx = o.Max;
                if (c.X < mn.X || c.X > mx.X || c.Z < mn.Z || c.Z > mx.Z) continue;
                if (mx.Y > minY + 0.05f || mx.Y <= ground) continue;
                ground = mx.Y;
            }
            if (float.IsNegativeInfinity(ground)) continue;
            float height = MathF.Max(0f, minY - ground);
            float fade = 1f - height / FadeHeight;
            if (fade <= 0f) continue;
            float alpha = env.ShadowStrength * fade * Mathf.Clamp01(1f - (dist - maxDist * 0.8f) / (maxDist * 0.2f));
            if (fogDensity > 0f) { float d = dist * fogDensity; alpha *= MathF.Exp(-d * d); }
            if (alpha <= 0.01f) continue;

            // Oval along the object's own axes, a little larger than its footprint; wider when higher up.
            var t = r.Transform;
            var ext = r.Mesh.Bounds.Extents;
            Vector3 ax = t.TransformVector(new Vector3(ext.X, 0f, 0f));
            Vector3 az = t.TransformVector(new Vector3(0f, 0f, ext.Z));
            ax.Y = 0f; az.Y = 0f;
            if (ax.LengthSquared() < 1e-6f && az.LengthSquared() < 1e-6f) continue;
            if (ax.LengthSquared() < 1e-6f) ax = new Vector3(az.Z, 0f, -az.X) * 0.5f;
            if (az.LengthSquared() < 1e-6f) az = new Vector3(-ax.Z, 0f, ax.X) * 0.5f;
            float grow = 1.35f * r.ShadowScale * (1f + height * 0.3f);
            ax *= grow; az *= grow;
            // Lean the oval away from the sun a little, as a real shadow would fall.
            Vector3 lean = new Vector3(lightDir.X, 0f, lightDir.Z) * MathF.Min(1.5f, size.Y * 0.45f) * fade;
            Vector3 centre = new(c.X + lean.X, ground + 0.02f, c.Z + lean.Z);

            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4f(0.02f, 0.03f, 0.06f, alpha);
            Vert(centre - ax - az, 0f, 0f);
            Vert(centre + ax - az, 1f, 0f);
            Vert(centre + ax + az, 1f, 1f);
            Vert(centre - ax + az, 0f, 1f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Vert(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }
}
