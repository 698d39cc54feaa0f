/*
 * Gives the string keys under which persistent values are saved, so code that reads a value and
 * code that writes it agree on one spelling. A key can reach storage as the name passed to a value
 * object such as BoolAttrValue, which hands it unchanged to Prefs. The strings are literals, not
 * derived from the identifiers, so editing a text cuts the link to data already saved under it.
 * Two entries must not share a text, or their values would overwrite each other.
 */
namespace GGame;

/// <summary>Preference keys of the stored profile and the other persistent values. They are the stored format: never rename.</summary>
public static class AttrName
{
    public const string Keys = "Keys";
    public const string Coins = "Coins";
    public const string Points = "Points";
    public const string SkinRewardToPlayed = "SkinRewardToPlayed";
    public const string ChestSkinPassed = "ChestSkinPassed";
    public const string UserName = "UserName";
    public const string PlayCount = "PlayCount";
    public const string IsNeedTutorials = "IsNeedTutorials";
    public const string VibratorEnable = "VibratorEnable";
    public const string SoundEnable = "SoundEnable";
    public const string Score = "Score";
    public const string BestScore = "BestScore";
    public const string LastSkinRewardLevel = "LastSkinRewardLevel";
    public const string LevelNum = "LevelNum";
    public const string LevelPlayNew = "LevelPlayNew";
    public const string LevelFailNew = "LevelFailNew";
    public const string CarSkin = "CarSkin";
    public const string CurrentSkinId = "CurrentSkinId";
    public const string UnlockedSkin = "UnlockedSkin";
    public const string CurrentParking = "CurrentParking";
    public const string FirstGuide = "FirstGuide";
    public const string ABTest = "ABTest";
    public const string ShopCars = "ShopCars";
    public const string ShopControls = "ShopControls";
    public const string GhostEnable = "GhostEnable";
    public const string MusicEnable = "MusicEnable";
}
