using System.Globalization;
using System.Text;

namespace Quorvel.Engine.Platform;

/// <summary>
/// The run's log as plain lines, each with a UTC time, appended to "quorvel.log" in a folder and
/// optionally echoed to standard error. When the file would pass its size limit it becomes
/// "quorvel.log.1" (older ones shift up to a few kept copies) and a fresh file starts, so the log
/// never grows without bound. Writing never throws: a failing disk only loses lines.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "quorvel.log";

    public const long DefaultMaxBytes = 1024 * 1024;

    public const int DefaultKeptFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TextWriter? _echo;
    private readonly TimeProvider _time;
    private FileStream? _stream;
    private bool _disposed;

    public FileLog(string folder, bool echoToStandardError = false, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
        : this(folder, echoToStandardError ? Console.Error : null, maxBytes, keptFiles, TimeProvider.System)
    {
    }

    internal FileLog(string folder, TextWriter? echo, long maxBytes, int keptFiles, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(keptFiles, 0);
        Folder = Path.GetFullPath(folder);
        LogPath = Path.Combine(Folder, FileName);
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
        _echo = echo;
        _time = time;
    }

    public string Folder { get; }

    /// <summary>The file being written: Folder/quorvel.log.</summary>
    public string LogPath { get; }

    public long MaxBytes { get; }

    /// <summary>How many rotated copies (quorvel.log.1 ...) are kept.</summary>
    public int KeptFiles { get; }

    public void Write(string line)
    {
        var stamped = _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + line;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            try
            {
                _echo?.WriteLine(stamped);
            }
            catch (Exception)
            {
                // A closed or broken standard error must not cost the file its line.
            }

            try
            {
                var bytes = Utf8.GetBytes(stamped + "\n");
                var stream = Open();

                // A line never straddles two files; a single line longer than the limit gets a file of its own.
                if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes)
                {
                    Rotate();
                    stream = Open();
                }

                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception)
            {
                // The next line tries again from a freshly opened file.
                Close();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Close();
        }
    }

    private FileStream Open()
    {
        if (_stream != null)
        {
            return _stream;
        }

        AtomicFile.EnsureFolder(Folder);
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite | FileShare.Delete,
        };
        if (!OperatingSystem.IsWindows())
        {
            // Raw answers name people; the log is for its owner only.
            options.UnixCreateMode = AtomicFile.OwnerOnlyFile;
        }

        _stream = new FileStream(LogPath, options);
        return _stream;
    }

    private void Rotate()
    {
        Close();
        if (KeptFiles == 0)
        {
            File.Delete(LogPath);
            return;
        }

        File.Delete(Numbered(KeptFiles));
        for (var n = KeptFiles - 1; n >= 1; n--)
        {
            if (File.Exists(Numbered(n)))
            {
                File.Move(Numbered(n), Numbered(n + 1));
            }
        }

        File.Move(LogPath, Numbered(1));
    }

    private string Numbered(int n) => LogPath + "." + n.ToString(CultureInfo.InvariantCulture);

    private void Close()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
        }

        _stream = null;
    }
}
