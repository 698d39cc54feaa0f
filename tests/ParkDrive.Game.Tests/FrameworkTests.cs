/*
 * Covers the framework layer under the game: stored values, lazily created services, the player
 * profile, and helpers for maths, devices, transforms, UI, animation, particles and physics. Each
 * test gets a fresh FrameworkTestHost with its own data folder, so Prefs starts empty and nothing
 * leaks between tests. Persistence tests write through a value, call Restart to save and reopen
 * the same folder, then read through new objects. Tests that depend on time or on destruction must
 * step the host before they check.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame;

namespace GameTests;

public class FrameworkTests : IDisposable
{
    readonly FrameworkTestHost m_t = new();
    public void Dispose() => m_t.Dispose();

    // ---- persistent values ----------------------------------------------------------------

    [Fact]
    public void ValuesReadTheZeroOfTheirTypeBeforeInit()
    {
        // The store already holds values and the constructors get defaults, yet neither may show
        // before Init has run.
        Prefs.SetInt("i", 7); Prefs.SetInt("b", 1); Prefs.SetString("s", "x"); Prefs.SetString("l", "1|2");
        Assert.Equal(0, new IntAttrValue("i", 5).Value);
        Assert.False(new BoolAttrValue("b", true).Value);
        Assert.Null(new StringAttrValue("s", "d").Value);
        Assert.Null(new IntListAttrValue("l", "3").Value);
    }

    public static TheoryData<string, Func<string, Action<List<string>>, Action>, string> FreshInits => new()
    {
        { "int", (key, seen) => { var v = new IntAttrValue(key, 42); v.onChanged += x => seen(["" + x]); return v.Init; }, "i:42" },
        { "bool true", (key, seen) => { var v = new BoolAttrValue(key, true); v.onChanged += x => seen(["" + x]); return v.Init; }, "i:1" },
        { "bool false", (key, seen) => { var v = new BoolAttrValue(key, false); v.onChanged += x => seen(["" + x]); return v.Init; }, "i:0" },
        { "string", (key, seen) => { var v = new StringAttrValue(key, "abc"); v.onChanged += x => seen([x]); return v.Init; }, "s:abc" },
        { "list", (key, seen) => { var v = new IntListAttrValue(key, "3|7|12"); v.onChanged += x => seen([IntListAttrValue.ToText(x)]); return v.Init; }, "s:3|7|12" },
        { "empty list", (key, seen) => { var v = new IntListAttrValue(key, ""); v.onChanged += x => seen([IntListAttrValue.ToText(x)]); return v.Init; }, "s:" },
    };

    /// <summary>
    /// Every row hides a different value type behind the same delegate: it hooks onChanged and
    /// hands back Init, so one test body serves them all. The prefix of the expected text, i or s,
    /// tells whether the store holds an int or a string; bools are stored as 1 or 0.
    /// </summary>
    [Theory, MemberData(nameof(FreshInits))]
    public void InitOnAFreshStoreStoresTheDefaultAndNotifiesOnce(string _, Func<string, Action<List<string>>, Action> make, string stored)
    {
        var calls = new List<string>();
        Action init = make("k", s => calls.AddRange(s));
        Assert.False(Prefs.HasKey("k"));
        init();
        Assert.True(Prefs.HasKey("k"));
        string actual = stored[0] == 'i' ? "i:" + Prefs.GetInt("k", -99) : "s:" + Prefs.GetString("k", "<none>");
        Assert.Equal(stored, actual);
        // Holds for the empty list too, since its text is one empty string and still adds one
        // entry.
        Assert.Single(calls);
    }

    [Fact]
    public void AStoredValueWinsOverTheDefaultAndAnyNonZeroIntIsTrue()
    {
        Prefs.SetInt("n", 9); Prefs.SetInt("b", 5);
        var n = new IntAttrValue("n", 1); n.Init();
        var b = new BoolAttrValue("b", false); b.Init();
        Assert.Equal(9, n.Value);
        Assert.True(b.Value);
        // The stored 5 was read as true and written back as 1, so Init also normalises the store.
        Assert.Equal(1, Prefs.GetInt("b"));
    }

    [Fact]
    public void EveryAssignmentStoresAndNotifiesEvenWhenUnchanged()
    {
        var v = new IntAttrValue("coins", 0);
        v.Init();
        var seen = new List<int>();
        // Subscribed after Init, so the notification from Init isn't in the list.
        v.onChanged += seen.Add;
        v.Value = 5;
        v.Value = 5;
        Assert.Equal([5, 5], seen);
        Assert.Equal(5, Prefs.GetInt("coins"));
        // Refresh notifies with the current value although nothing was assigned, which makes the
        // third 5.
        v.Refresh();
        Assert.Equal([5, 5, 5], seen);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        using var log = new LogCapture();
        var v = new BoolAttrValue("s", true);
        int reached = 0;
        // The throwing handler is added first, so the second one is reached only if handlers are
        // called one by one with each exception caught.
        v.onChanged += _ => throw new InvalidOperationException("boom");
        v.onChanged += _ => reached++;
        v.Value = false;
        Assert.Equal(1, reached);
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void AHandlerRemovedDuringANotificationStillGetsThatNotification()
    {
        var v = new IntAttrValue("x", 0);
        var seen = new List<string>();
        Action<int> second = x => seen.Add("second " + x);
        // The first handler removes the second while value 1 is being delivered. The round already
        // under way still reaches it, and only the round for value 2 leaves it out.
        v.onChanged += x => { seen.Add("first " + x); v.onChanged -= second; };
        v.onChanged += second;
        v.Value = 1;
        v.Value = 2;
        Assert.Equal(["first 1", "second 1", "first 2"], seen);
    }

    /// <summary>
    /// Empty pieces are dropped, blanks around a number and a plus sign are accepted, and a piece
    /// that isn't a valid int becomes 0. So "5||x| 7 |" gives 5, 0, 7, and 99999999999 gives 0
    /// because it overflows.
    /// </summary>
    [Theory]
    [InlineData("5||x| 7 |", "5|0|7")]
    [InlineData("", "")]
    [InlineData("3|7|12", "3|7|12")]
    [InlineData(" -3 |+4|", "-3|4")]
    [InlineData("99999999999|1", "0|1")]
    [InlineData("|||", "")]
    [InlineData("1.5|2", "0|2")]
    public void AStoredListIsReadPieceByPieceAndNormalised(string stored, string expected)
    {
        Prefs.SetString("list", stored);
        var v = new IntListAttrValue("list", "");
        int notified = 0;
        v.onChanged += _ => notified++;
        v.Init();
        Assert.Equal(expected, IntListAttrValue.ToText(v.Value));
        // Init writes the cleaned text back, so the store no longer holds the raw input.
        Assert.Equal(expected, Prefs.GetString("list"));
        Assert.Equal(1, notified);
    }

    public static TheoryData<string, string, Action<IntListAttrValue>, string> ListOps => new()
    {
        { "remove duplicates", "4|2|4|1|2", l => l.RemoveDuplicate(), "4|2|1" },
        { "remove first match", "1|9|2|9", l => l.Remove(9), "1|2|9" },
        { "remove missing", "1|2", l => l.Remove(9), "1|2" },
        { "add", "1", l => l.Add(-5), "1|-5" },
        { "add to empty", "", l => l.Add(3), "3" },
        { "clear", "1|2|3", l => l.Clear(), "" },
    };

    /// <summary>
    /// Each operation must save and notify exactly once, even "remove missing", which changes
    /// nothing. Removing 9 from 1|9|2|9 takes the first match only and leaves 1|2|9.
    /// </summary>
    [Theory, MemberData(nameof(ListOps))]
    public void ListOperationsSaveAndNotify(string _, string start, Action<IntListAttrValue> op, string expected)
    {
        var v = new IntListAttrValue("l", start);
        v.Init();
        List<int>? last = null;
        int calls = 0;
        v.onChanged += x => { last = x; calls++; };
        op(v);
        Assert.Equal(1, calls);
        // Handlers receive the live list, not a copy, so a handler that changes it changes the
        // value itself.
        Assert.Same(v.Value, last);
        Assert.Equal(expected, IntListAttrValue.ToText(v.Value));
        Assert.Equal(expected, Prefs.GetString("l"));
    }

    [Fact]
    public void AssigningAListNotifiesButOnlyTheNextSaveWritesIt()
    {
        var v = new IntListAttrValue("l", "1|2");
        v.Init();
        int calls = 0;
        v.onChanged += _ => calls++;
        // Unlike the int value, which stores on assignment, a list assigned as a whole only
        // notifies. The store keeps 1|2 until Add saves the complete list, the assigned 8 and 9
        // included.
        v.Value = [8, 9];
        Assert.Equal(1, calls);
        Assert.Equal("1|2", Prefs.GetString("l"));
        v.Add(10);
        Assert.Equal("8|9|10", Prefs.GetString("l"));
    }

    [Fact]
    public void ValuesSurviveARestart()
    {
        // Assigned without Init, which is enough to store the number; the string below takes the
        // same route with non-ASCII text.
        new IntAttrValue("n", 0).Value = 12;
        var l = new IntListAttrValue("l", ""); l.Init(); l.Add(4); l.Add(5);
        new StringAttrValue("s", "").Value = "名字";
        // Restart disposes the first world, which saves the prefs, and opens a new one over the
        // same folder.
        m_t.Restart();
        var n = new IntAttrValue("n", 0); n.Init();
        var l2 = new IntListAttrValue("l", ""); l2.Init();
        var s = new StringAttrValue("s", ""); s.Init();
        Assert.Equal(12, n.Value);
        Assert.Equal([4, 5], l2.Value);
        Assert.Equal("名字", s.Value);
    }

    // ---- services ----------------------------------------------------------------------------

    [Fact]
    public void ServicesAreCreatedOnceAndForgottenByANewWorld()
    {
        // The counter is static and may already have moved in other tests, so only the difference
        // is checked.
        int before = User.ConstructedCount;
        var a = Game.User;
        var b = Game.User;
        Assert.Same(a, b);
        Assert.Same(Game.EventManager, Game.EventManager);
        Assert.Same(Game.LevelManager, Game.LevelManager);
        Assert.Same(Game.SkinManager, Game.SkinManager);
        Assert.Equal(before + 1, User.ConstructedCount);
        Assert.Same(a, Singleton<User>.Instance);

        m_t.Restart();
        // Must be read before Game.User, because that property would create a new instance and
        // hide the cleared state.
        Assert.Null(Singleton<User>.Instance);
        Assert.NotSame(a, Game.User);
    }

    [Fact]
    public void SingletonCreateReplacesAndDestroyClears()
    {
        Singleton<List<int>>.Create();
        var first = Singleton<List<int>>.Instance;
        // Create doesn't keep an existing instance; callers holding the first one are left with an
        // object that Instance no longer returns.
        Singleton<List<int>>.Create();
        Assert.NotSame(first, Singleton<List<int>>.Instance);
        Singleton<List<int>>.Destroy();
        Assert.Null(Singleton<List<int>>.Instance);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void AllModulesAreInitedOnlyWhenBothFlagsAre(bool ads, bool analysis, bool all)
    {
        // Both flags must start cleared in a fresh world, or the rows with false would prove
        // nothing.
        Assert.False(Game.IsAdsInited || Game.IsAnalysisInited);
        Game.IsAdsInited = ads;
        Game.IsAnalysisInited = analysis;
        Assert.Equal(all, Game.IsAllModuleInited);
    }

    // ---- profile -------------------------------------------------------------------------------

    public static TheoryData<string, bool, object> ProfileKeys => new()
    {
        { "Keys", true, 0 }, { "Coins", true, 0 }, { "Points", true, 0 }, { "SkinRewardToPlayed", true, -1 },
        { "ChestSkinPassed", true, 100 }, { "UserName", false, "" }, { "PlayCount", true, 0 },
        { "IsNeedTutorials", true, 1 }, { "VibratorEnable", true, 1 }, { "SoundEnable", true, 1 },
        { "Score", true, 0 }, { "BestScore", true, 0 }, { "LastSkinRewardLevel", true, 0 },
        { "LevelPlayNew", true, 0 }, { "LevelFailNew", true, 0 }, { "CarSkin", true, 0 }, { "LevelNum", true, 1 },
    };

    [Theory, MemberData(nameof(ProfileKeys))]
    public void AFreshProfileStoresEveryKeyWithItsDefault(string key, bool isInt, object expected)
    {
        Assert.False(Prefs.HasKey(key));
        // Reading the property is what creates and initialises the profile; the key is absent just
        // before it.
        _ = Game.User;
        Assert.True(Prefs.HasKey(key));
        // The int fallback is -999 because -1 is a real default, that of SkinRewardToPlayed.
        object stored = isInt ? Prefs.GetInt(key, -999) : Prefs.GetString(key, "<none>");
        Assert.Equal(expected, stored);
    }

    [Fact]
    public void TheProfileReloadsWhatWasStored()
    {
        var u = Game.User;
        u.Coins.Value = 1234;
        u.CarSkin.Value = 3;
        u.SoundEnable.Value = false;
        u.Name.Value = "Ann";
        // LevelNum is a plain number on the profile, without the Value wrapper and onChanged event
        // of the other entries.
        u.LevelNum = 17;
        u.Coins.Value = -5; // not bounded on load
        m_t.Restart();
        var r = Game.User;
        Assert.NotSame(u, r);
        Assert.Equal(-5, r.Coins.Value);
        Assert.Equal(3, r.CarSkin.Value);
        Assert.False(r.SoundEnable.Value);
        Assert.True(r.VibratorEnable.Value);
        Assert.Equal("Ann", r.Name.Value);
        Assert.Equal(17, r.LevelNum);
        // Never assigned above, so the default stored by the first profile has to come back.
        Assert.Equal(100, r.ChestSkinPassed.Value);
    }

    [Fact]
    public void SettingTheLevelWritesAtOnceAndASecondInitNotifiesEachEntryOnce()
    {
        var u = Game.User;
        var calls = new List<string>();
        u.Coins.onChanged += v => calls.Add("coins " + v);
        u.SoundEnable.onChanged += v => calls.Add("sound " + v);
        u.Name.onChanged += v => calls.Add("name " + v);
        u.LevelNum = 5;
        Assert.Equal(5, Prefs.GetInt("LevelNum"));
        Assert.Empty(calls);
        // Changes the store behind the profile's back, so the second Init has to read it again for
        // "coins 40" to appear.
        Prefs.SetInt("Coins", 40);
        u.Init();
        // The order is that of Init, not that of the subscriptions above. The name is still its
        // empty default, which leaves just the prefix.
        Assert.Equal(["coins 40", "name ", "sound True"], calls);
        Assert.Equal(5, u.LevelNum);
    }

    // ---- utilities -------------------------------------------------------------------------------

    [Fact]
    public void PicksFromASingleElementAlwaysReturnIt()
    {
        // Repeated because the pick is random; a single draw could miss an index that runs past
        // the end now and then.
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal("only", RandomTools.PickRandomOne(new[] { "only" }));
            Assert.Equal(7, RandomTools.PickRandomOne(new List<int> { 7 }));
        }
    }

    /// <summary>
    /// With all weights at zero the pick falls back to index 0. In the last row the only weight
    /// sits at index 4 of a three-element list, so the result is capped at index 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5, 0 }, new[] { 1 })]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0 })]
    [InlineData(new[] { 3, 0, 1 }, new[] { 0, 2 })]
    [InlineData(new[] { 0, 0, 0, 0, 9 }, new[] { 2 })] // weights beyond the list cap at its last element
    public void WeightedPicksNeverReturnAZeroWeight(int[] weights, int[] allowed)
    {
        var list = new List<int> { 0, 1, 2 };
        var seen = new HashSet<int>();
        // 400 draws make a missing value practically impossible: with weights 3, 0, 1 the rarer
        // element has a chance of 1 in 4 on each draw.
        for (int i = 0; i < 400; i++) seen.Add(RandomTools.PickRandomOne(list, weights));
        Assert.Equal(allowed.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Fact]
    public void WeightedPicksFollowTheWeights()
    {
        var counts = new int[2];
        for (int i = 0; i < 4000; i++) counts[RandomTools.PickWeightedIndex([1, 3])]++;
        // Weight 3 out of 4 should win 75 % of the draws. Over 4000 draws the usual scatter is
        // below 1 %, so a band of 5 % either way is wide enough not to fail by chance.
        Assert.InRange(counts[1] / 4000f, 0.70f, 0.80f);
    }

    [Fact]
    public void TheSameSeedGivesTheSamePicks()
    {
        var list = Enumerable.Range(0, 100).ToList();
        // Picks draw from the shared Rng state, so the same seed must be set again before the
        // second series.
        Rng.InitState(77);
        var a = Enumerable.Range(0, 20).Select(_ => RandomTools.PickRandomOne(list)).ToList();
        Rng.InitState(77);
        var b = Enumerable.Range(0, 20).Select(_ => RandomTools.PickRandomOne(list)).ToList();
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData(2, 4, 2, true)]
    [InlineData(2, 4, 4, true)]
    [InlineData(2, 4, 5, false)]
    [InlineData(2, 4, 1, false)]
    public void IntRangeIsInclusive(int min, int max, int v, bool inside) => Assert.Equal(inside, new IntRange(min, max).In(v));

    /// <summary>
    /// Distance is Max minus Min, and a missing number reads as 0. So "3" gives Min 3 and Max 0,
    /// with a middle of 1.5 and a negative distance of -3.
    /// </summary>
    [Theory]
    [InlineData("2-6", 2f, 6f, 4f, 4f)]
    [InlineData("0.5-1.5", 0.5f, 1.5f, 1f, 1f)]
    [InlineData("3", 3f, 0f, 1.5f, -3f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void FloatRangeParsesAndMeasures(string text, float min, float max, float mid, float dist)
    {
        var r = FloatRange.Parse(text);
        Assert.Equal(min, r.Min, 4);
        Assert.Equal(max, r.Max, 4);
        Assert.Equal(mid, r.Midlle, 4);
        Assert.Equal(dist, r.Distance, 4);
    }

    [Fact]
    public void FloatRangePercentAndCompare()
    {
        // Percent is the position within the range: (3 - 2) / (6 - 2) = 0.25.
        Assert.Equal(0.25f, new FloatRange(2, 6).Percent(3), 4);
        var cmp = new FloatRangeCompare();
        // The comparer looks at Min alone, with a small tolerance: a difference of 0.00005 passes
        // although Max is 2 against 9, while 0.001 fails.
        Assert.True(cmp.Equals(new FloatRange(1f, 2f), new FloatRange(1.00005f, 9f)));
        Assert.False(cmp.Equals(new FloatRange(1f, 2f), new FloatRange(1.001f, 2f)));
    }

    /// <summary>
    /// Angles are in degrees, counted from +X towards +Y around the centre. From (1, 1) to (4, 1)
    /// the radius is 3 and the angle 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 2f, 2f, 90f)]
    [InlineData(1f, 1f, 4f, 1f, 3f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 1f, 180f)]
    [InlineData(0f, 0f, 0f, -3f, 3f, -90f)]
    public void PolarFromAPoint(float cx, float cy, float px, float py, float radius, float angle)
    {
        var p = new Polar(new Vector2(cx, cy), new Vector2(px, py));
        Assert.Equal(radius, p.radius, 4);
        Assert.Equal(angle, p.angle, 3);
        // Converting back must add the centre again, so the result is the original point and not
        // an offset from it.
        var back = p.ToVector2();
        Assert.Equal(px, back.X, 4);
        Assert.Equal(py, back.Y, 4);
    }

    /// <summary>
    /// Here 0 degrees points up and the angle grows clockwise, so 90 gives (1, 0), where ToVector2
    /// would give (0, 1).
    /// </summary>
    [Theory]
    [InlineData(90f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(180f, 0f, -1f)]
    public void PolarStartMeasuresFromUp(float angle, float x, float y)
    {
        var v = new Polar(Vector2.Zero, 1f, angle).ToVector2Start();
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
    }

    /// <summary>
    /// Either test is enough. The 100 by 100 rows leave the decision to the model name, the Desktop
    /// rows leave it to the screen size in both orientations, and a null model counts as no match.
    /// </summary>
    [Theory]
    [InlineData("iPhone10,3", 100, 100, true)]
    [InlineData("iPhone11,8", 100, 100, true)]
    [InlineData("iPhone9,1", 100, 100, false)]
    [InlineData("Desktop", 1125, 2436, true)]
    [InlineData("Desktop", 2436, 1125, true)]
    [InlineData("Desktop", 720, 1560, true)]
    [InlineData("Desktop", 1560, 720, true)]
    [InlineData("Desktop", 720, 1280, false)]
    [InlineData(null, 0, 0, false)]
    public void NotchedDeviceByModelOrScreen(string? model, int w, int h, bool expected)
        => Assert.Equal(expected, DeviceUtil.IsIphoneXDevice(model, w, h));

    /// <summary>
    /// The match ignores case and leading blanks, and a null or empty model is simply not an iPad.
    /// </summary>
    [Theory]
    [InlineData("iPad8,1", true)]
    [InlineData("  IPAD Pro ", true)]
    [InlineData("iPhone10,3", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IpadByModel(string? model, bool expected) => Assert.Equal(expected, CUtils.IsIpad(model));

    [Fact]
    public void TheWindowSizeCountsForTheNotchTest()
    {
        m_t.World.ScreenWidth = 1125;
        m_t.World.ScreenHeight = 2436;
        // The overload without arguments takes its size from the running world, so the two
        // assignments above decide the result.
        Assert.True(DeviceUtil.IsIphoneXDevice());
    }

    [Fact]
    public void AllChildrenAreListedRootFirstChildrenLastToFirst()
    {
        var root = new GameObject("r");
        var a = new GameObject("a", root.Transform);
        new GameObject("a1", a.Transform);
        new GameObject("a2", a.Transform);
        new GameObject("b", root.Transform);
        var names = root.Transform.GetAllChildren().Select(t => t.Name);
        // Each object precedes its descendants and siblings come last to first: r, then b, then a,
        // followed by a2 and a1.
        Assert.Equal(["r", "b", "a", "a2", "a1"], names);
    }

    [Fact]
    public void DestroyChildrenKeepsTheParent()
    {
        var root = new GameObject("r");
        new GameObject("a", root.Transform);
        new GameObject("b", root.Transform);
        root.Transform.DestroyChildren();
        // Destroyed children leave the hierarchy during a step, so the count is read only
        // afterwards.
        m_t.Host.Step();
        Assert.Equal(0, root.Transform.ChildCount);
        // An engine object converts to bool as whether it is still alive, so this checks that the
        // parent wasn't destroyed too.
        Assert.True(root);
    }

    [Fact]
    public void VectorAndPlacementHelpers()
    {
        Assert.Equal(new Vector3(2, -6, 12), new Vector3(1, 2, 3).Multiply(new Vector3(2, -3, 4)));
        var r = new Vector2(1, 0).Rotate(90);
        Assert.Equal(0f, r.X, 4);
        Assert.Equal(1f, r.Y, 4);
        // The Y of the two-part vector lands in Z, and the height of 2 is kept.
        Assert.Equal(new Vector3(5, 2, 6), new Vector3(1, 2, 3).UpdateXZ(new Vector2(5, 6)));
        var t = new GameObject("t").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.SetLocalY(9);
        // Adds to the current X, giving 1 + 1 = 2, while SetLocalY above replaces the value.
        t.SetLocalXOffset(1);
        t.SetScaleZ(4);
        Assert.Equal(new Vector3(2, 9, 3), t.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 4), t.LocalScale);
        // Rect takes position and size: squares of size 2 at (0, 0) and (1, 1) share a square of
        // size 1 at (1, 1).
        Assert.True(new Rect(0, 0, 2, 2).Intersects(new Rect(1, 1, 2, 2), out var area));
        Assert.Equal(new Rect(1, 1, 1, 1), area);
        Assert.False(new Rect(0, 0, 1, 1).Intersects(new Rect(3, 3, 1, 1), out _));
    }

    [Fact]
    public void LinkedListNeighboursWrap()
    {
        var list = new LinkedList<int>([1, 2, 3]);
        // The parentheses matter: Next() is the wrapping extension method, while the node's own
        // Next property is null at the end of the list.
        Assert.Equal(1, list.Last!.Next()!.Value);
        Assert.Equal(3, list.First!.Previous()!.Value);
        Assert.Equal(2, list.First!.Next()!.Value);
    }

    /// <summary>
    /// Delay keeps its default here, and the rows at 0.9 and 1.1 seconds place it close to one
    /// second.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.9f, false)]
    [InlineData(false, 1f, 1.1f, true)]
    [InlineData(true, 0f, 1.1f, true)]   // real time runs while the game is paused
    [InlineData(false, 0f, 2f, false)]   // game time does not
    public void AutoDesactiveRemovesItsObjectAfterTheDelay(bool ignoreTimeScale, float timeScale, float seconds, bool gone)
    {
        GameObject go;
        using (m_t.World.BeginBuild())
        {
            go = new GameObject("fx");
            var ad = go.AddComponent<AutoDesactive>();
            ad.IgnoreTimeScale = ignoreTimeScale;
        }
        Time.TimeScale = timeScale;
        m_t.Host.RunSeconds(seconds);
        // The negation is true once the engine object is destroyed, even though the C# reference
        // itself isn't null.
        Assert.Equal(gone, !go);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AutoDesactiveHidingAndAnimationEvents(bool flag, bool gone)
    {
        GameObject a, b;
        using (m_t.World.BeginBuild())
        {
            a = new GameObject("a");
            var ada = a.AddComponent<AutoDesactive>();
            // A delay of 100 seconds keeps the timer out of the test, so only the flag can remove
            // the object.
            ada.Delay = 100; ada.DismissWhenInvisible = flag;
            b = new GameObject("b");
            var adb = b.AddComponent<AutoDesactive>();
            adb.Delay = 100; adb.DismissByAnimEvent = flag;
        }
        a.GetComponent<AutoDesactive>()!.Desactive();
        b.GetComponent<AutoDesactive>()!.OnAnimationPlayFinished2("end");
        m_t.Host.Step();
        Assert.Equal(gone, !a);
        Assert.Equal(gone, !b);
        // Desactive hides the object whichever way the flag is set; the flag decides only whether
        // it is destroyed as well.
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void AnimationEventRelaysAndSkipsUnsetLists()
    {
        var ev = new GameObject("e").AddComponent<GGame.AnimationEvent>();
        // The event lists are still null at this point, so the call must pass quietly and add
        // nothing to the record.
        ev.OnAnimFinished();
        var got = new List<string>();
        ev.onAnimFinished = new UIEvent();
        ev.onAnimFinished.AddListener(() => got.Add("done"));
        ev.onAnimFinishedMsgid = new UIEvent<int>();
        ev.onAnimFinishedMsgid.AddListener(n => got.Add("id " + n));
        ev.onAnimFinishedMsg = new UIEvent<string>();
        ev.onAnimFinishedMsg.AddListener(s => got.Add("msg " + s));
        ev.OnAnimFinished();
        ev.OnAnimFinishedMsgid(3);
        ev.OnAnimFinishedMsg("x");
        Assert.Equal(["done", "id 3", "msg x"], got);
    }

    // ---- helpers over UI, animation, particles and bodies ------------------------------------------------

    [Fact]
    public void AnimationShortcutsRestartAndPose()
    {
        var go = new GameObject("a");
        var anim = go.AddComponent<Animation>();
        anim.SetClip("bump", 1f).Position(go.Transform, (0f, Vector3.Zero), (1f, new Vector3(10, 0, 0)));
        // Poses the object without starting playback: halfway through a move from 0 to 10 the X
        // position is 5.
        anim.MoveToNormalizedTime(0.5f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);
        // Moves the clip off its start, so that the 0 read after PlayFromStart shows a real
        // rewind.
        anim.Time = 0.8f;
        anim.PlayFromStart();
        Assert.True(anim.IsPlaying);
        Assert.Equal(0f, anim.Time);
        Assert.True(anim.Enabled);
    }

    /// <summary>
    /// The alpha falls in a straight line from 1: after 0.2 of 0.5 seconds it is 1 - 0.4 = 0.6. The
    /// second row runs past the end.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.6f)]
    [InlineData(0.5f, 0.6f, 0f)]
    public void FadeBlendsTheGroupAlphaAndEndsExactly(float duration, float after, float expected)
    {
        GameObject go;
        using (m_t.World.BeginBuild()) go = new GameObject("g");
        var group = go.AddComponent<CanvasGroup>();
        // Serves only as a behaviour to run the coroutine on; its long delay keeps it from
        // removing the object during the fade.
        var runner = go.AddComponent<AutoDesactive>();
        runner.Delay = 100;
        group.Alpha = 1f;
        runner.StartCoroutine(CUtils.FadeOut(group, 0f, duration));
        m_t.Host.RunSeconds(after);
        Assert.Equal(expected, group.Alpha, 1);
        // The looser check above allows for step timing, but a finished fade must land on the
        // target exactly.
        if (expected == 0f) Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void ParticleShortcutsReachTheDirectChildren()
    {
        var root = new GameObject("fx");
        var child = new GameObject("c", root.Transform).AddComponent<ParticleEffect>();
        var grandChild = new GameObject("g", child.Transform).AddComponent<ParticleEffect>();
        // Both effects are silenced first, so any that plays later was started by the shortcut.
        child.PlayOnAwake = grandChild.PlayOnAwake = false;
        child.Stop(); grandChild.Stop();
        root.Transform.PlayParticle();
        Assert.True(child.IsPlaying);
        Assert.False(grandChild.IsPlaying);
        root.Transform.StopParticle();
        Assert.False(child.IsEmitting);
        // Scaling goes deeper than playing: the grandchild's local scale is set as well, while the
        // root keeps its own.
        root.Transform.ScaleParticle(2f);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Equal(new Vector3(2, 2, 2), grandChild.Transform.LocalScale);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
    }

    [Fact]
    public void InteractableColorCopiesTheButtonAlphaDownward()
    {
        var b = new GameObject("b");
        b.AddComponent<RectTransform>();
        var img = b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = new GameObject("t", b.Transform).AddComponent<Text>();
        var icon = new GameObject("i", b.Transform).AddComponent<Image>();
        img.Alpha = 0.4f;
        // Copies the alpha of the button's target graphic, here 0.4, to the text and image below
        // it.
        button.SetInteractableColor();
        Assert.Equal(0.4f, label.Color.A, 4);
        Assert.Equal(0.4f, icon.Color.A, 4);
        // Reaches the button's own image and the child image but not the text, which keeps its
        // 0.4.
        b.Transform.SetSpriteOpacityWithChildren(0.9f);
        Assert.Equal(0.9f, img.Alpha, 4);
        Assert.Equal(0.9f, icon.Alpha, 4);
        Assert.Equal(0.4f, label.Color.A, 4);
        var rt = b.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new Vector2(3, 4);
        TransformExtension.SetAnchoredPosY(rt, 9);
        // Adds to the 9 set just before, giving 10, and leaves X at 3.
        rt.SetAnchoredPosYOffset(1);
        Assert.Equal(new Vector2(3, 10), rt.AnchoredPosition);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(6f, false)]
    public void AnExplosionPushesBodiesInsideItsRadiusAway(float distance, bool pushed)
    {
        GameObject go;
        using (m_t.World.BeginBuild())
        {
            go = new GameObject("body");
            go.Transform.Position = new Vector3(distance, 0, 0);
            // Gravity is off so that only the blast can move the body. It sits on the X axis with
            // the blast at the origin, so the push must be along +X with no vertical part.
            go.AddComponent<Rigidbody>().UseGravity = false;
        }
        var rb = go.GetComponent<Rigidbody>()!;
        rb.AddExplosionForce(10f, Vector3.Zero, 5f);
        m_t.Host.Step(2);
        // The radius is 5, so the body at 2 is pushed and the one at 6 stays at rest.
        Assert.Equal(pushed, rb.Velocity.X > 0.01f);
        Assert.Equal(0f, rb.Velocity.Y, 3);
    }
}
