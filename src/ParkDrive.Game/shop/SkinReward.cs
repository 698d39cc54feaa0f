using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.Analytics;
using GGame.Levels;
using GGame.Play;
using GGame.UI;
using GGame.UI.Kit;

namespace GGame.Shop;

/// <summary>
/// The car reward: offers the car the level table names for this level in exchange for a rewarded video. The
/// success sequence waits while it is open.
/// </summary>
public class SkinReward : Behaviour
{
    /// <summary>Every how many levels a locked car is offered.</summary>
    public const int OfferEvery = 5;
    public const string CarTexture = "skinreward_car";
    public const int CarTextureWidth = 640, CarTextureHeight = 440;

    public GameObject BtnNoThank = null!;
    public Transform? CarSkinParent;
    public GameObject TouchMask = null!;
    public VideoButton VideoButton = null!;
    int m_skinId;
    /// <summary>The offered car's name on the card.</summary>
    public Text? CarName;

    GameObject? m_showcase;
    bool m_closing;

    public int SkinId => m_skinId;
    public GameObject? DisplayedCar { get; private set; }

    /// <summary>
    /// Whether a won level offers its car: every fifth level, when the row names a car of the catalogue that is
    /// still locked, and not when the level was skipped by video.
    /// </summary>
    public static bool ShouldOffer(int level, GameTable.LevelData row, bool isSkipping, ShopCars cars)
    {
        if (isSkipping || level <= 0 || level % OfferEvery != 0) return false;
        int car = row.RewardCarSkin;
        return car >= 0 && car < cars.Count && cars.DataList[car].Lock;
    }

    protected override void Start()
    {
        TouchMask.SetActive(false);
        BtnNoThank.SetActive(false);
        var play = GamePlay.Instance;
        m_skinId = play is not null ? play.LevelData.RewardCarSkin : 0;
        ShowCar(play);
        if (play is not null && play.Level)
        {
            var magnets = play.Level!.GetComponentsInChildren<ResCollector>(true);
            for (int i = 0; i < magnets.Length; i++) Destroy(magnets[i].GameObject);
        }
        if (!VideoButton.IsEnable) BtnNoThank.SetActive(true);
        Invoke(nameof(ShowNoThank), ShowNoThank, 2f);
    }

    protected override void OnDestroy()
    {
        if (m_showcase) Destroy(m_showcase!);
    }

    void ShowCar(GamePlay? play)
    {
        if (CarSkinParent is null || !CarSkinParent)
        {
            // The offered car stands in a showroom of its own; the card shows the showroom camera's picture.
            m_showcase = new GameObject("SkinRewardShowroom") { Layer = Showroom.Layer };
            m_showcase.Transform.Position = Showroom.Origin;
            var turntable = new GameObject("CarSkinParent", m_showcase.Transform) { Layer = Showroom.Layer };
            turntable.AddComponent<RotateSample>().dir = new Vector3(0f, 40f, 0f);
            CarSkinParent = turntable.Transform;
            Showroom.BuildCamera(m_showcase.Transform, CarTexture, CarTextureWidth, CarTextureHeight, new Vector3(0f, 0.7f, 0f), 9f, 32f);
        }
        CarSkinParent!.DestroyChildren();
        var cars = play?.ShopCars;
        if (cars is null || m_skinId < 0 || m_skinId >= cars.Count) return;
        var data = cars.DataList[m_skinId];
        if (CarName is not null) CarName.Content = data.Name.ToUpperInvariant();
        // The car the game drives when a template is missing is the one shown too.
        var template = cars.GetCarTemplate(m_skinId) ?? RigCar.Template();
        DisplayedCar = Showroom.BuildModel(template, CarSkinParent, Showroom.CurrentColour(data));
        foreach (var t in DisplayedCar.Transform.GetAllChildren()) t.GameObject.Layer = Showroom.Layer;
        if (m_skinId == 1) DisplayedCar.Transform.LocalScale = Vector3.One * 1.2f;
    }

    public void ShowNoThank()
    {
        if (!m_closing) BtnNoThank.SetActive(true);
    }

    public void OnClickGet()
    {
        if (m_closing) return;
        Sfx.Button();
        AdCalls.ShowRewardedVideo(OnCarVideo, AdPlacement.CarSkin);
    }

    void OnCarVideo(bool isReqSucc, bool isRewarded, Advertiser ad)
    {
        if (!isReqSucc || !isRewarded || m_closing || !this) return;
        var play = GamePlay.Instance;
        int level = play?.CurrentLevel ?? 0;
        AdCalls.SetLastRewardVideoLevel(level);
        GAWrapper.PE_CarSkinClick(level);
        CancelInvoke(nameof(ShowNoThank));
        BtnNoThank.SetActive(false);
        TouchMask.SetActive(true);
        if (play is not null) Grant(play.ShopCars, m_skinId);
        Close();
    }

    /// <summary>
    /// The rewarded car becomes owned and current. Ownership is saved before the car is made current, and the
    /// choice is saved too, so a restart keeps both; all of it happens in one frame.
    /// </summary>
    public static void Grant(ShopCars cars, int skinId)
    {
        if (skinId < 0 || skinId >= cars.Count) return;
        Game.User.CarSkin.Value = skinId;
        cars.DataList[skinId].Lock = false;
        cars.Save();
        cars.SetCurrent(skinId);
        cars.Save();
    }

    public void OnClickNoThank()
    {
        if (m_closing) return;
        Sfx.Button();
        TouchMask.SetActive(true);
        Close();
    }

    void Close()
    {
        m_closing = true;
        CancelInvoke(nameof(ShowNoThank));
        var play = GamePlay.Instance;
        if (play is not null && play.IsShowingSkinReward) play.CloseSkinReward();
        // Opened as a pop-up rather than as its own scene: it closes itself.
        else Destroy(GameObject);
    }
}
