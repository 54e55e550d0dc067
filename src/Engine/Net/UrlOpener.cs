using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Net;

/// <summary>
/// Opens web pages, store pages and e-mail drafts outside the app, in the system's own program. Only http, https and
/// mailto addresses are opened, each handed over as one argument (never through a shell); anything else is refused
/// with a log line. Every request is recorded; a world without a window records without launching anything.
/// </summary>
public sealed class UrlOpener
{
    static readonly string[] Schemes = ["http", "https", "mailto"];

    readonly EngineLog log;
    readonly List<string> opened = new();

    internal UrlOpener(EngineLog log) => this.log = log;

    /// <summary>Whether an accepted address is really handed to the system; off for headless worlds and tests.</summary>
    public bool LaunchesSystem { get; set; }

    /// <summary>Every address accepted so far, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <summary>True when the address was accepted (and, with <see cref="LaunchesSystem"/>, handed over).</summary>
    public bool Open(string? address)
    {
        if (!IsOpenable(address, out var uri))
        {
            log.Error($"refused to open \"{address}\": only http, https and mailto addresses are opened");
            return false;
        }
        opened.Add(uri!.AbsoluteUri);
        log.Info("opening " + uri.AbsoluteUri);
        if (LaunchesSystem) Launch(uri.AbsoluteUri);
        return true;
    }

    /// <summary>An absolute http, https or mailto address with nothing that a program could take for an option.</summary>
    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 8192 || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (!Schemes.Contains(u.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        if (u.Scheme != "mailto" && string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    void Launch(string address)
    {
        var info = OperatingSystem.IsWindows() ? new ProcessStartInfo("rundll32.exe") { ArgumentList = { "url.dll,FileProtocolHandler", address } }
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open") { ArgumentList = { address } }
            : new ProcessStartInfo("xdg-open") { ArgumentList = { address } };
        info.UseShellExecute = false;
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        try
        {
            using var p = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"the system could not open {address}: {e.Message}");
        }
    }
}
