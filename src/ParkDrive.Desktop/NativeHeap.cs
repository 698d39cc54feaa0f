using System.Runtime.InteropServices;

namespace ParkDrive.Desktop;

/// <summary>
/// Gives the C heap's free pages back to the system. Software GL and the font loader allocate and free tens of
/// megabytes while a level's textures, atlases and shaders are made; glibc keeps those freed pages in the process,
/// so without this the memory of every level's loading stays counted against the game.
/// </summary>
static partial class NativeHeap
{
    static bool s_unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns the heap's free pages to the system (glibc only; elsewhere nothing happens).</summary>
    public static void Trim()
    {
        if (s_unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_unavailable = true; } // musl and others
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
