using ParkDrive.Engine;

namespace ParkDrive.Platform.Vibration;

/// <summary>One vibration the device was asked for.</summary>
public readonly record struct VibrationRecord(long[] Pattern, int Repeat, string Caller, double At)
{
    /// <summary>Total vibrating milliseconds: the odd entries of the wait/vibrate pattern.</summary>
    public long VibrateMs
    {
        get
        {
            long ms = 0;
            for (int i = 1; i < Pattern.Length; i += 2) ms += Math.Max(0, Pattern[i]);
            return ms;
        }
    }
}

/// <summary>
/// The vibration plugin stand-in: records every pattern, and tells the window (through <see cref="Vibrated"/> or
/// <see cref="VibrationCount"/>) so it can nudge the view: the desktop has no motor.
/// </summary>
public static class VibrationPlugin
{
    public const string PackageName = "com.qo.game.mylibrary";
    public const string ClassName = PackageName + ".VibratorPlugin";

    // What the plugin saw belongs to the world that called it (each world is its own app run).
    sealed class State
    {
        public readonly object Lock = new();
        public readonly List<VibrationRecord> Records = new(MaxRecords);
        // The few distinct patterns seen, shared by their records (no array per vibration).
        public readonly List<long[]> Patterns = new();
        public bool IsPresent = true;
        public int VibrationCount;
        public VibrationRecord? Last;
        public Action<VibrationRecord>? Vibrated;
    }

    static State S => WorldLocal<State>.GetOrCreate(EngineWorld.Current, static () => new State());

    /// <summary>The plugin ships with the desktop build.</summary>
    public static bool IsPresent { get => S.IsPresent; set => S.IsPresent = value; }

    /// <summary>Counts vibrations; a window compares it with the value it saw last frame.</summary>
    public static int VibrationCount => S.VibrationCount;
    public static VibrationRecord? Last => S.Last;

    /// <summary>Raised on the calling (main) thread for every vibration.</summary>
    public static event Action<VibrationRecord>? Vibrated { add => S.Vibrated += value; remove => S.Vibrated -= value; }

    public static IReadOnlyList<VibrationRecord> Records { get { var st = S; lock (st.Lock) return st.Records.ToArray(); } }

    const int MaxRecords = 256, MaxPatterns = 32;

    internal static void Record(long[] pattern, int repeat, string caller)
    {
        var st = S;
        VibrationRecord r;
        lock (st.Lock)
        {
            r = new VibrationRecord(Keep(st, pattern), repeat, caller, EngineWorld.Current.Time.UnscaledTime);
            // Only the recent history matters; keep the record bounded over a long session.
            if (st.Records.Count >= MaxRecords) st.Records.RemoveAt(0);
            st.Records.Add(r);
        }
        st.VibrationCount++;
        st.Last = r;
        try { st.Vibrated?.Invoke(r); }
        catch (Exception e) { Log.Error($"plugin: vibration listener failed: {e}"); }
    }

    /// <summary>A copy of the caller's pattern (which it may reuse), shared with earlier records of the same pattern.</summary>
    static long[] Keep(State st, long[] pattern)
    {
        for (int i = 0; i < st.Patterns.Count; i++)
            if (pattern.AsSpan().SequenceEqual(st.Patterns[i])) return st.Patterns[i];
        var copy = (long[])pattern.Clone();
        if (st.Patterns.Count < MaxPatterns) st.Patterns.Add(copy);
        return copy;
    }

    /// <summary>
    /// Keeps a copy of a pattern a caller is going to send, so its first vibration copies nothing (the plugin's state
    /// is made now too).
    /// </summary>
    public static void Expect(long[] pattern)
    {
        var st = S;
        lock (st.Lock) Keep(st, pattern);
    }

    /// <summary>Forgets what the current world's plugin saw (and puts the plugin back).</summary>
    public static void Clear()
    {
        var st = S;
        lock (st.Lock) st.Records.Clear();
        st.VibrationCount = 0;
        st.Last = null;
        st.IsPresent = true;
    }
}
