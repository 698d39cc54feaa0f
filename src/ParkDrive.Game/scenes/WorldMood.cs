using ParkDrive.Engine;

namespace GGame;

/// <summary>
/// What kind of place the loaded world is, for the pieces that dress up for it: at night the cars drive with their
/// head lamps lit; by the sea the water moves.
/// </summary>
public sealed class WorldMood : Behaviour
{
    public bool Night;
    public bool Seaside;
    /// <summary>Height of the sea's surface in a seaside world.</summary>
    public float SeaLevel;

    [ThreadStatic] static WorldMood? t_current;

    /// <summary>The loaded world's mood, or null between worlds.</summary>
    public static WorldMood? Current => t_current is not null && t_current ? t_current : null;

    public static bool IsNight => Current?.Night ?? false;

    protected override void Awake() => t_current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(t_current, this)) t_current = null;
    }
}
