/*
 * Shows one level number as passed, current or locked, judged against the user's level at the
 * moment Reset runs. A click goes up to the enclosing MainScreen, which ignores levels above the
 * player's.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.UI;

namespace GGame.UI;

/// <summary>One level button of the home screen: passed, current or locked.</summary>
public class LevelItem : Behaviour
{
    public Color LevelTextColorUnlock = Color.White;
    public Color LevelTextColorLock = Color.Gray;
    public Text LevelText = null!;
    public GameObject UnlockStatus = null!;
    public GameObject NewStatus = null!;
    public GameObject LockStatus = null!;
    int m_level;

    public int Level => m_level;

    public void Reset(int lv)
    {
        m_level = lv;
        int player = Game.User.LevelNum;
        LevelText.Content = lv.ToString();
        LevelText.Color = lv > player ? LevelTextColorLock : LevelTextColorUnlock;
        // MainScreen reuses items from page to page, so old marks go off first. For a player at 5,
        // level 4 shows UnlockStatus, 5 NewStatus and 6 LockStatus.
        UnlockStatus.SetActive(false);
        NewStatus.SetActive(false);
        LockStatus.SetActive(false);
        if (lv < player) UnlockStatus.SetActive(true);
        else if (lv == player) NewStatus.SetActive(true);
        else LockStatus.SetActive(true);
    }

    public void OnClick() => GetComponentInParent<MainScreen>()?.OnClickLevel(m_level);
}
