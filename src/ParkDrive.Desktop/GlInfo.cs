/*
 * Looks up glGetString in the system's GL library at run time and joins the renderer, version and
 * vendor strings into one line. Failures come back as an "unknown" text, so a caller needs no
 * error path.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace ParkDrive.Desktop;

/// <summary>The renderer string of the current GL context, asked of the system's GL library.</summary>
static unsafe class GlInfo
{
    const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    public static string Query()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out IntPtr handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out IntPtr fn))
            return "unknown (no GL library)";
        var get = (delegate* unmanaged<uint, byte*>)fn;
        string? renderer = Read(get(GL_RENDERER));
        // Without a current context glGetString gives null, so the caller must have its window's
        // context current on this thread. A null version or vendor would only leave its place in
        // the line empty.
        if (renderer is null) return "unknown (no current context)";
        return $"{renderer}; {Read(get(GL_VERSION))}; {Read(get(GL_VENDOR))}";
    }

    static string? Read(byte* s) => s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
}
