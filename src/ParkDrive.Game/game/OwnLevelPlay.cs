using GameTable;
using ParkDrive.Engine;
using GGame.Editor;

namespace GGame.Play;

/// <summary>The player's own level being played: the level, its built template and the table row it stands in for.</summary>
public sealed class OwnLevelPlay
{
    public OwnLevelPlay(PlayerLevel level, GameObject template)
    {
        Level = level;
        Template = template;
        Row = new LevelData { LevelID = 0, World = PlayerLevels.WorldScene, Folder = PlayerLevels.FolderName, Num = 0 };
    }

    public PlayerLevel Level { get; }
    public GameObject Template { get; }
    public LevelData Row { get; }
}
