namespace Quorvel.Engine.Platform;

/// <summary>
/// The settings store in one JSON file, rewritten atomically on every change. A file that cannot be
/// read is moved aside and the store starts empty. A failed save is logged and the value stays in
/// memory; the next successful save writes it.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    private readonly object _gate = new();
    private readonly ILog _log;
    private ValueTable _table;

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
        _table = Load(time);
    }

    /// <summary>The file behind the store.</summary>
    public string Path { get; }

    /// <summary>Runs just before each rename; tests throw from it to play a crash.</summary>
    internal Action<string>? BeforeRename { get; set; }

    public string GetString(string key, string fallback = "")
    {
        lock (_gate)
        {
            return _table.GetString(key, fallback);
        }
    }

    public int GetInt(string key, int fallback = 0)
    {
        lock (_gate)
        {
            return _table.GetInt(key, fallback);
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _table.HasKey(key);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _table.SetString(key, value);
            Save();
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _table.SetInt(key, value);
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_table.DeleteKey(key))
            {
                Save();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _table.Clear();
            Save();
        }
    }

    private ValueTable Load(TimeProvider time)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (FileNotFoundException)
        {
            return new ValueTable();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BadFile.MoveAside(Path, time, _log, e.Message);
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

    private void Save()
    {
        try
        {
            AtomicFile.Write(Path, _table.ToJson(), AtomicFile.OwnerOnlyFile, BeforeRename);
        }
        catch (Exception e)
        {
            _log.Write($"could not save the settings store {Path}: {e.Message}");
        }
    }
}
