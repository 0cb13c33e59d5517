using System.Diagnostics;

namespace Quorvel.Engine.Platform;

/// <summary>Opens an address in the system browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the address; false (with a log line) when it is no web address or no browser could be started.</summary>
    bool Open(string url);
}

/// <summary>
/// The desktop's browser through xdg-open, open or the shell. Only http and https addresses are opened:
/// an address that came from a server must not start programs or open local files.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly ILog _log;

    public SystemUrlOpener(ILog log)
    {
        _log = log;
    }

    public static bool IsWebAddress(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public bool Open(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            _log.Write($"not opened: '{url}' is no http or https address");
            return false;
        }

        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
        try
        {
            using var process = Process.Start(start);
            _log.Write($"opened {uri.AbsoluteUri}");
            return process != null || OperatingSystem.IsWindows();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Write($"no browser for {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }
}

/// <summary>Remembers the addresses it was asked to open (headless runs and tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string url)
    {
        if (!SystemUrlOpener.IsWebAddress(url, out _))
        {
            return false;
        }

        _opened.Add(url);
        return true;
    }
}
