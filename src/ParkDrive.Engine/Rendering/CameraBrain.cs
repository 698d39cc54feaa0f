namespace ParkDrive.Engine.Rendering;

/// <summary>
/// Sits on the real camera: shows the live virtual camera, eases over <see cref="DefaultBlend"/> seconds when the
/// live camera changes, and adds camera-shake impulses on top.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public float DefaultBlend = 0.5f;
    /// <summary>Blend on unscaled time (keeps easing while the game is paused).</summary>
    public bool IgnoreTimeScale;
    /// <summary>Strength of the shake this camera feels.</summary>
    public float ImpulseGain = 1f;

    VirtualCamera? m_active;
    CameraState m_from, m_lastOutput;
    float m_blendElapsed, m_blendDuration;
    bool m_blending, m_hasOutput;
    Camera? m_camera;

    public VirtualCamera? ActiveVirtualCamera => m_active;
    public bool IsBlending => m_blending;
    /// <summary>The pose shown before shake was added.</summary>
    public CameraState OutputState => m_lastOutput;

    protected internal override void Awake() => m_camera = GetComponent<Camera>();
    protected internal override void OnEnable() => CameraSystem.Current.Add(this);
    protected internal override void OnDisable() => CameraSystem.Current.Remove(this);

    internal bool Shows(VirtualCamera v) => ReferenceEquals(v, m_active);

    internal void Tick(CameraSystem system, float dt, float unscaledDt)
    {
        var best = system.Best();
        if (!ReferenceEquals(best, m_active))
        {
            if (m_active is not null && best is not null && m_hasOutput && DefaultBlend > 0f)
            {
                m_from = m_lastOutput;
                m_blendElapsed = 0f;
                m_blendDuration = DefaultBlend;
                m_blending = true;
            }
            else m_blending = false;
            m_active = best;
        }
        if (m_active is null) { m_blending = false; return; }

        CameraState s = m_active.State;
        if (m_blending)
        {
            m_blendElapsed += IgnoreTimeScale ? unscaledDt : dt;
            float u = m_blendDuration <= 0f ? 1f : Mathf.Clamp01(m_blendElapsed / m_blendDuration);
            if (u >= 1f) m_blending = false;
            else s = CameraState.Lerp(m_from, s, u * u * (3f - 2f * u));
        }
        m_lastOutput = s;
        m_hasOutput = true;

        Vector3 shake = system.ImpulseAt(s.Position) * ImpulseGain;
        var t = Transform;
        t.SetPositionAndRotation(s.Position + shake, s.Rotation);
        if (m_camera is not null) m_camera.FieldOfView = s.FieldOfView;
    }
}
