using System.Globalization;

namespace Quorvel.Engine.Platform;

/// <summary>Puts an unreadable store file aside, so the store can start over without losing the evidence.</summary>
internal static class BadFile
{
    /// <summary>The file's bytes; null when there is no file, or when it cannot be read (it is then moved aside).</summary>
    public static byte[]? ReadOrMoveAside(string path, TimeProvider time, ILog log)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(path, time, log, e.Message);
            return null;
        }
    }

    /// <summary>Renames <paramref name="path"/> to "name.bad-yyyyMMddTHHmmssZ" (plus a counter on a clash); gives the new name, or null when it could not.</summary>
    public static string? MoveAside(string path, TimeProvider time, ILog log, string why)
    {
        var stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (var n = 1; File.Exists(target); n++)
        {
            target = $"{path}.bad-{stamp}-{n}";
        }

        try
        {
            File.Move(path, target);
            log.Write($"{path} could not be read ({why}); moved aside to {Path.GetFileName(target)}, starting empty");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"{path} could not be read ({why}) and could not be moved aside ({e.Message}); starting empty");
            return null;
        }
    }
}
