using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.Audio;

namespace GGame.UI.Kit;

/// <summary>The screens' sounds; silent when no audio manager is loaded.</summary>
public static class Sfx
{
    public static void Button() => AudioManager.Instance?.PlayButtonSound();

    public static void Play(string clip) => AudioManager.Instance?.PlaySound(clip, 1f);
}
