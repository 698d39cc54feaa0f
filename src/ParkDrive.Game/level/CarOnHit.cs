using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Physics;
using GGame.Play;
using GGame.Vehicle;

namespace GGame.Levels;

/// <summary>An obstacle (typically a parked car) that flashes its lights and sounds its alarm when hit.</summary>
public sealed class CarOnHit : Behaviour
{
    public AudioClip? hitAlarm;
    public GameObject? breakLights;
    public GameObject? headLights;
    public bool LightFlash = true;

    // The flash runs on this behaviour's own clock: a routine per hit would allocate in the frame of the hit.
    bool m_flashing, m_lightsOn;
    int m_flashesLeft;
    float m_flashNext;
    CarConfig m_cfg = s_defaultConfig;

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
        StartFlash();
        var source = GetComponent<AudioSource>();
        if (hitAlarm is not null && source is not null)
        {
            source.Loop = false;
            source.Clip = hitAlarm;
            source.Play();
        }
    }

    void StartFlash()
    {
        m_flashing = false;
        if (!LightFlash || breakLights is null) return;
        m_cfg = GamePlay.Instance?.CarConfig ?? s_defaultConfig;
        m_flashesLeft = m_cfg.CarOnHitCount;
        if (m_flashesLeft <= 0) return;
        m_flashing = true;
        SetLights(true);
    }

    protected override void Update()
    {
        if (!m_flashing || Time.CurrentTime < m_flashNext) return;
        if (breakLights is null) { m_flashing = false; return; }
        if (!m_lightsOn) { SetLights(true); return; }
        SetLights(false);
        if (--m_flashesLeft <= 0) m_flashing = false;
    }

    // Lit for the first pause of the configuration, dark for the second.
    void SetLights(bool on)
    {
        m_lightsOn = on;
        breakLights!.SetActive(on);
        headLights?.SetActive(on);
        m_flashNext = Time.CurrentTime + (on ? m_cfg.CarOnHitDura1 : m_cfg.CarOnHitDura2);
    }

    static readonly CarConfig s_defaultConfig = new();
}
