using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Tween;

namespace GGame;

/// <summary>The fall line of a level (its height); its trigger, when it has one, catches the car as well.</summary>
public sealed class FallDeadArea : Behaviour
{
    /// <summary>The area lies under a water surface (its parent's height): a fall splashes instead of raising dust.</summary>
    public bool Water;

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.GetComponent<CarController>();
        if (car is null) return;
        if (!car.IsFallDead)
        {
            var p = car.Transform.Position;
            if (Water && Transform.Parent is { } surface) p.Y = surface.Position.Y;
            car.ShowFall(p, Water);
        }
        car.OnFallDead();
    }
}

/// <summary>
/// A gate across the road. Ordinary gates open the first time the player takes the wheel; spike barriers never
/// open; a teaching gate stays shut until the player lets go of the wheel with the car inside it.
/// </summary>
public sealed class ParkingGate : Behaviour
{
    public Animator? anim;
    public bool spikeHurdles;
    public bool m_startMove;
    public bool StopGuide;

    /// <summary>True once the gate has started opening (trace, tests).</summary>
    public bool IsOpening { get; private set; }

    protected override void Start()
    {
        if (anim is null) return;
        anim.Enabled = true;
        anim.Play("Close", 0, 1f);
        if (StopGuide)
        {
            anim.Update(0f);
            anim.Enabled = false;
            anim.SetBool("guide", true);
        }
    }

    public void OnStartMove()
    {
        if (spikeHurdles || m_startMove || StopGuide) return;
        m_startMove = true;
        Open();
    }

    void Open()
    {
        IsOpening = true;
        var audio = AudioManager.Instance;
        if (audio) audio!.PlaySound("gate_open", Transform.Position, 1f);
        if (anim is null) return;
        anim.Enabled = true;
        anim.Play("Open", 0, 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!StopGuide) return;
        if (other.GetComponentInParent<CarController>() is null) return;
        var guide = Guide;
        if (guide is not null && !guide.HasStopGuide) guide.ShowStopGuide();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!StopGuide || IsOpening) return;
        var play = GamePlay.Instance;
        if (play is not null && play.IsHolding) return;
        if (anim is not null && anim.Enabled) return;
        if (other.GetComponentInParent<CarController>() is null) return;
        Open();
    }

    static GuideScreen? Guide
    {
        get
        {
            var ui = UIManager.Instance;
            return ui ? ui!.GuideScreen : null;
        }
    }
}

/// <summary>A low stopper that flashes its second material when the car strikes it.</summary>
public sealed class CarStopperHurdle : Behaviour
{
    static Tween ColorTo(Material m, Color from, Color to, float d)
        => Tweens.To(() => 0f, t => m.Color = Color.Lerp(from, to, t), 1f, d).SetTarget(m);

    public MeshRenderer? meshRenderer;
    public Material? m_mat;
    public Color HitColor = Color.Red;
    public float Dura = 0.2f;
    public Color m_color;
    public int Count = 3;
    public Sequence? m_seq;

    protected override void Start()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer is null) return;
        var mats = meshRenderer.SharedMaterials;
        if (mats.Length < 2) { Log.Warning($"CarStopperHurdle on \"{Name}\" needs two materials"); return; }
        m_mat = new Material(mats[1]);
        mats[1] = m_mat;
        meshRenderer.SharedMaterials = mats;
        m_color = m_mat.Color;
    }

    public void OnHit()
    {
        if (m_mat is null) return;
        m_seq?.Kill();
        Tweens.Kill(m_mat);
        m_mat.Color = m_color;
        var seq = Tweens.Sequence().SetTarget(m_mat);
        for (int i = 0; i < Count; i++)
        {
            seq.Append(ColorTo(m_mat, m_color, HitColor, Dura));
            seq.Append(ColorTo(m_mat, HitColor, m_color, Dura));
        }
        m_seq = seq;
    }
}

