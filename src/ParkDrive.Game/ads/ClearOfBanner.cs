using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.UI;

namespace GGame.Advertising;

/// <summary>
/// Keeps a screen's bottom controls above the banner strip: they sit above the band the layout leaves for the
/// banner, and move up by as much as a taller real banner needs (and back when it goes).
/// </summary>
public sealed class ClearOfBanner : Behaviour
{
    /// <summary>The rectangles lifted together (the driving controls and their hints).</summary>
    public readonly List<RectTransform> Lifted = new();
    /// <summary>The height at the bottom the layout already leaves free.</summary>
    public float Band = UIRootBuilder.BannerBand;

    readonly List<Vector2> m_base = new();
    UIBanner? m_strip;
    Action<UIBanner>? m_onSize;

    public float Lift { get; private set; }

    protected override void Start()
    {
        m_base.Clear();
        foreach (var r in Lifted) m_base.Add(r.AnchoredPosition);
        m_strip = UIBanner.Instance;
        if (m_strip is null) return;
        m_onSize = Apply;
        m_strip.SizeChanged += m_onSize;
        Apply(m_strip);
    }

    protected override void OnDestroy()
    {
        if (m_strip is not null && m_onSize is not null) m_strip.SizeChanged -= m_onSize;
    }

    void Apply(UIBanner strip)
    {
        float lift = MathF.Max(0f, strip.OccupiedHeight - Band);
        if (lift == Lift) return;
        Lift = lift;
        for (int i = 0; i < Lifted.Count && i < m_base.Count; i++)
            Lifted[i].AnchoredPosition = m_base[i] + new Vector2(0f, lift);
    }
}
