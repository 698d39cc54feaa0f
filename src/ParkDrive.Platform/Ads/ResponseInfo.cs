using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

/// <summary>What the network says about the ad it served.</summary>
public sealed class ResponseInfo
{
    /// <summary>What every ad of the stand-in answers (it serves no mediated networks).</summary>
    internal static readonly ResponseInfo AdMob = new(MobileAdsSdk.AdapterClass);

    readonly string m_adapter;
    public ResponseInfo(string adapter) => m_adapter = adapter;
    public string GetMediationAdapterClassName() => m_adapter;
    public override string ToString() => $"ResponseInfo({m_adapter})";
}
