using System.Globalization;
using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) or SIGTERM ask the run to stop after the frame in progress, so the world shuts down as at
/// the end of a run: the profile saved, analytics written. A second Ctrl+C is not held back.
/// </summary>
sealed class StopRequest : IDisposable
{
    volatile bool m_requested;
    readonly System.Runtime.InteropServices.PosixSignalRegistration? m_term;

    public StopRequest()
    {
        Console.CancelKeyPress += OnCancel;
        try { m_term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnTerm); }
        catch (PlatformNotSupportedException) { }
    }

    public bool Requested => m_requested;

    void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        if (m_requested) return;
        e.Cancel = true;
        m_requested = true;
    }

    void OnTerm(System.Runtime.InteropServices.PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        m_requested = true;
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        m_term?.Dispose();
    }
}
