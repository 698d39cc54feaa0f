using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace GGame.Vehicle;

/// <summary>
/// An emissive light group of the body (head or brake lights). Each car fades its own copy of the light
/// material: red on a hit, dark again when the car is put in D.
/// </summary>
public partial class CarLight : Behaviour
{
    public const string EmissionProperty = "_EmissionColor";

    public bool Enable = true;
    public GameObject? Light;
    public MeshRenderer? CarRenderer;
    public int MaterialIdx;
    public CarConfig? CarConfig;
    public Color RedLightColor = new(1f, 0.08f, 0.05f);
    public Color YellowLightColor = new(1f, 0.75f, 0.1f);
    public float LightUpDura = 0.1f;
    public float LightStayDura = 0.2f;
    Material? m_lightMat;
    Color m_lightColor = Color.Black;
    Sequence m_lightSeq;

    // Made in Awake: a template copy must not keep delegates bound to the template.
    Func<Color> m_get = null!;
    Action<Color> m_set = null!;

    public Material? LightMaterial => m_lightMat;
    public Color LightColor => m_lightColor;

    protected override void Awake()
    {
        m_get = GetLightColor;
        m_set = SetLightColor;
        if (CarRenderer is not null && CarRenderer)
        {
            var mats = CarRenderer.SharedMaterials;
            if (mats.Length > 1)
            {
                int i = Math.Clamp(MaterialIdx, 0, mats.Length - 1);
                var list = (Material[])mats.Clone();
                list[i] = new Material(mats[i]);
                CarRenderer.SharedMaterials = list;
                m_lightMat = list[i];
            }
            else if (mats.Length == 1)
            {
                m_lightMat = new Material(mats[0]);
                CarRenderer.SharedMaterial = m_lightMat;
            }
        }
        InitLight();
        // Shown black even when switched off, so a disabled group never glows.
        m_lightColor = Color.Black;
        m_lightMat?.SetColor(EmissionProperty, Color.Black);
    }

    protected override void OnDestroy() => m_lightSeq.Kill();

    Color GetLightColor() => m_lightColor;

    public void SetLightColor(Color color)
    {
        if (!Enable) return;
        m_lightColor = color;
        m_lightMat?.SetColor(EmissionProperty, color);
    }

    public void InitLight()
    {
        m_lightSeq.Kill();
        m_lightSeq = default;
        SetLightColor(Color.Black);
    }

    public void SetRedLight()
    {
        if (!Enable) return;
        m_lightSeq.Kill();
        m_lightSeq = Tweens.Sequence()
            .Append(Fade(RedLightColor))
            .AppendInterval(LightStayDura)
            .Append(Fade(Color.Black))
            .SetTarget(this);
    }

    public void SetRedLightLong() => FadeAndStay(RedLightColor);
    public void SetYelloLight() => FadeAndStay(YellowLightColor);
    public void SetNoLight() => FadeAndStay(Color.Black);

    public void ShowRealLight(bool show)
    {
        if (Light) Light!.SetActive(show);
    }

    void FadeAndStay(Color color)
    {
        if (!Enable) return;
        m_lightSeq.Kill();
        m_lightSeq = Tweens.Sequence().Append(Fade(color)).SetTarget(this);
    }

    Tween Fade(Color to) => Tweens.To(m_get, m_set, to, LightUpDura).SetEase(Ease.Linear);
}
