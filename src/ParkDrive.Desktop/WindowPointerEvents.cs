using System.Runtime.InteropServices;
using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.UI;

namespace ParkDrive.Desktop;

/// <summary>
/// Every mouse press, release and move of the window as it happened, in order. raylib only keeps the
/// button's state at the end of each frame, so a press and release inside one frame (a quick click, a
/// touchpad tap) leaves no trace there; this joins the window's own callbacks (ahead of raylib's, which
/// still run) and records each event with the pointer position of that moment.
/// </summary>
/// <remarks>
/// The window library is linked into raylib's native library without exported names, so its functions are
/// found through the library's symbol table. Where that is not possible (another build of the library,
/// another system) <see cref="Install"/> says no and the input bridge falls back to reading the state once
/// a frame.
/// </remarks>
static unsafe class WindowPointerEvents
{
    public readonly record struct Event(PointerEventKind Kind, Vector2 WindowPosition);

    // Callbacks run on the main thread inside raylib's event poll; the bridge drains between frames.
    static readonly List<Event> s_events = new(64);
    static delegate* unmanaged<nint, int, int, int, void> s_prevButton;
    static delegate* unmanaged<nint, double, double, void> s_prevCursor;
    static bool s_installed;

    public static bool Installed => s_installed;

    /// <summary>Hooks the open window's mouse callbacks; false (with the reason) when that cannot be done here.</summary>
    public static bool Install(out string reason)
    {
        reason = "";
        if (s_installed) return true;
        if (!WindowLibrary.TryFind(["glfwSetMouseButtonCallback", "glfwSetCursorPosCallback"], out nint window, out var at, out reason)) return false;
        var setButton = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)at[0];
        var setCursor = (delegate* unmanaged<nint, delegate* unmanaged<nint, double, double, void>, delegate* unmanaged<nint, double, double, void>>)at[1];
        s_prevButton = setButton(window, &OnButton);
        s_prevCursor = setCursor(window, &OnCursor);
        s_installed = true;
        return true;
    }

    /// <summary>Moves the events recorded since the last call into <paramref name="into"/> (cleared first).</summary>
    public static void Drain(List<Event> into)
    {
        into.Clear();
        into.AddRange(s_events);
        s_events.Clear();
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // raylib keeps its own state first, so everything that reads it stays as it was.
        if (s_prevButton != null) s_prevButton(window, button, action, mods);
        if (button != 0) return; // the left button is the finger
        try { s_events.Add(new Event(action == 0 ? PointerEventKind.Up : PointerEventKind.Down, Raylib.GetMousePosition())); }
        catch (Exception) { } // nothing may escape into the native caller
    }

    [UnmanagedCallersOnly]
    static void OnCursor(nint window, double x, double y)
    {
        if (s_prevCursor != null) s_prevCursor(window, x, y);
        try { s_events.Add(new Event(PointerEventKind.Move, Raylib.GetMousePosition())); }
        catch (Exception) { }
    }
}

/// <summary>Reads the values of named symbols from the symbol table of a 64-bit little-endian ELF file.</summary>
static class ElfSymbols
{
    const uint SymTab = 2;

    /// <summary>The values found among <paramref name="names"/>; null when the file is no such ELF file or has no symbol table.</summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        ulong shoff = U64(f, 0x28);
        int shentsize = U16(f, 0x3A), shnum = U16(f, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)shentsize * (ulong)shnum > (ulong)f.Length) return null;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            if (U32(f, sh + 4) != SymTab) continue;
            ulong off = U64(f, sh + 0x18), size = U64(f, sh + 0x20), entsize = U64(f, sh + 0x38);
            int link = (int)U32(f, sh + 0x28);
            if (entsize < 24 || off + size > (ulong)f.Length || link >= shnum) return null;
            int strSh = (int)shoff + link * shentsize;
            ulong strOff = U64(f, strSh + 0x18), strSize = U64(f, strSh + 0x20);
            if (strOff + strSize > (ulong)f.Length) return null;
            for (ulong s = off; s + 24 <= off + size; s += entsize)
            {
                uint nameAt = U32(f, (int)s);
                ulong value = U64(f, (int)s + 8);
                if (value == 0 || nameAt >= strSize) continue;
                int start = (int)(strOff + nameAt), end = start;
                while (end < f.Length && f[end] != 0) end++;
                string name = System.Text.Encoding.ASCII.GetString(f, start, end - start);
                if (wanted.Contains(name)) found[name] = value;
            }
            return found;
        }
        return null;
    }

    static ushort U16(byte[] b, int at) => BitConverter.ToUInt16(b, at);
    static uint U32(byte[] b, int at) => BitConverter.ToUInt32(b, at);
    static ulong U64(byte[] b, int at) => BitConverter.ToUInt64(b, at);
}
