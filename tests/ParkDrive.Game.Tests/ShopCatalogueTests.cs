/*
 * Tests how a shop catalogue combines its authored items with the state saved under its own Prefs
 * key. Cars and Controls build small catalogues in memory, and Save writes the JSON text that a
 * former run would have left behind. A typical test creates the host, puts saved text into Prefs,
 * calls Init, and then reads the merged items, the current index and the text that Init wrote
 * back. Prefs and Game.User are static, so the host has to exist before a catalogue is
 * initialised. The last tests load the authored catalogues through FromContent instead.
 */
using System.Text.Json;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Shop;
using GGame.UI.Kit;

namespace GameTests;

public class ShopCatalogueTests
{
    /// <summary>
    /// With usedCar at -1 no car is authored as current, so Init has to pick one. Lock is left at
    /// its default, which the merge cases below show to be locked. Only the first colour of each
    /// car is free: colours = 2 gives one open and one locked.
    /// </summary>
    static ShopCars Cars(int count, int colours = 2, int usedCar = -1)
    {
        var cars = new ShopCars();
        for (int i = 0; i < count; i++)
        {
            var car = new ShopCarData { Name = "Car" + i, Coin = 100 * i, Used = i == usedCar };
            for (int j = 0; j < colours; j++) car.Colours.Add(new ShopColourData { Mat1 = "#FF0000", Lock = j > 0 });
            cars.DataList.Add(car);
        }
        return cars;
    }

    static ShopControls Controls(int count)
    {
        var c = new ShopControls();
        for (int i = 0; i < count; i++) c.DataList.Add(new ShopControlData { Name = "C" + i });
        return c;
    }

    /// <summary>
    /// Each tuple becomes one record, matched to the catalogue by position. Index is not set, so
    /// all records carry the same default value. SubSaves are the colour records, each with an
    /// empty list of its own.
    /// </summary>
    static string Save(params (bool Used, bool Lock, int Videos, (bool Used, bool Lock)[] Subs)[] items)
    {
        var data = new ShopData.SaveData();
        foreach (var (used, locked, videos, subs) in items)
        {
            var s = new ShopItemData.Save { Used = used, Lock = locked, VideoWatched = videos, SubSaves = new() };
            foreach (var (su, sl) in subs) s.SubSaves.Add(new ShopItemData.Save { Used = su, Lock = sl, SubSaves = new() });
            data.Datas.Add(s);
        }
        return Json.ToJson(data);
    }

    [Fact]
    public void FirstStartUnlocksAndSelectsItemZeroAndWritesBothKeys()
    {
        using var t = new FrameworkTestHost();
        // None of the three cars is authored as current or unlocked, so the state checked below is
        // the work of Init alone.
        var cars = Cars(3);
        var controls = Controls(3);
        cars.Init();
        controls.Init();

        Assert.False(cars.DataList[0].Lock);
        Assert.True(cars.DataList[0].Used);
        Assert.Equal(0, cars.GetCurrent());
        Assert.False(controls.DataList[0].Lock);
        Assert.Equal(0, controls.GetCurrent());
        Assert.Equal(0, Game.User.CarSkin.Value);

        // The stored form: {"Datas":[{"Index":..,"Used":..,"Lock":..,"VideoWatched":..,"SubSaves":[..]}]} in that order.
        using var doc = JsonDocument.Parse(Prefs.GetString("ShopCars"));
        var first = doc.RootElement.GetProperty("Datas")[0];
        var names = new List<string>();
        foreach (var p in first.EnumerateObject()) names.Add(p.Name);
        Assert.Equal(new[] { "Index", "Used", "Lock", "VideoWatched", "SubSaves" }, names);
        // One sub-record per colour, and Cars gives two colours by default. A colour has nothing
        // below it, so its own list is present but empty.
        Assert.Equal(2, first.GetProperty("SubSaves").GetArrayLength());
        Assert.Equal(0, first.GetProperty("SubSaves")[0].GetProperty("SubSaves").GetArrayLength());
        Assert.Equal(3, JsonDocument.Parse(Prefs.GetString("ShopControls")).RootElement.GetProperty("Datas").GetArrayLength());
    }

