namespace ParkDrive.Platform.Ads;

/// <summary>
/// An ad network's stand-in SDK. The suite makes it on first use, one per suite, so a new network needs only
/// its own files: <c>suite.Sdk&lt;TheSdk&gt;()</c> finds it.
/// </summary>
public interface IAdNetworkSdk<TSelf> where TSelf : class, IAdNetworkSdk<TSelf>
{
    static abstract TSelf Create(AdSdkSuite suite);
}

/// <summary>
/// The section of one ad network in the ad settings (<c>"admob": { ... }</c>). Read on first use from the
/// section named <see cref="SectionName"/>; a missing section gives the defaults.
/// </summary>
public interface IAdNetworkSettings<TSelf> where TSelf : class, IAdNetworkSettings<TSelf>, new()
{
    /// <summary>The section's key in the settings file (matched without regard to case).</summary>
    static abstract string SectionName { get; }

    /// <summary>Replaces what the file left null or out of range with safe values.</summary>
    void Normalise();
}
