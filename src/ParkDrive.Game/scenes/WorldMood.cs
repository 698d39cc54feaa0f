using ParkDrive.Engine;

namespace GGame.Scenes;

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

    /// <summary>The loaded world's mood, or null between worlds.</summary>
    public static WorldMood? Current => WorldLocal<WorldMood>.Current;

    public static bool IsNight => Current?.Night ?? false;

    protected override void Awake() => WorldLocal<WorldMood>.Set(EngineWorld.Current, this);

    protected override void OnDestroy() => WorldLocal<WorldMood>.Release(EngineWorld.Current, this);
}
