using System.Collections;
using ParkDrive.Engine;

namespace GGame;

/// <summary>Removes its object after a delay, on an animation event, or when it is switched off.</summary>
public class AutoDesactive : Behaviour
{
    public float Delay = 1f;
    public bool IgnoreTimeScale;
    public bool DismissByAnimEvent;
    public bool DismissWhenInvisible;

    // Every show of the object starts the countdown again (pooled effects are switched on and off).
    protected override void OnEnable() => Init();

    protected override void OnDisable()
    {
        if (DismissWhenInvisible) Destroy(GameObject);
    }

    public void Init()
    {
        StopAllCoroutines();
        StartCoroutine(DestroyAfterDelayCo());
    }

    IEnumerator DestroyAfterDelayCo()
    {
        if (IgnoreTimeScale) yield return new WaitForSecondsRealtime(Delay);
        else yield return new WaitForSeconds(Delay);
        Destroy(GameObject);
    }

    public void Desactive() => GameObject.SetActive(false);

    public void OnAnimationPlayFinished(int _)
    {
        if (DismissByAnimEvent) Destroy(GameObject);
    }

    public void OnAnimationPlayFinished2(string _)
    {
        if (DismissByAnimEvent) Destroy(GameObject);
    }
}
