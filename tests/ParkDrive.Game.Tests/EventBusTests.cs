/*
 * Exercises the event bus: handlers registered under an event name, listener objects whose marked
 * methods are found by attribute, and delivery through Send. The nested classes append a line to
 * the static s_calls, and the tests compare that record with the expected calls, while LogCapture
 * counts the failures the bus logs. Every test starts with NewBus, because s_calls outlives the
 * test instance and would otherwise carry over earlier calls.
 */
using ParkDrive.Engine;
using GGame;

namespace GameTests;

public class EventBusTests : IDisposable
{
    readonly FrameworkTestHost m_t = new();
    readonly LogCapture m_log = new();
    /// <summary>
    /// Releases in the reverse of the field order: the capture was created after the host, so it
    /// goes first.
    /// </summary>
    public void Dispose() { m_log.Dispose(); m_t.Dispose(); }

    /// <summary>
    /// Static so that the nested classes can write to it without a reference to the test.
    /// </summary>
    static readonly List<string> s_calls = new();

    /// <summary>
    /// Mixes private and public methods, and registration has to find both. One "ping" therefore
    /// reaches OnPing and OnAny, while "pong" reaches OnAny alone.
    /// </summary>
    sealed class Listener
    {
        public readonly string Tag;
        public Listener(string tag) => Tag = tag;
        [GEventMethod("ping")] void OnPing() => s_calls.Add(Tag + " ping");
        [GEventMethod("ping"), GEventMethod("pong")] public void OnAny() => s_calls.Add(Tag + " any");
        [GEventMethod("data")] void OnData(object? d) => s_calls.Add(Tag + " data " + (d ?? "null"));
        [GEventMethod("typed")] void OnTyped(EventData d) => s_calls.Add(Tag + " typed " + d.GetType().Name);
        /// <summary>
        /// Send has at most one value to pass, so a method with two parameters can't be called. It
        /// is left out at registration and doesn't appear in ListenerCount.
        /// </summary>
        [GEventMethod("ping")] void TooMany(int a, int b) => s_calls.Add("never");
    }

    /// <summary>
    /// Succeeds when "data" is sent without a value and fails when a value comes with it, the
    /// mirror image of Listener.OnData.
    /// </summary>
    sealed class ParamlessOnly
    {
        [GEventMethod("data")] void OnData() => s_calls.Add("paramless");
    }

    sealed class Throws
    {
        [GEventMethod("ping")] void OnPing() => throw new InvalidOperationException("listener broke");
    }

    sealed class Handler : AEvent
    {
        readonly string m_tag;
        public Handler(string tag) => m_tag = tag;
        public override void Run() => s_calls.Add("handler " + m_tag);
    }

    /// <summary>
    /// Takes a string despite its name, so an int is the wrong type for it.
    /// </summary>
    sealed class IntHandler : AEvent<string>
    {
        public override void Run(string? a) => s_calls.Add("int handler " + (a ?? "null"));
    }

    sealed class BrokenHandler : AEvent
    {
        public override void Run() => throw new InvalidOperationException("handler broke");
    }

    [GEvent("twice"), GEvent("twice2")]
    sealed class TwoMarkers : AEvent { public override void Run() => s_calls.Add("two"); }

    [GEvent("nope")]
    sealed class NotAHandler { }

    sealed class ListeningBehaviour : Behaviour
    {
        [GEventMethod("ping")] void OnPing() => s_calls.Add("behaviour");
    }

    /// <summary>
    /// Empties the shared record, then returns the bus of the current world rather than building
    /// one.
    /// </summary>
    EventManager NewBus()
    {
        s_calls.Clear();
        return Game.EventManager;
    }

    [Fact]
    public void TheFrameworkTestHandlerIsRegistered()
    {
        var bus = NewBus();
        // Nothing was registered here, so this handler comes from the framework's own start-up.
        Assert.Equal(1, bus.HandlerCount("test"));
        bus.Send("test");
        Assert.True(m_log.Contains("test", LogLevel.Info));
    }

    [Fact]
    public void HandlersRunBeforeListenersEachInRegistrationOrder()
    {
        var bus = NewBus();
        bus.Register(new Listener("a"));
        bus.RegisterEvent("pong", new Handler("1"));
        bus.Register(new Listener("b"));
        bus.RegisterEvent("pong", new Handler("2"));
        bus.Send("pong");
        // Registration alternated a, 1, b, 2, yet both handlers come first. Order of registration
        // counts only within each of the two groups.
        Assert.Equal(["handler 1", "handler 2", "a any", "b any"], s_calls);
    }

    [Fact]
    public void AMethodMarkedTwiceReceivesBothEventsAndWideMethodsAreSkipped()
    {
        var bus = NewBus();
        bus.Register(new Listener("a"));
        bus.Send("ping");
        bus.Send("pong");
        // Sorted because the order of two methods on one listener is left open: "ping" gives "a
        // ping" and "a any", "pong" gives the second "a any".
        Assert.Equal(["a any", "a any", "a ping"], s_calls.OrderBy(x => x));
        Assert.DoesNotContain("never", s_calls);
    }

    [Fact]
    public void RegisteringTwiceSubscribesOnce()
    {
        var bus = NewBus();
        var l = new Listener("a");
        var h = new Handler("h");
        bus.Register(l);
        bus.Register(l);
        bus.RegisterEvent("ping", h);
        bus.RegisterEvent("ping", h);
        // Two, not four: OnPing and OnAny count once each although the object was registered
        // twice.
        Assert.Equal(2, bus.ListenerCount("ping"));
        Assert.Equal(1, bus.HandlerCount("ping"));
        bus.Send("pong");
        Assert.Equal(["a any"], s_calls);
    }

