/*
 * Carries one layer of overrides that UnitSim.Apply copies over a behaviour; layers are applied in
 * the order default, network, format, unit.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Platform.Ads;

/// <summary>Optional overrides of <see cref="UnitSim"/>; unset fields keep the value below them.</summary>
public sealed class UnitSimPatch
{
    public double? FillRate;
    public double? LoadLatencyMin;
    public double? LoadLatencyMax;
    public double? ShowSeconds;
    public bool? CanCloseEarly;
    public double? CloseEarlyChance;
    public double? CloseDelay;
    public double? ShowFailChance;
    public double? NeverCloseChance;
    public double? ClickChance;
    public double? EventJitter;
    public double? DuplicateEventChance;
    public double? RewardAfterCloseChance;
    /// <summary>
    /// These three act only when true, after the plain values: FillRate 0.8 with ForceLoadFailure
    /// true gives 0. False does not undo an earlier layer's true.
    /// </summary>
    public bool? ForceLoadFailure;
    public bool? ForceShowFailure;
    public bool? NeverClose;
}
