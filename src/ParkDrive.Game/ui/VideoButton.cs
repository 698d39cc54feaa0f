using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>A rewarded-video button that is usable only while a video of its placement is ready.</summary>
public class VideoButton : Behaviour
{
    public AdPlacement Placement;
    public Button Button = null!;
    public GameObject? Shine;
    public GameObject? Loading;
    /// <summary>The caption and icon, put away while the loading line stands in for them.</summary>
    public List<GameObject> Face = new();
    public Text? NumText;
    bool m_enable;
    float m_lastCheckVideoTime;

    public bool IsEnable => m_enable;

    protected override void Awake()
    {
        UpdateVideoButton(true);
        m_lastCheckVideoTime = Time.CurrentTime;
    }

    protected override void Update()
    {
        float now = Time.CurrentTime;
        if (now - m_lastCheckVideoTime <= 0.5f) return;
        UpdateVideoButton(false);
        m_lastCheckVideoTime = now;
    }

    public void UpdateVideoButton(bool force)
    {
        if (AdCalls.IsRewardedVideoReady(Placement)) Enable(force);
        else Disable(force);
    }

    public void Enable(bool force)
    {
        if (m_enable && !force) return;
        m_enable = true;
        Shine?.SetActive(true);
        Loading?.SetActive(false);
        for (int i = 0; i < Face.Count; i++) Face[i].SetActive(true);
        Button.Interactable = true;
        var anim = GetComponent<Animator>();
        if (anim is not null) anim.Enabled = true;
    }

    public void Disable(bool force)
    {
        if (!m_enable && !force) return;
        m_enable = false;
        Shine?.SetActive(false);
        Loading?.SetActive(true);
        // The disabled button fades all it holds, so its caption would show through the loading line.
        for (int i = 0; i < Face.Count; i++) Face[i].SetActive(false);
        Button.Interactable = false;
        var anim = GetComponent<Animator>();
        if (anim is not null) anim.Enabled = false;
    }

    public void SetNum(int num)
    {
        if (NumText is not null) NumText.Content = "+" + num;
    }
}
