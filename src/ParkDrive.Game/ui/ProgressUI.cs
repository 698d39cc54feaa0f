/*
 * Shows the current and next level numbers, a fill bar and one of two result lines.
 * RefreshResultUI reads level and progress from GamePlay and passes them through SetLevel and
 * SetProgresss, which can also be called on their own.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.UI;
using GGame.Play;

namespace GGame.UI;

/// <summary>Level numbers and a progress bar, with a result line for the result pop-ups.</summary>
public class ProgressUI : Behaviour
{
    public Text CurrLevelNum1 = null!, CurrLevelNum2 = null!, NextLevelNum1 = null!, NextLevelNum2 = null!;
    public Image ProgressBar = null!;
    public Vector2 ProgressBarRange = new(0f, 1f);
    public Text CompletedText = null!, CleardText = null!;

    public void SetLevel(int lv)
    {
        string cur = lv.ToString(), next = (lv + 1).ToString();
        CurrLevelNum1.Content = cur;
        CurrLevelNum2.Content = cur;
        NextLevelNum1.Content = next;
        NextLevelNum2.Content = next;
    }

    /// <summary>
    /// Clamps p, then maps it into ProgressBarRange: with a range of 0.2 to 0.8, p = 0.25 fills the
    /// bar to 0.35.
    /// </summary>
    public void SetProgresss(float p)
        => ProgressBar.FillAmount = ProgressBarRange.X + (ProgressBarRange.Y - ProgressBarRange.X) * Math.Clamp(p, 0f, 1f);

    public void RefreshResultUI(bool succ)
    {
        var play = GamePlay.Instance;
        int level = play?.CurrentLevel ?? 0;
        float progress = play?.Progress ?? 0f;
        SetLevel(level);
        SetProgresss(progress);
        CleardText.GameObject.SetActive(succ);
        CompletedText.GameObject.SetActive(!succ);
        if (succ) CleardText.Content = $"Level {level} cleared!";
        else CompletedText.Content = $"{(int)(progress * 100.0)}% completed";
    }
}
