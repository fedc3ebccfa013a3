using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Kerbside.Engine.Services;

/// <summary>Starts a process; swapped out in tests so nothing is launched.</summary>
public interface IProcessLauncher
{
    /// <summary>False when the process could not be started.</summary>
    bool Start(ProcessStartInfo startInfo);
}

public sealed class SystemProcessLauncher : IProcessLauncher
{
    public static SystemProcessLauncher Instance { get; } = new();

    public bool Start(ProcessStartInfo startInfo)
    {
        try
        {
            using var process = Process.Start(startInfo);
            return process is not null || startInfo.UseShellExecute;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"Could not start {startInfo.FileName}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// Opens web addresses in the desktop's browser. Only absolute http and https addresses
/// without user info, whitespace or control characters get through; the address is handed to
/// the opener as a single argument, never through a shell.
/// </summary>
public sealed class LinkOpener
{
    readonly IProcessLauncher _launcher;
    readonly DesktopPlatform _platform;

    public LinkOpener() : this(SystemProcessLauncher.Instance, DesktopPlatforms.Current) { }

    public LinkOpener(IProcessLauncher launcher, DesktopPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        _launcher = launcher;
        _platform = platform;
    }

    public bool Open(string? url)
    {
        if (!TryValidate(url, out var uri))
        {
            Log.Warning("Refused to open link: " + Describe(url));
            return false;
        }
        return _launcher.Start(CreateStartInfo(uri, _platform));
    }

    public static bool TryValidate(string? url, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url)) return false;
        foreach (char c in url)
        {
            // Uri would quietly trim or re-encode these; an address carrying them is not one we trust.
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        }
        // "http:host" and similar shorthands parse on some platforms; insist on the plain form.
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) &&
            !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        // "https://bank.example@evil.example" reads as one host and goes to another.
        if (parsed.UserInfo.Length > 0 || parsed.Host.Length == 0) return false;
        uri = parsed;
        return true;
    }

    /// <summary>What would be started for a valid address on the given desktop.</summary>
    public static ProcessStartInfo CreateStartInfo(Uri uri, DesktopPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var address = uri.AbsoluteUri;
        if (platform == DesktopPlatform.Windows)
            return new ProcessStartInfo { FileName = address, UseShellExecute = true };

        var psi = new ProcessStartInfo
        {
            FileName = platform == DesktopPlatform.MacOS ? "open" : "xdg-open",
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(address);
        return psi;
    }

    // Refused input goes into the log; keep it to one readable line.
    static string Describe(string? url)
    {
        if (url is null) return "(null)";
        const int max = 200;
        var sb = new StringBuilder("\"");
        for (int i = 0; i < url.Length && i < max; i++)
        {
            char c = url[i];
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append('"');
        if (url.Length > max) sb.Append("…");
        return sb.ToString();
    }
}

/// <summary>Process-wide link opening; hosts and tests may swap the opener.</summary>
public static class Links
{
    static LinkOpener? _opener;

    public static void SetOpener(LinkOpener? opener) => Volatile.Write(ref _opener, opener);

    public static bool Open(string? url)
    {
        var opener = Volatile.Read(ref _opener);
        if (opener is null)
        {
            opener = new LinkOpener();
            Interlocked.CompareExchange(ref _opener, opener, null);
        }
        return opener.Open(url);
    }
}
