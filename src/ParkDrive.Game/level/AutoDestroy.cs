using System.Collections;
using ParkDrive.Engine;

namespace GGame.Levels;

/// <summary>Destroys its object a moment after it starts (short-lived effects).</summary>
public sealed class AutoDestroy : Behaviour
{
    public float delay = 0.3f;

    protected override void Start() => StartCoroutine(DestroyCo());

    IEnumerator DestroyCo()
    {
        yield return new WaitForSeconds(delay);
        Destroy(GameObject);
    }
}