    [Fact]
    public void UnregisterLeavesTheOthersInOrder()
    {
        var bus = NewBus();
        var a = new Listener("a"); var b = new Listener("b"); var c = new Listener("c");
        bus.Register(a); bus.Register(b); bus.Register(c);
        bus.Unregister(b);
        bus.Send("pong");
        Assert.Equal(["a any", "c any"], s_calls);
    }

    [Fact]
    public void UnregisterAlsoDropsListenersOfDestroyedObjects()
    {
        var bus = NewBus();
        var go = new GameObject("g");
        var beh = go.AddComponent<ListeningBehaviour>();
        var a = new Listener("a");
        bus.Register(beh);
        bus.Register(a);
        EngineObject.Destroy(go);
        m_t.Host.Step();
        // This object was never registered and matches no subscription, so the call can only sweep
        // out listeners whose objects are destroyed. The step above lets the destruction take
        // effect first.
        bus.Unregister(new object());
        bus.Send("ping");
        Assert.DoesNotContain("behaviour", s_calls);
        Assert.Contains("a any", s_calls);
    }

    [Fact]
    public void DataReachesOneParamListenersAndAParamlessOneFailsAloneWithALoggedError()
    {
        var bus = NewBus();
        // Registered first on purpose: its failure comes before the good listener is called, which
        // shows that delivery goes on.
        bus.Register(new ParamlessOnly());
        bus.Register(new Listener("a"));
        bus.Send("data", "hello");
        Assert.Equal(["a data hello"], s_calls);
        Assert.Equal(1, m_log.Count(LogLevel.Error));
    }

    [Fact]
    public void AnEventWithoutDataFailsForAOneParamListener()
    {
        var bus = NewBus();
        bus.Register(new Listener("a"));
        bus.Register(new ParamlessOnly());
        bus.Send("data");
        Assert.Equal(["paramless"], s_calls);
        Assert.Equal(1, m_log.Count(LogLevel.Error));
    }

    [Fact]
    public void FailingReceiversAreLoggedAndDeliveryContinues()
    {
        var bus = NewBus();
        // The failing receiver leads its group here, and again among the listeners below, so the
        // calls after it prove that one exception doesn't end the delivery.
        bus.RegisterEvent("ping", new BrokenHandler());
        bus.RegisterEvent("ping", new Handler("ok"));
        bus.Register(new Throws());
        bus.Register(new Listener("a"));
        bus.Send("ping");
        Assert.Contains("handler ok", s_calls);
        Assert.Contains("a ping", s_calls);
        Assert.Equal(2, m_log.Count(LogLevel.Error));
        Assert.True(m_log.Contains("handler broke", LogLevel.Error));
        Assert.True(m_log.Contains("listener broke", LogLevel.Error));
    }

    [Theory]
    [InlineData("text", "int handler text", 0)]
    [InlineData(null, "int handler null", 0)]
    public void TypedHandlersConvertTheirData(string? data, string expected, int errors)
    {
        var bus = NewBus();
        bus.RegisterEvent("d", new IntHandler());
        // A null passed as data still counts as data and reaches the handler; sending with no data
        // at all is a failure, tested below.
        bus.Send("d", data);
        Assert.Equal([expected], s_calls);
        Assert.Equal(errors, m_log.Count(LogLevel.Error));
    }

    [Fact]
    public void WrongDataTypesAndMissingDataFailWithALoggedError()
    {
        var bus = NewBus();
        bus.RegisterEvent("d", new IntHandler());
        bus.RegisterEvent("d", new Handler("plain"));
        bus.Register(new Listener("a"));
        bus.Send("d", 5);          // wrong type for IntHandler, data for a plain handler
        bus.Send("d");             // no data for IntHandler
        bus.Send("typed", new EventData());
        bus.Send("typed", "not event data");
        Assert.Equal(["handler plain", "a typed EventData"], s_calls);
        // Sending 5 fails for both handlers, sending nothing fails for IntHandler only, and the
        // string fails for OnTyped: 2 + 1 + 1 = 4.
        Assert.Equal(4, m_log.Count(LogLevel.Error));
    }

    [Fact]
    public void HandlerClassesAreRegisteredMarkerByMarker()
    {
        var bus = NewBus();
        bus.RegisterHandlerClass(typeof(TwoMarkers));
        bus.RegisterHandlerClass(typeof(NotAHandler));
        // One class with two markers gives one handler under each name; the unmarked base type of
        // NotAHandler earns only the logged error.
        Assert.Equal(1, bus.HandlerCount("twice"));
        Assert.Equal(1, bus.HandlerCount("twice2"));
        Assert.True(m_log.Contains("NotAHandler 没有继承IEvent", LogLevel.Error));
        bus.Send("twice");
        bus.Send("twice2");
        Assert.Equal(["two", "two"], s_calls);
    }

    [Fact]
    public void ANewBusClearsEverySubscription()
    {
        var bus = NewBus();
        bus.Register(new Listener("a"));
        // Building a second bus also empties the first one, so the old reference reaches nobody
        // below.
        var second = new EventManager();
        bus.Send("pong");
        second.Send("pong");
        second.Send("nobody listens");
        Assert.Empty(s_calls);
        // The framework's own handler is back, so the constructor registers the marked handler
        // classes again after clearing.
        Assert.Equal(1, second.HandlerCount("test"));
    }
}