/// <summary>An obstacle (typically a parked car) that flashes its lights and sounds its alarm when hit.</summary>
public sealed class CarOnHit : Behaviour
{
    public AudioClip? hitAlarm;
    public GameObject? breakLights;
    public GameObject? headLights;
    public bool LightFlash = true;

    Coroutine? m_lightRoutine;

    /// <summary>Number of times the light routine was (re)started (tests).</summary>
    public int HitCount { get; private set; }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.GetComponent<CarController>() is null
            && collision.GameObject.GetComponentInParent<CarController>() is null) return;
        OnCarHit();
    }

    public void OnCarHit()
    {
        HitCount++;
        var hurdle = GetComponent<CarStopperHurdle>();
        if (hurdle is not null) hurdle.OnHit();
        if (m_lightRoutine is not null) StopCoroutine(m_lightRoutine);
        m_lightRoutine = StartCoroutine(LightCo());
        var source = GetComponent<AudioSource>();
        if (hitAlarm is not null && source is not null)
        {
            source.Loop = false;
            source.Clip = hitAlarm;
            source.Play();
        }
    }

    IEnumerator LightCo()
    {
        if (!LightFlash || breakLights is null) yield break;
        var cfg = GamePlay.Instance?.CarConfig ?? s_defaultConfig;
        for (int i = 0; i < cfg.CarOnHitCount; i++)
        {
            breakLights.SetActive(true);
            headLights?.SetActive(true);
            yield return new WaitForSeconds(cfg.CarOnHitDura1);
            breakLights.SetActive(false);
            headLights?.SetActive(false);
            yield return new WaitForSeconds(cfg.CarOnHitDura2);
        }
        m_lightRoutine = null;
    }

    static readonly CarConfig s_defaultConfig = new();
}

/// <summary>Replaces the engine's gravity on one body with a scaled one.</summary>
public sealed class CustomGravity : Behaviour
{
    public Rigidbody? TargetBody;
    public float gravityScale = 1f;
    public float globalGravity = -9.81f;

    protected override void Start()
    {
        TargetBody ??= GetComponent<Rigidbody>();
        if (TargetBody is not null) TargetBody.UseGravity = false;
    }

    protected override void FixedUpdate()
    {
        if (TargetBody is null) return;
        TargetBody.AddForce(new Vector3(0f, globalGravity * gravityScale, 0f), ForceMode.Acceleration);
    }
}

/// <summary>A square of walls around a level, laid out for its size by <see cref="ResetSize"/> (an authoring step).</summary>
public sealed class EnvBound : Behaviour
{
    public float Size = 20f;
    public Transform? Build;
    public Transform? Ground;
    public Transform? Wall_L, Wall_R, Wall_F, Wall_B;

    public void ResetSize()
    {
        float s = Size;
        if (Build is not null) Build.LocalScale = new Vector3(s / 2f, s / 2f, s / 2f);
        if (Ground is not null) Ground.LocalScale = new Vector3(s, 1f, s);
        if (Wall_L is not null) { Wall_L.LocalPosition = new Vector3(-s / 2f, 0f, 0f); Wall_L.LocalScale = new Vector3(1f, s, s); }
        if (Wall_R is not null) { Wall_R.LocalPosition = new Vector3(s / 2f, 0f, 0f); Wall_R.LocalScale = new Vector3(1f, s, s); }
        if (Wall_F is not null)
        {
            Wall_F.LocalPosition = new Vector3(0f, 0f, s / 2f);
            Wall_F.LocalRotation = Quat.Euler(0f, 90f, 0f);
            Wall_F.LocalScale = new Vector3(1f, s, s);
        }
        if (Wall_B is not null)
        {
            Wall_B.LocalPosition = new Vector3(0f, 0f, -s / 2f);
            Wall_B.LocalRotation = Quat.Euler(0f, 90f, 0f);
            Wall_B.LocalScale = new Vector3(1f, s, s);
        }
    }
}

/// <summary>An inert marker area; entering it does nothing.</summary>
public sealed class GuideArea : Behaviour
{
    public enum GuideType { Stop = 0 }
    public GuideType Type = GuideType.Stop;
}
