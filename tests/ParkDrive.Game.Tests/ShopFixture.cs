using ParkDrive.Engine;
using GGame;
using GGame.Play;
using GGame.Shop;
using GGame.UI;
using GGame.UI.Kit;

namespace GameTests;

/// <summary>
/// A headless world with the UI root and a woken (never started) gameplay controller holding the given
/// catalogues; every car has a plain template under "Vehicles/", so previews and swaps make real car objects.
/// It can restart over the same data folder, like closing and reopening the game.
/// </summary>
public sealed class ShopFixture : IDisposable
{
    readonly Func<ShopCars> m_cars;
    readonly Func<ShopControls> m_controls;
    FrameworkTestHost m_host;
    public FakeAds Ads { get; } = new();
    public UIManager UI { get; private set; } = null!;
    public GamePlay Play { get; private set; } = null!;
    public GameHost Host => m_host.Host;
    public EngineWorld World => m_host.World;
    public string DataDir => m_host.DataDir;

    public ShopFixture(Func<ShopCars>? cars = null, Func<ShopControls>? controls = null)
    {
        m_cars = cars ?? (() => Catalogue.Cars(4));
        m_controls = controls ?? (() => Catalogue.Controls(4));
        m_host = new FrameworkTestHost();
        Boot();
    }

    void Boot()
    {
        AdCalls.Override = Ads;
        var cars = m_cars();
        foreach (var car in cars.DataList) World.Content.Register("Vehicles/" + car.Name, RigCar.Build(car.Name));
        World.Scenes.Register("ShopTest", _ =>
        {
            var go = new GameObject("GamePlay");
            Play = go.AddComponent<GamePlay>();
            Play.ShopCars = cars;
            Play.ShopControls = m_controls();
            Play.Enabled = false;
            UI = UIRootBuilder.BuildUIRoot(null);
        });
        World.Scenes.LoadNow("ShopTest", LoadSceneMode.Single);
        GamePlay.Instance = Play;
        // The controller joins the car choice when it starts; this one never starts.
        Game.User.CarSkin.onChanged += Play.OnCarSkinChanged;
        // The car of the level, as a reset would make it.
        Play.OnCarSkinChanged(Play.ShopCars.GetCurrent());
        Host.Step();
    }

    /// <summary>Shuts the game down (the store is saved) and starts it again over the same data.</summary>
    public void Restart()
    {
        m_host.Restart();
        Boot();
    }

    /// <summary>Opens the shop from the in-game screen's button and lets it start.</summary>
    public ShopScreen OpenShop()
    {
        UI.GameScreen.OnClickSkin();
        Host.Step();
        var shops = UI.Top.GameObject.GetComponentsInChildren<ShopScreen>();
        Assert.Single(shops);
        return shops[0];
    }

    public string CarName => Play.Car ? Play.Car!.GameObject.Name : "";

    /// <summary>A swipe in reference units from <paramref name="from"/> by <paramref name="by"/>, over a few frames.</summary>
    public void Swipe(Vector2 from, Vector2 by)
    {
        Host.PointerDown(from);
        Host.Step();
        for (int i = 1; i <= 4; i++)
        {
            Host.PointerMove(from + by * (i / 4f));
            Host.Step();
        }
        Host.PointerUp(from + by);
        Host.Step();
    }

    public void Dispose()
    {
        m_host.Dispose();
    }
}

/// <summary>Small authored catalogues for the shop tests.</summary>
public static class Catalogue
{
    /// <summary>
    /// <paramref name="n"/> cars "Car0".."CarN": car 0 owned and current; odd cars are video items needing
    /// (i % 3) + 1 videos, even cars cost 100 × i coins. Each car has three colours: an owned one, one for 50 coins
    /// and a video one.
    /// </summary>
    public static ShopCars Cars(int n)
    {
        var cars = new ShopCars();
        for (int i = 0; i < n; i++)
        {
            var car = new ShopCarData { Name = "Car" + i, Icon = "car_icon_" + i, Lock = i != 0, Used = i == 0 };
            if (i % 2 == 1) { car.WatchVideo = true; car.VideoCount = i % 3 + 1; }
            else car.Coin = 100 * i;
            car.Colours.Add(new ShopColourData { Mat1 = "#E53935", Lock = false, Used = true });
            car.Colours.Add(new ShopColourData { Mat1 = "#1E88E5", Coin = 50 });
            car.Colours.Add(new ShopColourData { Mat1 = "#26C6A6", WatchVideo = true, VideoCount = 2 });
            cars.DataList.Add(car);
        }
        return cars;
    }

    /// <summary>Control styles "S0".."SN": style 0 owned; style 1 costs 1000 coins; style 2 needs 3 videos; others cost 300.</summary>
    public static ShopControls Controls(int n)
    {
        var list = new ShopControls();
        string[] looks = ["classic", "sport", "retro", "neon"];
        for (int i = 0; i < n; i++)
        {
            string look = looks[i % looks.Length];
            var c = new ShopControlData { Name = "S" + i, SteerWheel = "wheel_" + look, GearRail = "rail_" + look, GearStick = "stick_" + look, Lock = i != 0, Used = i == 0 };
            if (i == 2) { c.WatchVideo = true; c.VideoCount = 3; }
            else c.Coin = i == 1 ? 1000 : 300;
            list.DataList.Add(c);
        }
        return list;
    }
}
