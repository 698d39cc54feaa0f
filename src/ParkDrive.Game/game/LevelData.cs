namespace GameTable;

// Placeholder; the game-flow owner completes it.
public struct LevelData
{
    public int LevelID;
    public string World;
    public string Folder;
    public int Num;
    public int RewardCarSkin;
}
