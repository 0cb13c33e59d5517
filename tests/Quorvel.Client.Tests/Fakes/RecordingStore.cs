/*
 * Wraps a settings store so tests can check which keys were saved together. Reads go straight to
 * the inner store; each write first adds its keys as one array to the list behind Writes and is
 * then passed on, so a write is listed even if the inner store throws.
 */
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Tests.Fakes;

/// <summary>A store that passes everything on and keeps, per write, the keys that write set together.</summary>
public sealed class RecordingStore(ISettingsStore inner) : ISettingsStore
{
    private readonly List<string[]> _writes = [];

    public IReadOnlyList<string[]> Writes
    {
        get
        {
            lock (_writes)
            {
                // Copied under the lock, so a caller can go through the result while writes
                // continue.
                return [.. _writes];
            }
        }
    }

    private void Record(params string[] keys)
    {
        lock (_writes)
        {
            _writes.Add(keys);
        }
    }

    public string GetString(string key, string fallback = "") => inner.GetString(key, fallback);

    public int GetInt(string key, int fallback = 0) => inner.GetInt(key, fallback);

    public void SetString(string key, string value)
    {
        Record(key);
        inner.SetString(key, value);
    }

    public void SetInt(string key, int value)
    {
        Record(key);
        inner.SetInt(key, value);
    }

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        // One entry for the whole batch, unlike a series of SetString calls, which leaves one
        // entry each.
        Record([.. values.Select(v => v.Key)]);
        inner.SetStrings(values);
    }

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteKey(string key)
    {
        Record(key);
        inner.DeleteKey(key);
    }

    public void DeleteAll()
    {
        // The asterisk stands for the whole store, as no single key is named.
        Record("*");
        inner.DeleteAll();
    }
}
