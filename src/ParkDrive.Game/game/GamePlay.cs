using ParkDrive.Engine;

namespace GGame;

// Placeholder with the members other subsystems call; the game-flow owner replaces this file.
public enum GameState { Hall = 0, Gaming = 1, Result = 2 }

public partial class GamePlay : Behaviour
{
    public static GamePlay? Instance;
    public const string MainSceneName = "Main";

    public GameConfig GameConfig = new();
    public CarConfig CarConfig = new();
    public DriveHelper? DriveHelper;
    public float StartCameraDura = 0.2f;
    public float StartDura = 1.2f;
    public ShopCars ShopCars = new();
    public ShopControls ShopControls = new();

    public GameState GameState = GameState.Hall;
    public bool IsStageReady;
    public int CurrentLevel { get; set; } = 1;
    public GameTable.LevelData LevelData;
    public Level? Level;
    public CarController? Car;
    public int CoinCollected;
    public bool IsSkipping;
    public int ResetCount;
    public bool CanSetGear = true, CanTurn = true;
    public bool CannotTurnLeft, CannotTurRight;
    public bool IsNewRecord;

    public int Heart { get; set; } = 3;
    public int Score { get; set; }
    public float Progress { get; set; }
    public bool IsHolding { get; set; }
    public bool IsHoldingWheel { get; set; }
    public bool IsGameState => GameState == GameState.Gaming;
    public bool IsPlaying => GameState == GameState.Hall || GameState == GameState.Gaming;

    public void Play() { }
    public void Play(int level) { }
    public void Restart() { }
    public void NextLevel() { }
    public void Revive() { }
    public void ResetGame(bool isHall) { }
    public void EnterGameState() { }
    public void EnterHallState() { }
    public void GameSuccess() { }
    public void GameFail() { }
    public void OnCarSkinChanged(int v) { }
    public void SetIdleCamera() { }
    public void SetStartCamera() { }
    public void SetNormalCamera() { }
    public void SetGarageCamera() { }
    public void Shake(Vector3 position, Vector3 direction) { }
    public void Shake() { }
    public void ShowCoinReward() { }
    public void CloseCoinReward() { }
    public void ShowSkinReward() { }
    public void CloseSkinReward() { }
    public void OnOpenSettingScreen() { }
    public void OnCloseSettingScreen() { }
    public void OnFingerDown(PointerEventData? eventData) { }
    public void OnFingerUp(PointerEventData? eventData) { }
}
