using ParkDrive.Engine;
using GGame.Play;
using GGame.Scenes;
using GGame.UI;

namespace GGame.Shop;

/// <summary>
/// Developer aid: opens a shop page or the skin reward once the first level is ready, so a window run can take
/// a screenshot of it. Only with the developer switch (the window's --dev), from the PARKDRIVE_DEV_OPEN variable
/// or a launcher's own option; the name is checked against a fixed list.
/// </summary>
public static class ShopDev
{
    public const string EnvVar = "PARKDRIVE_DEV_OPEN";
    public static readonly string[] Views = ["shop", "shop-colours", "shop-controls", "skin-reward"];

    public static void InstallFromEnvironment()
    {
        if (!GameBoot.DevMode) return;
        string? view = Environment.GetEnvironmentVariable(EnvVar);
        if (!string.IsNullOrWhiteSpace(view)) OpenWhenReady(view.Trim());
    }

    /// <summary><paramref name="view"/> is one of <see cref="Views"/>, optionally with ":N" to choose item N of the page.</summary>
    public static void OpenWhenReady(string view)
    {
        if (Array.IndexOf(Views, BaseName(view)) < 0 || Choice(view) < -1)
        {
            Log.Warning($"{EnvVar}: unknown view '{view}' (known: {string.Join(", ", Views)})");
            return;
        }
        var go = new GameObject("ShopDevOpener");
        go.AddComponent<ShopDevOpener>().View = view;
    }

    static string BaseName(string view) { int c = view.IndexOf(':'); return c < 0 ? view : view[..c]; }

    /// <summary>The item to choose after ":" (-1: none; below -1: not a number).</summary>
    static int Choice(string view)
    {
        int c = view.IndexOf(':');
        if (c < 0) return -1;
        return int.TryParse(view.AsSpan(c + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : -2;
    }

    /// <summary>Opens <paramref name="view"/> now; false when the game is not far enough yet.</summary>
    public static bool Open(string view)
    {
        int choose = Choice(view);
        view = BaseName(view);
        var play = GamePlay.Instance;
        var ui = UIManager.Instance;
        if (play is null || ui is null || !play.IsStageReady) return false;
        if (view == "skin-reward")
        {
            // Offer the first car still locked, whatever the level's row says.
            var cars = play.ShopCars;
            int offer = 1;
            for (int i = cars.Count - 1; i > 0; i--) if (cars.DataList[i].Lock) offer = i;
            play.LevelData.RewardCarSkin = Math.Min(offer, Math.Max(0, cars.Count - 1));
            play.ShowSkinReward();
            return true;
        }
        ui.GameScreen.OnClickSkin();
        int page = view == "shop-colours" ? 1 : view == "shop-controls" ? 2 : 0;
        var shops = ui.Top.GameObject.GetComponentsInChildren<ShopScreen>();
        if (shops.Length > 0)
        {
            shops[^1].StartPage = page;
            shops[^1].StartChoice = choose;
        }
        return true;
    }
}

/// <summary>Waits for the first level, opens the asked view once, and goes.</summary>
public sealed class ShopDevOpener : Behaviour
{
    public string View = "";

    protected override void Update()
    {
        if (ShopDev.Open(View)) Destroy(GameObject);
    }
}
