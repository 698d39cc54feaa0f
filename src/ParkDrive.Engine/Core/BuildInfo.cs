using System.Runtime.InteropServices;

namespace ParkDrive.Engine;

/// <summary>
/// What build this is. <see cref="Version"/> comes from the one &lt;Version&gt; in Directory.Build.props; every
/// place that stamps a version (the log's first line, analytics events, the save file, replays) reads it here.
/// </summary>
public static partial class BuildInfo
{
    /// <summary>"ParkDrive 1.2.3 (linux-x64)", the line a player quotes.</summary>
    public static string Describe() => $"ParkDrive {Version} ({RuntimeInformation.RuntimeIdentifier})";

    /// <summary>The operating system in one line, e.g. "Linux 6.1.0 #1 SMP ... (X64)".</summary>
    public static string OperatingSystem => $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";
}
