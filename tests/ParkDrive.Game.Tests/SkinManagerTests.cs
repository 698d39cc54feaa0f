/*
 * Checks how the skin manager builds its list from a JSON table and saved preferences, how
 * unlocking and random picks change that state, and how a shop item shows one skin. Most tests
 * create a FrameworkTestHost and pass it to Start, which puts the table and preferences in place
 * before it calls Init. The manager and Prefs are both reached through statics, so the host has to
 * exist first. Later tests check the shipped table against the car catalogue and follow a skin to
 * its vehicle template.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Play;
using GGame.Shop;
using GGame.UI.Kit;

namespace GameTests;

public class SkinManagerTests
{
    /// <summary>
    /// Ids and positions differ on purpose of the checks: id 7 sits at index 3. Only skin 3 is
    /// unlocked by the table itself, so skins 2 and 7 start locked. The "Invaild" flag on skin 7
    /// keeps it neither out of the list nor out of the random picks.
    /// </summary>
    const string Table = """
        [
          { "SkinId": 1, "Prefab": "A", "Icon": "a" },
          { "SkinId": 2, "Prefab": "B", "Icon": "b" },
          { "SkinId": 3, "Prefab": "C", "Icon": "c", "IsUnlock": true },
          { "SkinId": 7, "Prefab": "D", "Icon": "d", "Invaild": true }
        ]
        """;

    /// <summary>
    /// A null argument leaves that input alone: no table means the content already in the world is
    /// used, and no preference means whatever was saved before still counts, which the restart test
    /// relies on.
    /// </summary>
    static SkinManager Start(FrameworkTestHost t, string? table = Table, string? unlocked = null, int? currentSkin = null)
    {
        if (table is not null) t.World.Content.Register(SkinManager.TablePath, new TextAsset("skin.0", table));
        if (unlocked is not null) Prefs.SetString("UnlockedSkin", unlocked);
        if (currentSkin is { } c) Prefs.SetInt("CurrentSkinId", c);
        var m = Game.SkinManager;
        m.Init();
        return m;
    }

    static bool[] Unlocked(SkinManager m) => m.SkinList.Select(s => s.IsUnlock).ToArray();

    /// <summary>
    /// The saved value is a list of ids joined by '|', in any order. With "7|2" those two join skin
    /// 1, unlocked as the first entry, and skin 3, unlocked by the table, so all four are open.
    /// "1|99" changes nothing, because 1 is open already and 99 has no entry.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { true, false, true, false })]
    [InlineData("", new[] { true, false, true, false })]
    [InlineData("2", new[] { true, true, true, false })]
    [InlineData("7|2", new[] { true, true, true, true })]
    [InlineData("1|99", new[] { true, false, true, false })]
    public void FirstEntryAndTheUnlockListAndTheTableDecideWhatIsUnlocked(string? saved, bool[] expected)
    {
        using var t = new FrameworkTestHost();
        var m = Start(t, unlocked: saved);
        Assert.Equal(expected, Unlocked(m));
    }

    /// <summary>
    /// Null means no preference was saved. Zero and -4 both come out as 1, while 3 is kept.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void CurrentSkinIsNeverBelowOne(int? saved, int expected)
    {
        using var t = new FrameworkTestHost();
        var m = Start(t, currentSkin: saved);
        Assert.Equal(expected, m.CurrentSkinId.Value);
        // The corrected value must also be in the preferences, not just in the manager's memory.
        Assert.Equal(expected, Prefs.GetInt("CurrentSkinId"));
    }

    [Fact]
    public void UnlockingRecordsTheIdEvenWithoutAnEntry()
    {
        using var t = new FrameworkTestHost();
        var m = Start(t);
        // Id 42 has no table entry but is still recorded, so the saved string follows the order of
        // the calls: "42|2". Skins 1 and 3 are open without having been unlocked by a call, and
        // they do not appear in it.
        m.UnlockSkin(42);
        m.UnlockSkin(2);
        Assert.Equal("42|2", Prefs.GetString("UnlockedSkin"));
        Assert.True(m.GetSkinInfo(2)!.IsUnlock);
        Assert.Null(m.GetSkinInfo(42));
        // No current skin was saved, so the current id is 1, which is the first entry.
        Assert.Same(m.SkinList[0], m.GetCurrSkinInfo());
    }

    [Fact]
    public void RandomPicksComeFromTheLockedSkinsUntilNoneIsLeft()
    {
        using var t = new FrameworkTestHost();
        var m = Start(t);
        Assert.True(m.HasVideoRewardSkin());
        Assert.True(m.HasChestRewardSkin());
        // Picks are random, so a single draw could miss a wrong candidate; twenty draws make one
        // likely to show up. Skins 1 and 3 are already open and must not be drawn.
        for (int i = 0; i < 20; i++)
        {
            Assert.Contains(m.GetRandVideoRewardSkin()!.SkinId, new[] { 2, 7 });
            Assert.Contains(m.GetRandChestRewardSkin()!.SkinId, new[] { 2, 7 });
        }
        m.UnlockSkin(2);
        m.UnlockSkin(7);
        Assert.False(m.HasVideoRewardSkin());
        Assert.False(m.HasChestRewardSkin());
        // With nothing locked the pick is null rather than a repeat, so a caller has to ask the
        // Has method first or handle null.
        Assert.Null(m.GetRandVideoRewardSkin());
        Assert.Null(m.GetRandChestRewardSkin());
    }

    [Fact]
    public void UnlocksSurviveARestart()
    {
        using var t = new FrameworkTestHost();
        var m = Start(t);
        m.UnlockSkin(2);
        m.CurrentSkinId.Value = 2;
        // The second Start passes no unlocks and no current skin, so the values checked below can
        // come only from what was saved before the restart. The manager is fetched again instead
        // of reusing the old reference.
        t.Restart();
        m = Start(t);
        Assert.Equal(new[] { true, true, true, false }, Unlocked(m));
        Assert.Equal(2, m.CurrentSkinId.Value);
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, an object where an array is expected, and a
    /// string where the id should be a number. Each one costs the whole table, not just a row.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{ \"SkinId\": 1 }")]
    [InlineData("[ { \"SkinId\": \"x\" } ]")]
    public void DamagedTableIsLoggedAndGivesNoSkins(string table)
    {
        using var t = new FrameworkTestHost();
        // The capture has to be open before Start, since the error is logged while the table is
        // read. It is matched by the asset name "skin.0".
        using var logs = new LogCapture();
        var m = Start(t, table);
        Assert.Empty(m.SkinList);
        Assert.False(m.HasVideoRewardSkin());
        Assert.True(logs.Contains("skin.0", LogLevel.Error));
    }

    [Fact]
    public void NullEntriesAndMissingMembersReadAsDefaults()
    {
        using var t = new FrameworkTestHost();
        var m = Start(t, """[ null, { "SkinId": 5 }, { "Prefab": "X", "Extra": 1 } ]""");
        // Three elements give two skins: the null one is skipped, so the entry with id 5 moves up
        // to index 0. A missing string reads as empty, a missing id as 0, and the unknown "Extra"
        // member is ignored.
        Assert.Equal(2, m.SkinList.Count);
        Assert.Equal(5, m.SkinList[0].SkinId);
        Assert.Equal("", m.SkinList[0].Prefab);
        Assert.Equal(0, m.SkinList[1].SkinId);
        Assert.Equal("X", m.SkinList[1].Prefab);
    }

    [Fact]
    public void ShippedTableNamesTheCatalogueCarsWithPaintedIcons()
    {
        using var t = new FrameworkTestHost();
        var m = Start(t, table: null);
        var cars = ShopCars.FromContent();
        Assert.NotEmpty(m.SkinList);
        ShopSprites.Ensure();
        for (int i = 0; i < m.SkinList.Count; i++)
        {
            var s = m.SkinList[i];
            // Prefab is the link to the catalogue and has to equal a car's name exactly. Renaming
            // a car without changing the skin table breaks this.
            Assert.Contains(cars.DataList, c => c.Name == s.Prefab);
            Assert.StartsWith("CarSkinIcon/", s.GetIconprite());
            Assert.True(SpriteRecipes.TryGet(s.GetIconprite(), out _), s.GetIconprite());
        }
    }

    [Fact]
    public void SkinTemplatesComeFromTheCarTemplates()
    {
        using var t = new FrameworkTestHost();
        var template = RigCar.Build("A");
        // The template path is "Vehicles/" plus the skin's Prefab. The registered object itself
        // comes back, and skin B, which has nothing registered, gives null.
        t.World.Content.Register("Vehicles/A", template);
        var m = Start(t);
        Assert.Same(template, m.SkinList[0].GetTemplate());
        Assert.Null(m.SkinList[1].GetTemplate());
    }

    [Fact]
    public void SkinItemShowsIconOrLockAndTheCurrentHighlight()
    {
        using var t = new FrameworkTestHost();
        var m = Start(t);
        CarSkinItemUI item;
        GameObject anim;
        using (t.World.BeginBuild())
        {
            var root = new GameObject("Item");
            root.AddComponent<RectTransform>();
            item = root.AddComponent<CarSkinItemUI>();
            item.Icon = new GameObject("Icon", root.Transform).AddComponent<Image>();
            item.UnlockSprite = "locked";
            item.BgSelect = new GameObject("Select", root.Transform);
            item.BgRandoming = new GameObject("Random", root.Transform);
            anim = new GameObject("Anim", root.Transform);
            item.Anim = anim.AddComponent<Animator>();
            item.Anim.AddState("Play", 0.5f);
        }
        // Nothing in the setup above switched the animation object off, so the item has hidden it
        // by itself before any Setup call.
        Assert.False(anim.ActiveSelf);
        CarSkinItemUI? clicked = null;
        item.onClick = i => clicked = i;

        // Skin 1 is both open and current, so it shows its own icon and the highlight. Skin 2 is
        // locked and not current, so UnlockSprite, which despite its name is the picture for a
        // locked skin, replaces the icon and the highlight goes off.
        item.Setup(m.SkinList[0]);
        Assert.Equal("CarSkinIcon/a", item.Icon.Sprite);
        Assert.True(item.BgSelect.ActiveSelf);
        Assert.False(item.BgRandoming.ActiveSelf);
        item.Setup(m.SkinList[1]);
        Assert.Equal("locked", item.Icon.Sprite);
        Assert.False(item.BgSelect.ActiveSelf);
        item.PlayunlockAnim();
        Assert.True(anim.ActiveSelf);
        Assert.True(item.Anim.IsInState("Play"));
        item.OnClick();
        Assert.Same(item, clicked);
    }
}
