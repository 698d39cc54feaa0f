namespace ParkDrive.Engine.UI;

/// <summary>
/// Something the UI draws in its rectangle. The drawn colour is <see cref="Color"/> times the tint (which
/// button colour states and <see cref="CrossFadeColor"/> animate) times the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Behaviour, IGraphicTarget
{
    Color m_color = Color.White;
    Color m_tint = Color.White;

    // Running cross-fade of the tint.
    internal Color m_fadeFrom, m_fadeTo;
    internal float m_fadeDuration, m_fadeElapsed;
    internal bool m_fadeIgnoreTimeScale, m_fading;

    public Color Color { get => m_color; set => m_color = value; }

    /// <summary>Multiplier set by colour transitions; white when none ran.</summary>
    public Color TintColor { get => m_tint; set { m_tint = value; m_fading = false; } }

    /// <summary>Whether the pointer can hit this graphic (and so reach the handlers on it and above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => this.UIRect();

    /// <summary>Alpha of the colour, for fades.</summary>
    public float Alpha
    {
        get => m_color.A;
        set => m_color = m_color.WithAlpha(value);
    }

    /// <summary>
    /// Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).
    /// <paramref name="useAlpha"/> false keeps the tint's current alpha.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha = true)
    {
        if (!useAlpha) target = target.WithAlpha(m_tint.A);
        if (duration <= 0f || GameObject is null || !GameObject.ActiveInHierarchy)
        {
            m_tint = target;
            m_fading = false;
            return;
        }
        m_fadeFrom = m_tint;
        m_fadeTo = target;
        m_fadeDuration = duration;
        m_fadeElapsed = 0f;
        m_fadeIgnoreTimeScale = ignoreTimeScale;
        if (!m_fading)
        {
            m_fading = true;
            EngineWorld.Current.GetSystem<UISystem>().AddFade(this);
        }
    }

    /// <summary>Fades the tint's alpha only.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
        => CrossFadeColor(m_tint.WithAlpha(alpha), duration, ignoreTimeScale, true);

    /// <returns>False when the fade is over.</returns>
    internal bool StepFade(float dt, float unscaledDt)
    {
        if (!m_fading) return false;
        m_fadeElapsed += m_fadeIgnoreTimeScale ? unscaledDt : dt;
        float k = m_fadeDuration <= 0f ? 1f : Mathf.Clamp01(m_fadeElapsed / m_fadeDuration);
        m_tint = Color.Lerp(m_fadeFrom, m_fadeTo, k);
        if (k >= 1f) { m_fading = false; return false; }
        return true;
    }

    protected internal override void OnDisable()
    {
        // A hidden graphic finishes its fade at once, as if it had run to the end.
        if (m_fading) { m_tint = m_fadeTo; m_fading = false; }
    }
}
