using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.UI;

namespace GGame.UI;

/// <summary>The sound switch shared by the settings screen and the sound button.</summary>
public static class SoundSwitch
{
    /// <summary>Puts the listener volume in line with <c>User.SoundEnable</c>; returns the switch.</summary>
    public static bool Apply()
    {
        bool on = Game.User.SoundEnable.Value;
        AudioListener.Volume = on ? 1f : 0f;
        return on;
    }

    /// <summary>Flips the sound by the listener volume; a volume between 0 and 1 is left alone.</summary>
    public static void Toggle()
    {
        float v = AudioListener.Volume;
        if (v == 0f)
        {
            AudioListener.Volume = 1f;
            Game.User.SoundEnable.Value = true;
        }
        else if (v == 1f)
        {
            AudioListener.Volume = 0f;
            Game.User.SoundEnable.Value = false;
        }
    }
}
