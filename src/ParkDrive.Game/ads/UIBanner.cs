using System.Collections;
using ParkDrive.Engine;

namespace GGame;

/// <summary>
/// A placeholder strip in the game's UI as high as the native banner plus a small margin, so screens can
/// keep their controls clear of it.
/// </summary>
public sealed class UIBanner : PersistentBehaviour<UIBanner>
{
    /// <summary>The canvas object holding the strip; kept across scene loads.</summary>
    public GameObject BannerCanvas = null!;
    /// <summary>The strip itself.</summary>
    public GameObject Banner = null!;

    /// <summary>The strip's height and anchored position in UI reference units, as last laid out.</summary>
    public float StripHeight { get; private set; }
    public Vector2 StripPosition { get; private set; }

    /// <summary>Applies a layout to the strip's rectangle (set by the UI that draws the strip).</summary>
    public Action<UIBanner>? ApplyLayout;

    Coroutine? m_resize;

    // The canvas, not this object, is what stays across scene loads (or goes, for a second copy).
    protected override GameObject? KeptObject => BannerCanvas;

    protected override void Start()
    {
        if (Instance == this) ResetSize(0);
    }

    public void Show() { if (Banner) Banner.SetActive(true); }
    public void Hide() { if (Banner) Banner.SetActive(false); }

    public void ResetSize(int pd)
    {
        Ads.BannerHeight = GetDeviceScale() * 50f;
        ResetSize();
    }

    public void ResetSize()
    {
        if (!Banner || !Banner.ActiveInHierarchy) return;
        if (m_resize is not null) StopCoroutine(m_resize);
        m_resize = StartCoroutine(ResetSizeCo());
    }

    IEnumerator ResetSizeCo()
    {
        yield return null;
        m_resize = null;
        UpdateSize();
    }

    public void UpdateSize()
    {
        float s = GetDeviceScale();
        float h = 5f * s + Ads.BannerHeight;
        StripHeight = h;
        StripPosition = new Vector2(0f, h / 2f);
        var rect = Banner ? Banner.GetComponent<RectTransform>() : null;
        if (rect is not null)
        {
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, h);
            rect.AnchoredPosition = StripPosition;
        }
        ApplyLayout?.Invoke(this);
    }

    /// <summary>Pixels per point of the ad screen; 1 when unknown or zero.</summary>
    public static float GetDeviceScale()
    {
        var ads = Ads.Instance;
        if (!ads) return 1f;
        float s = ads!.Suite.MobileAds.GetDeviceScale();
        return MathF.Abs(s) < 0.0001f ? 1f : s;
    }
}
