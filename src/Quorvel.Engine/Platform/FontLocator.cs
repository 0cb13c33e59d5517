using System.ComponentModel;
using System.Diagnostics;

namespace Quorvel.Engine.Platform;

/// <summary>Finds the font file with Vietnamese letters (the window's and the PDF documents'): the setting first, then the system's font configuration.</summary>
public static class FontLocator
{
    public static readonly TimeSpan QueryTimeout = TimeSpan.FromSeconds(3);

    private static readonly string[] FcMatchArguments = { "-f", "%{file}", "sans:lang=vi" };

    /// <summary>
    /// The file named by <paramref name="setting"/> when it exists, else the file the system query names,
    /// else null (the caller falls back to the built-in font).
    /// </summary>
    public static string? Locate(string? setting, ILog log, Func<string?> systemQuery)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            var path = setting.Trim();
            if (File.Exists(path))
            {
                return Path.GetFullPath(path);
            }

            log.Write($"Font file '{path}' (setting Ui:Font) does not exist; asking the system's font configuration");
        }

        string? found;
        try
        {
            found = systemQuery()?.Trim();
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or Win32Exception)
        {
            log.Write($"Font lookup failed: {ex.Message}");
            return null;
        }

        if (string.IsNullOrEmpty(found))
        {
            return null;
        }

        if (!File.Exists(found))
        {
            log.Write($"The font configuration named '{found}', which does not exist");
            return null;
        }

        return found;
    }

    /// <summary>Asks fontconfig for a sans-serif font with Vietnamese letters; null when fc-match is missing, fails or hangs.</summary>
    public static string? FcMatch() => RunQuery("fc-match", FcMatchArguments, QueryTimeout);

    internal static string? RunQuery(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        Process? p;
        try
        {
            p = Process.Start(info);
        }
        catch (Win32Exception)
        {
            // Not installed.
            return null;
        }

        if (p == null)
        {
            return null;
        }

        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                try
                {
                    p.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It ended just now.
                }

                return null;
            }

#pragma warning disable RS0030 // the process has exited, so its output is complete: this does not wait
            return p.ExitCode == 0 ? output.GetAwaiter().GetResult() : null;
#pragma warning restore RS0030
        }
    }
}
