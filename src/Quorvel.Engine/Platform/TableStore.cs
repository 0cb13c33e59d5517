namespace Quorvel.Engine.Platform;

/// <summary>
/// A settings store over a table of texts and integers that a file keeps: every change is saved at once,
/// under one lock. The stores differ only in how the file is read and written.
/// </summary>
public abstract class TableStore : ISettingsStore
{
    private readonly object _gate = new();

    private protected ValueTable Table { get; set; } = new();

    /// <summary>Writes the table to the file; called under the lock after every change.</summary>
    private protected abstract void Save();

    public string GetString(string key, string fallback = "")
    {
        lock (_gate)
        {
            return Table.GetString(key, fallback);
        }
    }

    public int GetInt(string key, int fallback = 0)
    {
        lock (_gate)
        {
            return Table.GetInt(key, fallback);
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return Table.HasKey(key);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            Table.SetString(key, value);
            Save();
        }
    }

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (key, value) in values)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
        }

        lock (_gate)
        {
            foreach (var (key, value) in values)
            {
                Table.SetString(key, value);
            }

            Save();
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Table.SetInt(key, value);
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (Table.DeleteKey(key))
            {
                Save();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            Table.Clear();
            Save();
        }
    }
}
