using System.Text.Json;
using System.Text.Json.Serialization;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Platform.Ads;

/// <summary>What an operator can switch on to look inside the ad layer.</summary>
public sealed class OperatorSettings
{
    /// <summary>Write the ad log ("[ads]" lines).</summary>
    public bool AdsLog;
    /// <summary>The networks' test mode (test ad units, extra analytics).</summary>
    public bool AdsTest;
    /// <summary>A two-letter country code that replaces the machine's region for the remote orders and rulers.</summary>
    public string? Country;
}
