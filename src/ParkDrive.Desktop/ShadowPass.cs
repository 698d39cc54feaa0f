using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Rendering;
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
        Renderer3D.SetBlend(ParkDrive.Engine.Rendering.BlendMode.AlphaBlend);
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

            // The highest surface straight below the object's centre, found by casting down into each
            // renderer's own (rotated) box, so slopes and raised floors catch the shadow too.
            float ground = float.NegativeInfinity;
            Vector3 normal = Vector3.UnitY;
            Vector3 probe = new(c.X, minY + 0.05f, c.Z);
            for (int j = 0; j < n; j++)
            {
                if (j == i || !m_support[j]) continue;
                var o = m_bounds[j];
                Vector3 mn = o.Min, mx = o.Max;
                if (c.X < mn.X || c.X > mx.X || c.Z < mn.Z || c.Z > mx.Z) continue;
                if (mn.Y > probe.Y || mx.Y <= ground || mx.Y < probe.Y - FadeHeight) continue;
                if (!SurfaceBelow(list[j], probe, out float h, out Vector3 nrm) || h <= ground) continue;
                ground = h;
                normal = nrm;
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
            // Lay the oval on the surface: drop each axis straight down onto its plane.
            ax = OnPlane(ax, normal);
            az = OnPlane(az, normal);
            float grow = 1.35f * r.ShadowScale * (1f + height * 0.3f);
            ax *= grow; az *= grow;
            // Lean the oval away from the sun a little, as a real shadow would fall.
            Vector3 lean = OnPlane(new Vector3(lightDir.X, 0f, lightDir.Z), normal) * MathF.Min(1.5f, size.Y * 0.45f) * fade;
            Vector3 centre = new Vector3(c.X, ground, c.Z) + lean + normal * 0.02f;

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

    /// <summary>A horizontal vector moved vertically onto the plane through the origin with normal <paramref name="n"/>.</summary>
    static Vector3 OnPlane(Vector3 v, Vector3 n) => n.Y > 1e-3f ? new Vector3(v.X, -(n.X * v.X + n.Z * v.Z) / n.Y, v.Z) : v;

    /// <summary>
    /// Where a ray straight down from <paramref name="probe"/> enters the renderer's box (its mesh bounds under its
    /// transform): the height and the face's normal. A probe already inside counts as standing on it.
    /// </summary>
    static bool SurfaceBelow(MeshRenderer r, Vector3 probe, out float height, out Vector3 normal)
    {
        height = 0f;
        normal = Vector3.UnitY;
        var box = r.Mesh!.Bounds;
        if (!Matrix4x4.Invert(r.Transform.LocalToWorldMatrix, out var inv)) return false;
        Vector3 o = Vector3.Transform(probe, inv);
        Vector3 d = Vector3.TransformNormal(-Vector3.UnitY, inv);
        Vector3 lo = box.Min, hi = box.Max;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float la = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z;
            float ha = a == 0 ? hi.X : a == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < la || oa > ha) return false;
                continue;
            }
            float t1 = (la - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) { tMin = t1; axis = a; }
            if (t2 < tMax) tMax = t2;
        }
        if (tMax < MathF.Max(tMin, 0f)) return false;
        if (tMin <= 0f || axis < 0) { height = probe.Y - 0.05f; return true; }
        // The entry face's normal faces back up the ray; normals turn with the inverse transpose.
        float sign = (axis == 0 ? d.X : axis == 1 ? d.Y : d.Z) > 0f ? -1f : 1f;
        Vector3 ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        Vector3 wn = Vector3.Normalize(Vector3.TransformNormal(ln, Matrix4x4.Transpose(inv)));
        if (wn.Y < 0.35f) return false; // a wall, not something to stand on
        height = probe.Y - tMin;
        normal = wn;
        return true;
    }

    static void Vert(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }
}
