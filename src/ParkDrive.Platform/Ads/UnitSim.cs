using System.Text.Json;
using System.Text.Json.Serialization;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Platform.Ads;

/// <summary>The resolved behaviour of one ad unit.</summary>
public sealed class UnitSim
{
    /// <summary>Chance that a load fills.</summary>
    public double FillRate = 1;
    public double LoadLatencyMin = 0.4;
    public double LoadLatencyMax = 1.2;
    /// <summary>Length of a full-screen ad in seconds.</summary>
    public double ShowSeconds = 5;
    /// <summary>Whether the close control works before the end.</summary>
    public bool CanCloseEarly = true;
    /// <summary>Chance that the simulated viewer closes before the end (when the host closes ads by itself).</summary>
    public double CloseEarlyChance;
    /// <summary>Seconds after the end before the simulated viewer closes the ad.</summary>
    public double CloseDelay = 0.3;
    /// <summary>Chance that a show fails to present (only where the network reports it).</summary>
    public double ShowFailChance;
    /// <summary>Chance that a full-screen ad never reports its close (a known SDK fault).</summary>
    public double NeverCloseChance;
    /// <summary>Chance that the simulated viewer taps the ad.</summary>
    public double ClickChance;
    /// <summary>Random extra delay (0 .. this many seconds) added to every event.</summary>
    public double EventJitter;
    /// <summary>Chance that an event is raised twice (a known SDK fault).</summary>
    public double DuplicateEventChance;
    /// <summary>Chance that a rewarded ad reports its reward after its close instead of before.</summary>
    public double RewardAfterCloseChance;

    static readonly UnitSim s_defaults = new();

    internal UnitSim Reset()
    {
        var d = s_defaults;
        FillRate = d.FillRate; LoadLatencyMin = d.LoadLatencyMin; LoadLatencyMax = d.LoadLatencyMax; ShowSeconds = d.ShowSeconds;
        CanCloseEarly = d.CanCloseEarly; CloseEarlyChance = d.CloseEarlyChance; CloseDelay = d.CloseDelay; ShowFailChance = d.ShowFailChance;
        NeverCloseChance = d.NeverCloseChance; ClickChance = d.ClickChance; EventJitter = d.EventJitter;
        DuplicateEventChance = d.DuplicateEventChance; RewardAfterCloseChance = d.RewardAfterCloseChance;
        return this;
    }

    internal bool SameAs(UnitSim o)
        => FillRate.Equals(o.FillRate) && LoadLatencyMin.Equals(o.LoadLatencyMin) && LoadLatencyMax.Equals(o.LoadLatencyMax)
           && ShowSeconds.Equals(o.ShowSeconds) && CanCloseEarly == o.CanCloseEarly && CloseEarlyChance.Equals(o.CloseEarlyChance)
           && CloseDelay.Equals(o.CloseDelay) && ShowFailChance.Equals(o.ShowFailChance) && NeverCloseChance.Equals(o.NeverCloseChance)
           && ClickChance.Equals(o.ClickChance) && EventJitter.Equals(o.EventJitter) && DuplicateEventChance.Equals(o.DuplicateEventChance)
           && RewardAfterCloseChance.Equals(o.RewardAfterCloseChance);

    internal void Apply(UnitSimPatch p)
    {
        if (p.FillRate is { } a) FillRate = a;
        if (p.LoadLatencyMin is { } b) LoadLatencyMin = b;
        if (p.LoadLatencyMax is { } c) LoadLatencyMax = c;
        if (p.ShowSeconds is { } d) ShowSeconds = d;
        if (p.CanCloseEarly is { } e) CanCloseEarly = e;
        if (p.CloseEarlyChance is { } f) CloseEarlyChance = f;
        if (p.CloseDelay is { } g) CloseDelay = g;
        if (p.ShowFailChance is { } h) ShowFailChance = h;
        if (p.NeverCloseChance is { } i) NeverCloseChance = i;
        if (p.ClickChance is { } j) ClickChance = j;
        if (p.EventJitter is { } k) EventJitter = k;
        if (p.DuplicateEventChance is { } l) DuplicateEventChance = l;
        if (p.RewardAfterCloseChance is { } m) RewardAfterCloseChance = m;
        if (p.ForceLoadFailure == true) FillRate = 0;
        if (p.ForceShowFailure == true) ShowFailChance = 1;
        if (p.NeverClose == true) NeverCloseChance = 1;
    }

    internal void Clamp()
    {
        static double C01(double v) => double.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);
        static double Pos(double v) => double.IsNaN(v) || v < 0 ? 0 : Math.Min(v, 3600);
        FillRate = C01(FillRate);
        CloseEarlyChance = C01(CloseEarlyChance);
        ShowFailChance = C01(ShowFailChance);
        NeverCloseChance = C01(NeverCloseChance);
        ClickChance = C01(ClickChance);
        DuplicateEventChance = C01(DuplicateEventChance);
        RewardAfterCloseChance = C01(RewardAfterCloseChance);
        LoadLatencyMin = Pos(LoadLatencyMin);
        LoadLatencyMax = Math.Max(LoadLatencyMin, Pos(LoadLatencyMax));
        ShowSeconds = Pos(ShowSeconds);
        CloseDelay = Pos(CloseDelay);
        EventJitter = Pos(EventJitter);
    }
}
