using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace GGame;

/// <summary>
/// The car's looks: body paint from the shop colour, the idle/run body animation and the exhaust smoke. A car
/// smokes gently until the player first takes the wheel, then gives one puff and keeps the driving look.
/// </summary>
public partial class CarVisual : Behaviour
{
    public const string BodyMaterialPrefix = "Body";

    public MeshRenderer? BodyRenderer;
    public Animator? BodyAnimator;
    public ParticleEffect? IdleSmokeFx;
    public ParticleEffect? StartSmokeFx;
    bool m_hasIdle;
    bool m_hasStartRun;

    // One paint material per colour and world (worlds run side by side in tests).
    sealed class Paints : Dictionary<string, Material> { public Paints() : base(StringComparer.OrdinalIgnoreCase) { } }
    static Paints s_paints => WorldLocal<Paints>.GetOrCreate(EngineWorld.Current, static () => new Paints());

    public bool HasIdle => m_hasIdle;
    public bool HasStartRun => m_hasStartRun;

    public void OnIdle()
    {
        if (m_hasIdle) return;
        m_hasIdle = true;
        if (BodyAnimator) BodyAnimator!.Enabled = true;
        if (IdleSmokeFx) IdleSmokeFx!.Play();
        if (StartSmokeFx) StartSmokeFx!.Stop(true, ParticleStopBehavior.StopEmitting);
    }

    public void OnStartRun()
    {
        if (m_hasStartRun) return;
        m_hasStartRun = true;
        if (BodyAnimator)
        {
            BodyAnimator!.Enabled = true;
            BodyAnimator.Play("Idle", 0, 0f);
        }
        if (IdleSmokeFx) IdleSmokeFx!.Stop(true, ParticleStopBehavior.StopEmitting);
        if (StartSmokeFx) StartSmokeFx!.Play();
    }

    /// <summary>Paints the body in colour <paramref name="idx"/> of the car's shop entry; -1 takes the colour in use.</summary>
    public void SetColour(int idx)
    {
        var data = GetComponent<CarController>()?.ShopCarData;
        if (data is null || BodyRenderer is null || !BodyRenderer) return;
        var colours = data.Colours;
        if (colours is null) return;
        if (idx < 0)
        {
            for (int i = 0; i < colours.Count; i++)
                if (colours[i].Used) { idx = i; break; }
        }
        int pick = Math.Max(idx, 0);
        if (pick >= colours.Count) return;

        var mats = BodyRenderer.SharedMaterials;
        for (int i = 0; i < mats.Length; i++)
        {
            if (mats[i] is null || !mats[i].Name.StartsWith(BodyMaterialPrefix, StringComparison.Ordinal)) continue;
            var list = (Material[])mats.Clone();
            list[i] = PaintFor(colours[pick], mats[i]);
            BodyRenderer.SharedMaterials = list;
            return;
        }
    }

    /// <summary>The body material of a shop colour, shared by every car painted in it.</summary>
    public static Material PaintFor(ShopColourData colour, Material? like = null)
    {
        string key = colour.Mat1 ?? "";
        if (s_paints.TryGetValue(key, out var m)) return m;
        m = like is not null ? new Material(like) : new Material();
        m.Name = BodyMaterialPrefix + "_" + key.TrimStart('#');
        m.Color = colour.BodyColor;
        s_paints[key] = m;
        return m;
    }
}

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

/// <summary>An older camera shake that tips the camera about its vertical axis, with a white screen flash.</summary>
public partial class CameraShake : Behaviour
{
    public Graphic? Flash;
    public bool debugMode;
    public float shakeAmount;
    public float shakeDuration;
    public float shakePercentage;
    public float startAmount;
    public float startDuration;
    public bool isRunning;
    public bool smooth;
    public float smoothAmount = 5f;
    public float defaultShake;
    public float defaultDuration;
    public float cameraXRot;

    protected override void Start()
    {
        if (debugMode) ShakeCamera();
        defaultShake = shakeAmount;
        defaultDuration = shakeDuration;
        float x = Transform.LocalRotation.ToEuler().X;
        cameraXRot = x > 180f ? x - 360f : x;
    }

    public void ShakeIt()
    {
        shakeAmount = 0f;
        shakeDuration = 0f;
        ShakeCamera(defaultShake, defaultDuration);
    }

    public void ShakeCamera(float amount, float duration)
    {
        shakeAmount += amount;
        shakeDuration += duration;
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning) StartCoroutine(ShakeCo());
    }

    public void ShakeCamera()
    {
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning) StartCoroutine(ShakeCo());
    }

    IEnumerator ShakeCo()
    {
        isRunning = true;
        if (Flash)
        {
            Flash!.GameObject.SetActive(true);
            Flash.Color = Color.White;
            Flash.TweenColor(new Color(1f, 1f, 1f, 0.5f), 0.6f).OnComplete(HideFlash);
        }
        while (shakeDuration > 0.01f)
        {
            float y = Rng.InsideUnitSphere.Y * shakeAmount;
            shakePercentage = startDuration > 0f ? shakeDuration / startDuration : 0f;
            shakeAmount = startAmount * shakePercentage;
            shakeDuration = Mathf.Lerp(shakeDuration, 0f, Time.DeltaTime * 5.5f);
            Quaternion target = Quat.Euler(cameraXRot, y, 0f);
            Transform.LocalRotation = smooth
                ? Quaternion.Slerp(Transform.LocalRotation, target, Mathf.Clamp01(Time.DeltaTime * smoothAmount))
                : target;
            yield return null;
        }
        HideFlash();
        isRunning = false;
    }

    void HideFlash()
    {
        if (Flash) Flash!.GameObject.SetActive(false);
    }
}

/// <summary>Recolours a set of particle effects (each gets its own material copy on first use).</summary>
public partial class ParticleModify : Behaviour
{
    public List<ParticleEffect> PsrColorNeedSets = new();
    readonly HashSet<ParticleEffect> m_owned = new();

    public void SetColor(Color color)
    {
        for (int i = 0; i < PsrColorNeedSets.Count; i++)
        {
            var p = PsrColorNeedSets[i];
            if (p is null || !p) continue;
            if (!m_owned.Contains(p) || p.Material is null)
            {
                p.Material = p.Material is not null ? new Material(p.Material) : Material.Transparent("Particle", Color.White);
                m_owned.Add(p);
            }
            p.Material.Color = color;
        }
    }
}
