using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// A windowed Windows program has no console of its own, so --help, --version and the log would print nowhere when
/// it is started from a terminal: it borrows the terminal it was started from, if any. Elsewhere nothing is needed.
/// </summary>
static class ParentConsole
{
    const int AttachParentProcess = -1;

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool AttachConsole(int processId);

    /// <summary>Call before anything touches <see cref="Console"/>: its writers bind to the console on first use.</summary>
    public static void Borrow()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { AttachConsole(AttachParentProcess); } // false when started from the desktop: there is none to borrow
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
