using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using GGame.Play;

namespace GGame.Levels;

/// <summary>
/// The tall marker over the parking bay that the player can spot from across the level: a column of light and a
/// bobbing pin above it. The column fades as the car comes close, so it never hides the bay while parking, and as it
/// grows on screen, so a camera close beside it never looks through a wall of yellow.
/// </summary>
public sealed class GoalBeacon : Behaviour
{
    public MeshRenderer? Column;
    public Transform? Pin;
    /// <summary>Column alpha seen from afar.</summary>
    public float ColumnAlpha = 0.42f;
    /// <summary>Column alpha once the car is at <see cref="NearDistance"/> or closer.</summary>
    public float NearAlpha = 0.06f;
    public float NearDistance = 5f, FarDistance = 14f;
    public float BobHeight = 0.35f, BobSpeed = 2.4f;
    /// <summary>Share of the screen the column may take at full strength; it is gone by <see cref="CoverHidden"/>.</summary>
    public float CoverFull = 0.035f, CoverHidden = 0.09f;

    Material? m_columnMat;
    Color m_columnColor;
    float m_pinY;

    protected override void Awake()
    {
        // The renderer's own copy: the fade must not reach the level template's material.
        m_columnMat = Column?.Material;
        if (m_columnMat is not null) m_columnColor = m_columnMat.Color;
        if (Pin is not null) m_pinY = Pin.LocalPosition.Y;
    }

    Action? m_onCameras;

    protected override void OnEnable()
    {
        m_onCameras ??= Follow;
        CameraSystem.Current.CamerasPlaced += m_onCameras;
    }

    protected override void OnDisable()
    {
        if (m_onCameras is not null) CameraSystem.Current.CamerasPlaced -= m_onCameras;
    }

    // Runs once the cameras have moved this frame: the fade fits the view that is drawn.
    void Follow()
    {
        if (Pin is not null)
        {
            var p = Pin.LocalPosition;
            Pin.LocalPosition = new Vector3(p.X, m_pinY + MathF.Sin(Time.CurrentTime * BobSpeed) * BobHeight, p.Z);
        }
        if (m_columnMat is null) return;
        float alpha = ColumnAlpha;
        var car = GamePlay.Instance?.Car;
        if (car is not null && car)
        {
            Vector3 d = car.Transform.Position - Transform.Position;
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            alpha = Mathf.Lerp(NearAlpha, ColumnAlpha, Mathf.InverseLerp(NearDistance, FarDistance, flat));
        }
        var cam = Camera.Main;
        if (cam is not null && cam && Column is not null)
            alpha *= 1f - Mathf.InverseLerp(CoverFull, CoverHidden, ScreenCover.Of(cam, Column.WorldBounds));
        m_columnMat.Color = m_columnColor.WithAlpha(alpha);
    }
}
