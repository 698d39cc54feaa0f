using ParkDrive.Engine;

namespace GGame;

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

    public static void OpenWhenReady(string view)
    {
        if (Array.IndexOf(Views, view) < 0)
        {
            Log.Warning($"{EnvVar}: unknown view '{view}' (known: {string.Join(", ", Views)})");
            return;
        }
        var go = new GameObject("ShopDevOpener");
        go.AddComponent<ShopDevOpener>().View = view;
    }

    /// <summary>Opens <paramref name="view"/> now; false when the game is not far enough yet.</summary>
    public static bool Open(string view)
    {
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
        if (shops.Length > 0) shops[^1].StartPage = page;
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