    public static IEnumerable<object[]> MergeCases()
    {
        // saved state, cars in the catalogue, expected current car, expected locks
        yield return new object[] { Save((true, true, 0, []), (false, false, 0, [])), 3, 0, new[] { false, false, true } };
        // Records 0 and 2 both claim to be current. The later one wins, so the result is 2 and
        // only one item stays marked as used.
        yield return new object[] { Save((true, false, 0, []), (false, false, 0, []), (true, false, 2, [])), 3, 2, new[] { false, false, false } };
        // Four records meet two cars: records 2 and 3 have no item to go to and are dropped, while
        // record 1 still sets the current car.
        yield return new object[] { Save((false, false, 0, []), (true, false, 0, []), (false, false, 0, []), (false, false, 0, [])), 2, 1, new[] { false, false } };
        // No record is current, so item 0 is taken. Cars 1 and 2 have no record and keep their
        // authored lock.
        yield return new object[] { Save((false, false, 0, [])), 3, 0, new[] { false, true, true } };
    }

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void SavedStateMergesIntoTheCatalogue(string saved, int carCount, int current, bool[] locks)
    {
        using var t = new FrameworkTestHost();
        Prefs.SetString("ShopCars", saved);
        var cars = Cars(carCount);
        cars.Init();
        Assert.Equal(current, cars.GetCurrent());
        Assert.Equal(current, Game.User.CarSkin.Value);
        for (int i = 0; i < carCount; i++)
        {
            Assert.Equal(locks[i], cars.DataList[i].Lock);
            // The saved records do not hold distinct indices, so a right Index here must come from
            // the position in the catalogue.
            Assert.Equal(i, cars.DataList[i].Index);
        }
        // Counts the marks themselves, because GetCurrent returns one index even if two items were
        // marked as used.
        int used = 0;
        foreach (var c in cars.DataList) if (c.Used) used++;
        Assert.Equal(1, used);
        // Cut to the catalogue when saved again.
        Assert.Equal(carCount, JsonDocument.Parse(Prefs.GetString("ShopCars")).RootElement.GetProperty("Datas").GetArrayLength());
    }

    [Fact]
    public void VideoCountsSurviveAndExtraColourRecordsAreIgnored()
    {
        using var t = new FrameworkTestHost();
        // Car 1 has three saved colours but only two in the catalogue. Colours 1 and 2 are both
        // marked as used. Record 2 has no colour to go to, so colour 1 must be the one chosen, and
        // the next save holds two sub-records.
        Prefs.SetString("ShopCars", Save((true, false, 0, []), (false, true, 2, [(false, false), (true, false), (true, false)])));
        var cars = Cars(2, colours: 2);
        cars.Init();
        var car = cars.DataList[1];
        Assert.Equal(2, car.VideoWatched);
        Assert.Equal(1, car.GetCurrentColour());
        Assert.False(car.Colours[1].Lock);
        Assert.Equal(2, car.GetSave().SubSaves.Count);
    }

    [Fact]
    public void ASavedCurrentItemStillLockedGivesWayToItemZeroAndNegativeVideoCountsReadAsZero()
    {
        using var t = new FrameworkTestHost();
        using var log = new LogCapture();
        // The same contradiction, in use but still locked, is set up on two levels: car 1 in the
        // list and colour 1 within that car. Each level must fall back to its own item 0 and log
        // its own warning, and the lock itself must stay.
        Prefs.SetString("ShopCars", Save((false, false, 0, []), (true, true, -5, [(false, false), (true, true)])));
        var cars = Cars(2, colours: 2);
        cars.Init();
        Assert.Equal(0, cars.GetCurrent());
        Assert.Equal(0, Game.User.CarSkin.Value);
        Assert.True(cars.DataList[1].Lock);
        Assert.Equal(0, cars.DataList[1].VideoWatched);
        Assert.Equal(0, cars.DataList[1].GetCurrentColour());
        Assert.True(log.Contains("ShopCars: saved item 1 is current but still locked", LogLevel.Warning));
        Assert.True(log.Contains("Car1: saved colour 1 is in use but still locked", LogLevel.Warning));
    }

    /// <summary>
    /// Only the first text is broken JSON. The other two parse, but have the wrong shape: an array
    /// as the root, and a number where the list should be. All three must end in the same way.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Datas\": 7}")]
    public void DamagedSaveIsLoggedAndReplacedByTheDefaults(string saved)
    {
        using var t = new FrameworkTestHost();
        using var log = new LogCapture();
        Prefs.SetString("ShopControls", saved);
        var controls = Controls(3);
        controls.DataList[2].Used = true; // authored as current
        controls.Init();
        Assert.True(log.Contains("ShopControls", LogLevel.Error));
        Assert.Equal(2, controls.GetCurrent());
        // Item 0 is unlocked even though item 2 is the current one, so the player has a free item
        // whichever item is authored as current.
        Assert.False(controls.DataList[0].Lock);
        Assert.True(controls.DataList[1].Lock);
        // The damaged text must be gone from Prefs after Init, otherwise the next start would log
        // the same error again.
        Assert.True(Json.TryFromJson<ShopData.SaveData>(Prefs.GetString("ShopControls"), out var rewritten, out _));
        Assert.Equal(3, rewritten!.Datas.Count);
    }

