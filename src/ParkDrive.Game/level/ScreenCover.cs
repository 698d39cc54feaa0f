using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;

namespace GGame.Levels;

/// <summary>How much of the screen a box takes, as seen from a camera.</summary>
public static class ScreenCover
{
    /// <summary>
    /// The share of the portrait screen (0..1) covered by the rectangle round the box's projected corners; a box that
    /// reaches from in front of the camera to behind it counts as the whole screen, one wholly behind as none.
    /// </summary>
    public static float Of(Camera cam, Bounds b)
    {
        float aspect = ScreenMapping.ReferenceWidth / ScreenMapping.ReferenceHeight;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int behind = 0;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3(
                (i & 1) == 0 ? b.Min.X : b.Max.X,
                (i & 2) == 0 ? b.Min.Y : b.Max.Y,
                (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var v = cam.WorldToViewportPoint(c, aspect);
            if (v.Z < cam.NearClipPlane) { behind++; continue; }
            x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
            y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y);
        }
        if (behind > 0) return behind == 8 ? 0f : 1f;
        float w = MathF.Max(0f, MathF.Min(1f, x1) - MathF.Max(0f, x0));
        float h = MathF.Max(0f, MathF.Min(1f, y1) - MathF.Max(0f, y0));
        return w * h;
    }
}
