using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Physics;
using GGame.Audio;
using GGame.Play;
using GGame.UI;
using GGame.Vehicle;

namespace GGame.Levels;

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
