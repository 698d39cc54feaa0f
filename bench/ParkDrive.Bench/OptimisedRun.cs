using System.Diagnostics;

namespace ParkDrive.Bench;

/// <summary>Runs a quick mode again in a child process with full optimisation from the start.</summary>
static class OptimisedRun
{
    /// <summary>
    /// Short runs would mostly time unoptimised code under tiered compilation, so the mode runs again with
    /// tiering off; the framework's precompiled code is compiled afresh too, or it would never get the fully
    /// optimised form that a long-running game reaches. False when this already is that run.
    /// </summary>
    public static bool Rerun(string mode, string[] args, out int exitCode)
    {
        exitCode = 0;
        if (Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") == "0" || Environment.ProcessPath is not { } exe) return false;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Started as `dotnet ParkDrive.Bench.dll`: the child needs the assembly path too.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(OptimisedRun).Assembly.Location);
        psi.ArgumentList.Add(mode);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        psi.Environment["DOTNET_ReadyToRun"] = "0";
        using var child = Process.Start(psi);
        if (child is null) return false;
        child.WaitForExit();
        exitCode = child.ExitCode;
        return true;
    }
}
