namespace Quorvel.Engine.Platform;

/// <summary>
/// The settings store in one JSON file, rewritten atomically on every change. A file that cannot be
/// read is moved aside and the store starts empty. A failed save is logged and the value stays in
/// memory; the next successful save writes it.
/// </summary>
public sealed class JsonSettingsStore : TableStore
{
    private readonly ILog _log;

    public JsonSettingsStore(string path, ILog log)
        : this(path, log, TimeProvider.System)
    {
    }

    internal JsonSettingsStore(string path, ILog log, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        AtomicFile.EnsureFolder(System.IO.Path.GetDirectoryName(Path)!);
        AtomicFile.DeleteLeftovers(Path);
        Table = Load(time);
    }

    /// <summary>The file behind the store.</summary>
    public string Path { get; }

    /// <summary>Runs just before each rename; tests throw from it to play a crash.</summary>
    internal Action<string>? BeforeRename { get; set; }

    private ValueTable Load(TimeProvider time)
    {
        if (BadFile.ReadOrMoveAside(Path, time, _log) is not { } bytes)
        {
            return new ValueTable();
        }

        var table = ValueTable.TryParse(bytes, out var problem);
        if (table == null)
        {
            BadFile.MoveAside(Path, time, _log, problem);
            return new ValueTable();
        }

        return table;
    }

    private protected override void Save()
    {
        try
        {
            AtomicFile.Write(Path, Table.ToJson(), AtomicFile.OwnerOnlyFile, BeforeRename);
        }
        catch (Exception e)
        {
            _log.Write($"could not save the settings store {Path}: {e.Message}");
        }
    }
}
