namespace ParkDrive.Platform.Ads;

/// <summary>
/// The load state of one full-screen ad object of the mobile ads stand-in (interstitial, rewarded): loading,
/// loaded, spent or destroyed. A newer load makes the answer of an older one stale.
/// </summary>
internal sealed class FullScreenLoad
{
    readonly object m_lock = new();
    readonly bool m_singleUse;
    bool m_loading, m_loaded, m_used, m_destroyed;
    int m_generation;

    /// <param name="singleUse">The object serves one show and loads no more after it.</param>
    public FullScreenLoad(bool singleUse)
    {
        m_singleUse = singleUse;
        // The first load's answer is made with the ad object, so no load makes one (answers come back for reuse).
        m_spareAnswers.Push(new Answer(this));
    }

    public bool IsLoaded { get { lock (m_lock) return m_loaded && !m_destroyed; } }
    public bool IsLoading { get { lock (m_lock) return m_loading; } }

    internal static string FailMessage(string unitId) => string.IsNullOrWhiteSpace(unitId) ? "Invalid ad unit id" : "No fill";

    /// <summary>
    /// Starts a load of <paramref name="unitId"/>: the network's current simulation decides fill and delay, and
    /// <paramref name="loaded"/> or <paramref name="failed"/> is raised on <paramref name="channel"/> unless a newer
    /// load or a destroy came first. Returns the simulation read, or null when the object cannot load now.
    /// The callers pass the same two delegates every time; the answer itself is an object used again.
    /// </summary>
    public UnitSim? Load(MobileAdsSdk sdk, string format, string unitId, UnitSim current, EventChannel channel, Action loaded, Action<string> failed)
    {
        int gen;
        lock (m_lock)
        {
            if (m_destroyed || m_loaded || m_used) return null;
            m_loading = true;
            gen = ++m_generation;
        }
        // Read again at every load: the network's fill and behaviour may change while the app runs.
        var sim = sdk.Suite.Sim(MobileAdsSdk.NetworkName, format, unitId, current);
        var net = sdk.Suite.Net;
        var answer = RentAnswer();
        answer.Generation = gen;
        answer.Fill = !string.IsNullOrWhiteSpace(unitId) && net.Chance(sim.FillRate);
        answer.UnitId = unitId;
        answer.Loaded = loaded;
        answer.Failed = failed;
        net.After(sdk.Suite.LoadDelay(sim), channel, answer.Run);
        return sim;
    }

    readonly Stack<Answer> m_spareAnswers = new();

    Answer RentAnswer()
    {
        lock (m_lock) return m_spareAnswers.Count > 0 ? m_spareAnswers.Pop() : new Answer(this);
    }

    /// <summary>The network's answer to one load, delivered on the ad's channel.</summary>
    sealed class Answer
    {
        readonly FullScreenLoad m_owner;
        public int Generation;
        public bool Fill;
        public string UnitId = "";
        public Action? Loaded;
        public Action<string>? Failed;
        public readonly Action Run;

        public Answer(FullScreenLoad owner)
        {
            m_owner = owner;
            Run = Deliver;
        }

        void Deliver()
        {
            var o = m_owner;
            bool fill = Fill, current;
            string unitId = UnitId;
            var loaded = Loaded;
            var failed = Failed;
            lock (o.m_lock)
            {
                current = !o.m_destroyed && Generation == o.m_generation;
                if (current)
                {
                    o.m_loading = false;
                    o.m_loaded = fill;
                }
                Loaded = null;
                Failed = null;
                o.m_spareAnswers.Push(this);
            }
            if (!current) return;
            if (fill) loaded!();
            else failed!(FailMessage(unitId));
        }
    }

    /// <summary>Takes the loaded ad for a show; false when there is none.</summary>
    public bool TryShow()
    {
        lock (m_lock)
        {
            if (!m_loaded || m_destroyed) return false;
            m_loaded = false;
            if (m_singleUse) m_used = true;
        }
        return true;
    }

    public void Destroy() { lock (m_lock) { m_destroyed = true; m_loaded = false; m_loading = false; } }
}
