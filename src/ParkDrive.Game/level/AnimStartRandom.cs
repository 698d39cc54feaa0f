using ParkDrive.Engine;
using ParkDrive.Engine.Animation;

namespace GGame.Levels;

/// <summary>Starts an animation at a random point so copies of it run out of step.</summary>
public sealed class AnimStartRandom : Behaviour
{
    public Animator? Anim;
    public string animName = "";
    public float startTimeRangeMin = 0f;
    public float startTimeRangeMax = 1f;

    protected override void Start()
    {
        if (Anim is null) return;
        Anim.Play(animName, 0, Rng.Range(startTimeRangeMin, startTimeRangeMax));
    }
}
