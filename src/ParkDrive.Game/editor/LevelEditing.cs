using ParkDrive.Engine;

namespace GGame.Editor;

/// <summary>
/// The way from the game to the level editor. The window provides it (the editor opens beside the game on the level
/// file); a headless run has none, and the My levels page then offers no NEW LEVEL or EDIT.
/// </summary>
public sealed class LevelEditing
{
    readonly Action<string> m_open;

    LevelEditing(Action<string> open) => m_open = open;

    /// <summary>Called by the window: <paramref name="open"/> opens the editor on a level file (one that may not exist yet).</summary>
    public static void Provide(EngineWorld world, Action<string> open) => WorldLocal<LevelEditing>.Set(world, new LevelEditing(open));

    public static bool Available => WorldLocal<LevelEditing>.Current is not null;

    /// <summary>True when an editor took the request.</summary>
    public static bool Request(string levelPath)
    {
        var editing = WorldLocal<LevelEditing>.Current;
        if (editing is null)
        {
            Log.Info("my levels: there is no level editor in this run");
            return false;
        }
        editing.m_open(levelPath);
        return true;
    }
}
