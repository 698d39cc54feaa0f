/*
 * Flips the shared sound switch on a click and redraws the icon; each Refresh also sets the
 * listener volume, because SoundSwitch.Apply does both.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.UI;

namespace GGame.UI;

/// <summary>A stand-alone sound toggle.</summary>
public class SoundButton : Behaviour
{
    public Image img = null!;
    public string onSprite = "", offSprite = "";

    protected override void Awake()
    {
        Refresh();
        GetComponent<Button>()?.OnClick.AddListener(ToggleSound);
    }

    /// <summary>
    /// Picks up a change made elsewhere while this was disabled.
    /// </summary>
    protected override void OnEnable() => Refresh();

    public void Refresh() => img.Sprite = SoundSwitch.Apply() ? onSprite : offSprite;

    public void ToggleSound()
    {
        SoundSwitch.Toggle();
        Refresh();
    }
}
