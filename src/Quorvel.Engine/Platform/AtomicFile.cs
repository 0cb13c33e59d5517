using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Engine.Platform;

/// <summary>
/// Replaces a file in one step: the new contents go to a temporary file beside the target, are
/// flushed to disk, and the temporary file is then renamed over the target. A crash at any moment
/// leaves either the old file or the new one, never half of either; the folder is flushed after the
/// rename, so a power cut does not undo the rename after the call returned.
/// </summary>
public static class AtomicFile
{
    /// <summary>Owner read and write only.</summary>
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Owner read, write and search only.</summary>
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const string TempMarker = ".tmp-";

    [ThreadStatic]
    private static int t_folderFlushes;

    /// <summary>Folders flushed by this thread so far: a flush leaves no other trace a test could see.</summary>
    internal static int FolderFlushesOnThisThread => t_folderFlushes;

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>; on Unix the file gets <paramref name="mode"/> when given.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, UnixFileMode? mode = null)
        => Write(path, data, mode, beforeRename: null);

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte order mark.</summary>
    public static void WriteAllText(string path, string text, UnixFileMode? mode = null)
        => Write(path, Encoding.UTF8.GetBytes(text), mode, beforeRename: null);

    /// <summary>
    /// Removes temporary files that an interrupted write of <paramref name="path"/> left behind.
    /// Call it only while nothing else is writing that file.
    /// </summary>
    public static void DeleteLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder == null || !Directory.Exists(folder))
        {
            return;
        }

        foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + TempMarker + "*"))
        {
            TryDelete(leftover);
        }
    }

    /// <summary>
    /// The write itself. <paramref name="beforeRename"/> runs once the temporary file is complete and
    /// on disk, just before the rename; tests throw from it to play a crash at the worst moment.
    /// </summary>
    internal static void Write(string path, ReadOnlySpan<byte> data, UnixFileMode? mode, Action<string>? beforeRename)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var temp = full + TempMarker + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (mode is { } m && !OperatingSystem.IsWindows())
            {
                // Created with the final mode, so the contents are never readable by others, not even briefly.
                options.UnixCreateMode = m;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }

            if (mode is { } m2 && !OperatingSystem.IsWindows())
            {
                // The create mode is filtered by the umask; set it outright.
                File.SetUnixFileMode(temp, m2);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        // Outside the clean-up on purpose: a crash here leaves the temporary file behind, as a real one would.
        beforeRename?.Invoke(temp);

        try
        {
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        FlushFolder(Path.GetDirectoryName(full)!);
    }

    /// <summary>
    /// Puts the folder's entries on disk. On Unix a rename is a change of the folder, not of the file, and
    /// flushing the file does not flush it. Gives false where there is nothing to flush this way (Windows, or a
    /// file system that cannot flush a folder); throws IOException when the flush itself failed.
    /// </summary>
    internal static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        var fd = Native.open(folder, Native.ReadOnly);
        if (fd < 0)
        {
            throw new IOException($"could not open {folder} to flush it (errno {Marshal.GetLastPInvokeError()})");
        }

        try
        {
            if (Native.fsync(fd) == 0)
            {
                t_folderFlushes++;
                return true;
            }

            var errno = Marshal.GetLastPInvokeError();
            if (errno == Native.InvalidArgument)
            {
                return false;
            }

            throw new IOException($"could not flush {folder} (errno {errno})");
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    /// <summary>Creates <paramref name="folder"/> (and its parents) when missing; a folder this call creates is owner-only on Unix.</summary>
    public static void EnsureFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
            File.SetUnixFileMode(folder, OwnerOnlyFolder);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static class Native
    {
        public const int ReadOnly = 0;

        // EINVAL: the same number on Linux and macOS.
        public const int InvalidArgument = 22;

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Unicode, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int close(int fd);
    }
}
