using System.Collections;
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
