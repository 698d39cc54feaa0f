using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.UI.Kit;

namespace GGame.Advertising;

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

    /// <summary>Raised when the strip is shown, hidden or resized: screens keep their controls clear of it.</summary>
    public event Action<UIBanner>? SizeChanged;

    /// <summary>The strip is up (the operator's "banner" switch is on and a banner has loaded).</summary>
    public bool IsShown => Banner && Banner.ActiveInHierarchy;

    /// <summary>The height the strip takes at the bottom of the screen now: 0 while it is not shown.</summary>
    public float OccupiedHeight => IsShown ? StripHeight : 0f;

    public const int SortingOrder = 900;

    /// <summary>
    /// The strip's canvas, kept across scene loads: a band along the bottom edge under the native banner, hidden
    /// until a banner loads while the operator's "banner" switch is on.
    /// </summary>
    public static UIBanner Create()
    {
        var world = EngineWorld.Current;
        UIBanner strip;
        using (world.BeginBuild())
        {
            var canvas = UIFactory.Canvas("BannerCanvas", SortingOrder);
            var rect = UIFactory.Rect(canvas.Transform, "Banner");
            rect.AnchorMin = new Vector2(0f, 0f);
            rect.AnchorMax = new Vector2(1f, 0f);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(0f, 165f);
            rect.AnchoredPosition = new Vector2(0f, 82.5f);
            var bg = rect.GameObject.AddComponent<Image>();
            bg.Sprite = null;
            bg.Color = UIStyle.Navy.WithAlpha(0.85f);
            rect.GameObject.SetActive(false);
            strip = canvas.GameObject.AddComponent<UIBanner>();
            strip.BannerCanvas = canvas.GameObject;
            strip.Banner = rect.GameObject;
        }
        return strip;
    }

    Coroutine? m_resize;

    // The canvas, not this object, is what stays across scene loads (or goes, for a second copy).
    protected override GameObject? KeptObject => BannerCanvas;

    protected override void Start()
    {
        if (Instance == this) ResetSize(0);
    }

    public void Show()
    {
        if (!Banner || Banner.ActiveSelf) return;
        Banner.SetActive(true);
        SizeChanged?.Invoke(this);
    }

    public void Hide()
    {
        if (!Banner || !Banner.ActiveSelf) return;
        Banner.SetActive(false);
        SizeChanged?.Invoke(this);
    }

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
        SizeChanged?.Invoke(this);
    }

    /// <summary>Pixels per point of the ad screen; 1 when unknown or zero.</summary>
    public static float GetDeviceScale()
    {
        var ads = Ads.Instance;
        if (!ads) return 1f;
        float s = ads!.Suite.Sdk<ParkDrive.Platform.Ads.MobileAdsSdk>().GetDeviceScale();
        return MathF.Abs(s) < 0.0001f ? 1f : s;
    }
}