    [Fact]
    public void MissingMembersReadAsDefaultsAndUnknownOnesAreSkipped()
    {
        using var t = new FrameworkTestHost();
        // Neither record has SubSaves, and the first has no Lock either. The missing list must
        // leave both authored colours of car 0 in place, and the unknown member must not make the
        // whole save count as damaged.
        Prefs.SetString("ShopCars", "{\"Datas\":[{\"Used\":true},{\"Lock\":false,\"Extra\":1}]}");
        var cars = Cars(2);
        cars.Init();
        Assert.Equal(0, cars.GetCurrent());
        Assert.False(cars.DataList[1].Lock);
        Assert.Equal(2, cars.DataList[0].Colours.Count);
    }

    /// <summary>
    /// Index 2 is the last valid one of three cars but one past the end of two. An index outside
    /// the list leaves the choice at 0, where Init put it, and the profile value must agree with
    /// the catalogue.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 2)]
    [InlineData(2, 2, 0)]
    [InlineData(3, -1, 0)]
    public void SetCurrentCarSetsTheProfileCarSkin(int carCount, int idx, int expected)
    {
        using var t = new FrameworkTestHost();
        var cars = Cars(carCount);
        cars.Init();
        cars.SetCurrent(idx);
        Assert.Equal(expected, Game.User.CarSkin.Value);
        Assert.Equal(expected, cars.GetCurrent());
    }

    /// <summary>
    /// Item 0 is open because Init unlocked it, and item 1 is really locked. Indices -1 and 3 lie
    /// outside the list and read as locked, so a caller can ask without checking the range first.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void IsLockOutsideTheListIsTrue(int idx, bool expected)
    {
        using var t = new FrameworkTestHost();
        var cars = Cars(3);
        cars.Init();
        Assert.Equal(expected, cars.IsLock(idx));
    }

    [Fact]
    public void AuthoredCataloguesLoadWithEnoughToBuy()
    {
        using var t = new FrameworkTestHost();
        var cars = ShopCars.FromContent();
        var controls = ShopControls.FromContent();
        Assert.True(cars.Count >= 4);
        foreach (var car in cars.DataList)
        {
            Assert.True(car.Colours.Count >= 3, car.Name);
            Assert.False(car.Colours[0].Lock);
            foreach (var c in car.Colours) Assert.True(Color.TryParseHex(c.Mat1, out _), car.Name + " " + c.Mat1);
        }
        Assert.True(controls.Count >= 3);
        // Collects the steering wheel names. A set drops duplicates, so its size equals the number
        // of styles only if no two styles share a wheel.
        var wheels = new HashSet<string>();
        foreach (var c in controls.DataList)
        {
            Assert.True(SpriteRecipes.TryGet(c.SteerWheel, out _), c.SteerWheel);
            Assert.True(SpriteRecipes.TryGet(c.GearRail, out _), c.GearRail);
            Assert.True(SpriteRecipes.TryGet(c.GearStick, out _), c.GearStick);
            wheels.Add(c.SteerWheel);
        }
        Assert.Equal(controls.Count, wheels.Count);
        // Every locked item is bought with coins or with videos.
        foreach (var car in cars.DataList)
            if (car.Lock) Assert.True(car.WatchVideo ? car.VideoCount > 0 : car.Coin > 0, car.Name);
        // Init comes after the checks above because it changes locks: they have to see the items
        // as authored.
        cars.Init();
        controls.Init();
        Assert.Equal(0, cars.GetCurrent());
    }

    [Fact]
    public void MissingAuthoredCatalogueFallsBackToOneFreeItem()
    {
        using var t = new FrameworkTestHost();
        using var log = new LogCapture();
        // The path names nothing that exists. The result is still a usable list of one item, with
        // the path named in the error log, so callers need not handle an empty catalogue.
        var cars = ShopCars.FromContent("Shop/NoSuchCatalogue");
        Assert.Equal(1, cars.Count);
        Assert.True(log.Contains("NoSuchCatalogue", LogLevel.Error));
    }
}
