using ParkDrive.Engine;

namespace GGame;

// Placeholders with the members other subsystems call; the screens owner replaces this file.
public class UIScreen : Behaviour { }

public partial class UIManager : Behaviour
{
    public static UIManager? Instance;
    public GameScreen GameScreen = null!;
    public GuideScreen GuideScreen = null!;
    public GameObject LoadingScreen = null!;

    public void ShowHallUI() { }
    public void ShowGameUI() { }
    public void ShowResultUI() { }
    public void ShowReviveUI() { }
    public void ShowFailUI() { }
    public void ShowSuccScreen() { }
    public void ShowPausedScreen() { }
    public void ShowSettingScreen() { }
    public void ShowShopScreen() { }
    public void SetScore(int score) { }
    public void SetProgresss(float p) { }
    public void ResetGameScreen(int levelNum, float progress, int score) { }
}

public partial class GameScreen : Behaviour
{
    public UISteeringWheel UISteeringWheel = null!;
    public CarControllerButton BrakeButton = null!, ThrottleButton = null!;
    public GearButton GearButtons = null!;
    public GuideScreen Guide = null!;

    public bool OnPress(out bool isOnWheel) { isOnWheel = false; return false; }
    public void OnPress() { }
    public void OnHold() { }
    public void OnRelease() { }
    public void OnGameStart() { }
    public void OnHeartChanged(int old, int curr) { }
    public void Hide() { }
    public void SetLevel(int lv) { }
    public void SetScore(int score) { }
    public void SetProgresss(float p, bool smooth) { }
    public void OnSetGear(Gear gear) { }
    public void ResetControl() { }
    public void OnCloseShop() { }
}

public enum GuideType { Start = 0, Turn = 1 }

public partial class GuideScreen : Behaviour
{
    public bool CanMove = true;
    public bool StopCarByGuide;
    public bool HasStopGuide;
    public void HideWheelGuide(GuideType type) { }
    public void HideGearGuide() { }
    public void OnRelease() { }
    public void OnGameFinish() { }
    public void ShowGearGuide() { }
    public void ShowStopGuide() { }
}
