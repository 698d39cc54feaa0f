namespace GameTable;

/// <summary>One row of the level table: which world scene and which level template make up a level.</summary>
public struct LevelData
{
    public int LevelID;
    public string World;
    public string Folder;
    public int Num;
    public int RewardCarSkin;

    public readonly override string ToString() => $"LevelData({LevelID}, {World}, {Folder}/{Num}, skin {RewardCarSkin})";
}
