/*
 * Copies the score, best score and record flag from the game state into the pop-up's texts when
 * Refresh is called.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;
using GGame.Play;

namespace GGame.UI;

/// <summary>Score, best score and new-record badge of a result pop-up.</summary>
public class ResultScoreUI : Behaviour
{
    public Text ScoreText = null!;
    public GameObject NewRecord = null!;
    public Text BestScoreText = null!;

    public void Refresh()
    {
        var play = GamePlay.Instance;
        ScoreText.Content = (play?.Score ?? 0).ToString();
        BestScoreText.Content = "Best score: " + Game.User.BestScore.Value;
        // Badge and best-score line share one place in the logic: exactly one is active after a
        // refresh.
        bool record = play?.IsNewRecord ?? false;
        BestScoreText.GameObject.SetActive(!record);
        NewRecord.SetActive(record);
    }
}
