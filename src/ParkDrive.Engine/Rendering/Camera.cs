using ParkDrive.Engine.UI;

namespace ParkDrive.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A real camera: the window draws the scene through every enabled camera in ascending <see cref="Depth"/>.
/// A <see cref="CameraBrain"/> on the same object lets virtual cameras steer it.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 500f;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask = -1;
    /// <summary>Part of the screen, in 0..1 viewport units (origin bottom-left).</summary>
    public Rect Viewport = new(0, 0, 1, 1);
    /// <summary>When set, the camera draws into an offscreen picture that UI images can show under this sprite name.</summary>
    public string? TargetTexture;
    public int TargetWidth = 256, TargetHeight = 256;

    float m_depth;
    public float Depth
    {
        get => m_depth;
        set
        {
            if (m_depth == value) return;
            m_depth = value;
            if (IsActiveAndEnabled) RenderWorld.Current.DepthChanged(this);
        }
    }

    /// <summary>The main camera of the current world (tagged "MainCamera", else the first enabled one).</summary>
    public static Camera? Main => RenderWorld.Current.MainCamera;

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);

    /// <summary>World-to-view matrix of the left-handed world (view looks along +Z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v);
            return v;
        }
    }

    /// <summary>
    /// Tangent of half the vertical view angle drawn into an area of <paramref name="aspect"/> (width over height).
    /// A wider screen keeps <see cref="FieldOfView"/> and sees more at the sides; a screen camera on an area
    /// narrower than the portrait reference opens its vertical angle instead, so it keeps the portrait view's
    /// width and sees more above and below rather than losing the sides.
    /// </summary>
    public float TanHalfFov(float aspect)
    {
        float t = MathF.Tan(Mathf.Clamp(FieldOfView, 1f, 170f) * 0.5f * Mathf.Deg2Rad);
        const float portrait = ScreenMapping.ReferenceWidth / ScreenMapping.ReferenceHeight;
        return TargetTexture is null && aspect > 0f && aspect < portrait ? t * portrait / aspect : t;
    }

    /// <summary>
    /// Where a world point appears: x, y in 0..1 viewport units (origin bottom-left), z the distance in front of the
    /// camera (negative behind it). <paramref name="aspect"/> is width over height of the drawn area.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        Vector3 v = Vector3.Transform(world, ViewMatrix);
        if (MathF.Abs(v.Z) < 1e-6f) return new Vector3(0.5f, 0.5f, 0f);
        float f = 1f / TanHalfFov(aspect);
        float x = v.X * f / (aspect * v.Z);
        float y = v.Y * f / v.Z;
        return new Vector3(0.5f + x * 0.5f, 0.5f + y * 0.5f, v.Z);
    }

    /// <summary>The ray from the camera through a viewport point (0..1, origin bottom-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport, float aspect)
    {
        float t = TanHalfFov(aspect);
        var local = new Vector3((viewport.X * 2f - 1f) * t * aspect, (viewport.Y * 2f - 1f) * t, 1f);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }
}
