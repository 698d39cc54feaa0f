namespace ParkDrive.Engine.Audio;

/// <summary>Where sounds are heard from (usually on the camera). The global volume silences every emitter at once.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The global listener volume, 0..1.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.ListenerVolume;
        set => AudioSystem.Current.ListenerVolume = value;
    }

    protected internal override void OnEnable() => AudioSystem.Current.Add(this);
    protected internal override void OnDisable() => AudioSystem.Current.Remove(this);
}
