using ParkDrive.Engine;

namespace GGame;

/// <summary>
/// The tall marker over the parking bay that the player can spot from across the level: a column of light and a
/// bobbing pin above it. The column fades as the car comes close, so it never hides the bay while parking.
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

    protected override void Update()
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
        m_columnMat.Color = m_columnColor.WithAlpha(alpha);
    }
}
