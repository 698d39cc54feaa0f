/*
 * Flips the user's vibration flag on each tap and picks the image's sprite from that flag, keeping
 * no copy of its own.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.UI;

namespace GGame.UI;

/// <summary>A stand-alone vibration toggle (no sound, no analytics).</summary>
public class VibratorButton : Behaviour
{
    public Image img = null!;
    public string onSprite = "", offSprite = "";

    protected override void Awake()
    {
        Refresh();
        GetComponent<Button>()?.OnClick.AddListener(ToggleVibrator);
    }

    /// <summary>
    /// Rereads the flag on every showing, since it may have changed while this was inactive.
    /// </summary>
    protected override void OnEnable() => Refresh();

    public void Refresh() => img.Sprite = Game.User.VibratorEnable.Value ? onSprite : offSprite;

    public void ToggleVibrator()
    {
        var v = Game.User.VibratorEnable;
        v.Value = !v.Value;
        Refresh();
    }
}
