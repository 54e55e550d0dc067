using System.Diagnostics;
using System.Net.Mail;
using Engine.Diagnostics;

namespace Engine.Net;

/// <summary>
/// Opens web pages, store pages and e-mail drafts outside the app, in the system's own program, each handed over as
/// one argument (never through a shell). Every address from anywhere goes through <see cref="Open"/>, which takes
/// http and https only; a mail draft is made only by <see cref="OpenMail"/>, which writes the mailto address itself,
/// to the release's support address and with a subject and a body alone, so a catalogue or a page cannot have the
/// mail program attach a file or write to anyone. Every request is recorded; a world without a window records
/// without launching anything.
/// </summary>
public sealed class UrlOpener
{
    /// <summary>The deployment setting that names the app's own support address, the one address a draft goes to.</summary>
    public const string SupportAddressKey = "feedback.mail";

    readonly EngineLog log;
    readonly Func<string> supportAddress;
    readonly Func<bool> locked;
    readonly List<string> opened = new();

    internal UrlOpener(EngineLog log, Func<string> supportAddress, Func<bool>? locked = null)
    {
        this.log = log;
        this.supportAddress = supportAddress;
        this.locked = locked ?? (() => false);
    }

    /// <summary>Whether an accepted address is really handed to the system; off for headless worlds and tests.</summary>
    public bool LaunchesSystem { get; set; }

    /// <summary>Every address accepted so far, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <summary>True when the address was accepted (and, with <see cref="LaunchesSystem"/>, handed over).</summary>
    public bool Open(string? address)
    {
        if (!IsOpenable(address, out var uri))
        {
            log.Error($"refused to open \"{address}\": only http and https addresses are opened");
            return false;
        }
        return Hand(uri!.AbsoluteUri);
    }

    /// <summary>
    /// An e-mail draft to <paramref name="recipient"/>, which must be the support address, with its subject and body;
    /// true when it was accepted.
    /// </summary>
    public bool OpenMail(string? recipient, string? subject, string? body)
    {
        var own = supportAddress().Trim();
        if (!IsPlainAddress(recipient, out var to))
        {
            log.Error($"refused a mail draft to \"{recipient}\": it is not an e-mail address");
            return false;
        }
        if (own.Length == 0 || !IsPlainAddress(own, out var support) || !string.Equals(to, support, StringComparison.OrdinalIgnoreCase))
        {
            log.Error($"refused a mail draft to \"{recipient}\": drafts go only to the app's support address");
            return false;
        }
        // Line breaks in a mailto body are CR LF.
        return Hand("mailto:" + Uri.EscapeDataString(support).Replace("%40", "@")
            + "?subject=" + Uri.EscapeDataString((subject ?? "").ReplaceLineEndings("\r\n"))
            + "&body=" + Uri.EscapeDataString((body ?? "").ReplaceLineEndings("\r\n")));
    }

    bool Hand(string address)
    {
        // A locked-down app leads nowhere outside itself, whatever asked.
        if (locked())
        {
            log.Info("kiosk mode: not opening " + address);
            return false;
        }
        opened.Add(address);
        log.Info("opening " + address);
        if (LaunchesSystem) Launch(address);
        return true;
    }

    /// <summary>An absolute http or https address with a host and nothing that a program could take for an option.</summary>
    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 8192 || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    // One address and nothing a mailto address could read as fields of its own.
    static bool IsPlainAddress(string? text, out string address)
    {
        address = "";
        if (!MailAddress.TryCreate(text?.Trim(), out var m) || m.DisplayName.Length > 0
            || m.Address.Any(c => c is '?' or '&' or '#' or '%' or ',' or ';' || char.IsControl(c) || char.IsWhiteSpace(c))) return false;
        address = m.Address;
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
