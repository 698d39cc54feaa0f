using System.Runtime.InteropServices;
using Raylib_cs;

namespace ParkDrive.Desktop;

/// <summary>
/// The open window and the window library's own functions inside raylib's prebuilt library. The window library
/// is linked in without exported names, so its functions are found through the library's symbol table
/// (64-bit Linux only); the input hooks use them to join the window's callbacks.
/// </summary>
static unsafe class WindowLibrary
{
    /// <summary>
    /// The open window's handle and the addresses of <paramref name="functions"/>, in their order; false, with the
    /// reason, when they cannot be found here.
    /// </summary>
    public static bool TryFind(string[] functions, out nint window, out nint[] addresses, out string reason)
    {
        window = 0;
        addresses = [];
        reason = "";
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            reason = "only known on 64-bit Linux";
            return false;
        }
        try
        {
            nint lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint initWindow = NativeLibrary.GetExport(lib, "InitWindow");
            string? path = MappedFileOf(initWindow);
            if (path is null) { reason = "raylib's library file was not found"; return false; }
            var symbols = ElfSymbols.Read(path, [.. functions, "InitWindow", "glfwGetCurrentContext"]);
            if (symbols is null) { reason = "raylib's library has no readable symbol table"; return false; }
            if (!symbols.TryGetValue("InitWindow", out ulong initAt) || !symbols.TryGetValue("glfwGetCurrentContext", out ulong ctxAt)
                || !functions.All(symbols.ContainsKey))
            {
                reason = "the window functions are not in raylib's symbol table";
                return false;
            }
            nint bias = initWindow - (nint)initAt;
            window = ((delegate* unmanaged<nint>)(bias + (nint)ctxAt))();
            if (window == 0) { reason = "no window is open"; return false; }
            addresses = functions.Select(f => bias + (nint)symbols[f]).ToArray();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The file mapped into this process at <paramref name="address"/>, from /proc/self/maps.</summary>
    static string? MappedFileOf(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong from)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong to)) continue;
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}
