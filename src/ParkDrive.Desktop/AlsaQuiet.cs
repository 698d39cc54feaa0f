using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ParkDrive.Desktop;

/// <summary>
/// The sound library prints some thirty "ALSA lib ..." lines straight to the terminal when a machine has no
/// sound card. Giving it an error handler that says nothing keeps the terminal readable; the game reports
/// a missing sound device once, in its own words.
/// </summary>
static unsafe class AlsaQuiet
{
    static bool s_done;

    public static void Install()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr set)) return;
        // The handler is variadic in C; one that reads none of its arguments is safe to hand over.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Silent);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Silent(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }
}
