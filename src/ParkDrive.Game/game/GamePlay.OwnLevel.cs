using ParkDrive.Engine;
using GGame.Editor;
using GGame.Levels;
using GGame.UI;

namespace GGame.Play;

// The player's own levels, played through the normal flow: the same reset, hearts, failure and revive, but a win
// pays no coins, offers no car, moves the player's level on by nothing, and ends on the own-level pop-up.
public sealed partial class GamePlay
{
    /// <summary>The own level being played, or null while the table's levels are.</summary>
    public OwnLevelPlay? OwnLevel { get; private set; }

    /// <summary>Plays one of the player's own levels; false with the reason when it cannot be built.</summary>
    public bool PlayOwnLevel(PlayerLevel level, out string error)
    {
        if (!level.Playable || level.Text is null)
        {
            error = level.Problem ?? "the level cannot be read";
            return false;
        }
        var template = LevelLoader.Build(level.Text, level.Id + ".json", out var errors);
        if (template is null)
        {
            error = errors.Count > 0 ? errors[0] : "the level cannot be built";
            return false;
        }
        error = "";
        OwnLevel = new OwnLevelPlay(level, template);
        m_nextLevel = 0;
        Log.Info($"my levels: playing \"{level.Title}\" ({level.Id})");
        ResetGame(false);
        EnterGameState();
        return true;
    }

    /// <summary>Back to the table's levels: the next reset loads the player's level.</summary>
    void LeaveOwnLevel() => OwnLevel = null;

    /// <summary>The own level's name on the top bar, where the table's levels show their number.</summary>
    void ShowOwnLevelTitle()
    {
        var screen = Screen;
        if (OwnLevel is { } own && screen) screen!.LevelText.Content = own.Level.Title;
    }

    /// <summary>The end of a won own level: the pop-up, and nothing paid.</summary>
    void FinishOwnLevelWin()
    {
        PlaySound("Win");
        var ui = UI;
        if (ui) OwnLevelClearedScreen.Open(ui!.Popup, OwnLevel!.Level.Title);
        Log.Info($"my levels: won \"{OwnLevel!.Level.Title}\"");
    }
}
