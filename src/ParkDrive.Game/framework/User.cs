using ParkDrive.Engine;
using ParkDrive.Engine.Storage;

namespace GGame;

/// <summary>The player's profile; every entry lives under its own preference key.</summary>
public sealed class User
{
    public readonly IntAttrValue Keys = new(AttrName.Keys, 0);
    public readonly IntAttrValue Coins = new(AttrName.Coins, 0);
    public readonly IntAttrValue Points = new(AttrName.Points, 0);
    public readonly IntAttrValue SkinRewardToPlayed = new(AttrName.SkinRewardToPlayed, -1);
    public readonly IntAttrValue ChestSkinPassed = new(AttrName.ChestSkinPassed, 100);
    public readonly StringAttrValue Name = new(AttrName.UserName, "");
    public readonly IntAttrValue PlayCount = new(AttrName.PlayCount, 0);
    public readonly BoolAttrValue IsNeedTutorials = new(AttrName.IsNeedTutorials, true);
    public readonly BoolAttrValue VibratorEnable = new(AttrName.VibratorEnable, true);
    public readonly BoolAttrValue SoundEnable = new(AttrName.SoundEnable, true);
    public readonly IntAttrValue Score = new(AttrName.Score, 0);
    public readonly IntAttrValue BestScore = new(AttrName.BestScore, 0);
    public readonly IntAttrValue LastSkinRewardLevel = new(AttrName.LastSkinRewardLevel, 0);
    public readonly IntAttrValue LevelPlayNew = new(AttrName.LevelPlayNew, 0);
    public readonly IntAttrValue LevelFailNew = new(AttrName.LevelFailNew, 0);
    public readonly IntAttrValue CarSkin = new(AttrName.CarSkin, 0);
    /// <summary>Show the best run of a level as a ghost car beside the attempt.</summary>
    public readonly BoolAttrValue GhostEnable = new(AttrName.GhostEnable, true);
    /// <summary>Background music; the sound switch still silences everything.</summary>
    public readonly BoolAttrValue MusicEnable = new(AttrName.MusicEnable, true);

    int levelNum;

    /// <summary>Counts constructions on this thread, so callers can check the profile is built once per run (worlds on other threads do not count).</summary>
    [ThreadStatic] internal static int ConstructedCount;

    User()
    {
        ConstructedCount++;
        Init();
    }

    /// <summary>The level played next (1-based). Not observable: setting it only writes the store.</summary>
    public int LevelNum
    {
        get => levelNum;
        set
        {
            levelNum = value;
            Prefs.SetInt(AttrName.LevelNum, value);
        }
    }

    /// <summary>(Re)loads every entry from the store and publishes it to its handlers.</summary>
    public void Init()
    {
        Keys.Init();
        Coins.Init();
        Points.Init();
        SkinRewardToPlayed.Init();
        ChestSkinPassed.Init();
        Name.Init();
        PlayCount.Init();
        CarSkin.Init();
        LastSkinRewardLevel.Init();
        Score.Init();
        BestScore.Init();
        IsNeedTutorials.Init();
        VibratorEnable.Init();
        SoundEnable.Init();
        LevelNum = Prefs.GetInt(AttrName.LevelNum, 1);
        LevelPlayNew.Init();
        LevelFailNew.Init();
        GhostEnable.Init();
        MusicEnable.Init();
    }
}
