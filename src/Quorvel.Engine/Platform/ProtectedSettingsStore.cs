namespace Quorvel.Engine.Platform;

/// <summary>
/// One settings store for the caller, two behind it: the named keys (user names, passwords) go to the
/// credential store, every other key to the plain store. Key names are compared exactly, so
/// "Password" and "password" are different keys.
/// </summary>
public sealed class ProtectedSettingsStore : ISettingsStore
{
    /// <summary>The plain store's file in a data folder.</summary>
    public const string PlainFileName = "prefs.json";

    /// <summary>The credential store's encrypted file in a data folder.</summary>
    public const string CredentialFileName = "credentials.bin";

    /// <summary>The credential store's key file in a data folder.</summary>
    public const string KeyFileName = "credentials.key";

    private readonly HashSet<string> _protectedKeys;

    public ProtectedSettingsStore(ISettingsStore plain, ISettingsStore credentials, IEnumerable<string> protectedKeys)
    {
        Plain = plain ?? throw new ArgumentNullException(nameof(plain));
        Credentials = credentials ?? throw new ArgumentNullException(nameof(credentials));
        _protectedKeys = new HashSet<string>(protectedKeys ?? throw new ArgumentNullException(nameof(protectedKeys)), StringComparer.Ordinal);

        // A protected key found in the plain store (written before it was protected) moves across, so it stops lying in the clear.
        foreach (var key in _protectedKeys)
        {
            if (!Plain.HasKey(key))
            {
                continue;
            }

            if (!Credentials.HasKey(key))
            {
                // Two different fallbacks come back equal only when the key really holds a text.
                if (Plain.GetString(key, "a") == Plain.GetString(key, "b"))
                {
                    Credentials.SetString(key, Plain.GetString(key));
                }
                else
                {
                    Credentials.SetInt(key, Plain.GetInt(key));
                }
            }

            Plain.DeleteKey(key);
        }
    }

    public ISettingsStore Plain { get; }

    public ISettingsStore Credentials { get; }

    public IReadOnlySet<string> ProtectedKeys => _protectedKeys;

    /// <summary>Opens both stores in <paramref name="dataDir"/> under the usual file names.</summary>
    public static ProtectedSettingsStore OpenIn(string dataDir, IEnumerable<string> protectedKeys, ILog log)
        => new(
            new JsonSettingsStore(Path.Combine(dataDir, PlainFileName), log),
            new CredentialStore(Path.Combine(dataDir, CredentialFileName), Path.Combine(dataDir, KeyFileName), log),
            protectedKeys);

    public string GetString(string key, string fallback = "") => For(key).GetString(key, fallback);

    public int GetInt(string key, int fallback = 0) => For(key).GetInt(key, fallback);

    public void SetString(string key, string value) => For(key).SetString(key, value);

    public void SetInt(string key, int value) => For(key).SetInt(key, value);

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var secret = values.Where(v => For(v.Key) == Credentials).ToList();
        var plain = values.Where(v => For(v.Key) == Plain).ToList();
        if (secret.Count > 0)
        {
            Credentials.SetStrings(secret);
        }

        if (plain.Count > 0)
        {
            Plain.SetStrings(plain);
        }
    }

    public bool HasKey(string key) => For(key).HasKey(key);

    public void DeleteKey(string key) => For(key).DeleteKey(key);

    public void DeleteAll()
    {
        Plain.DeleteAll();
        Credentials.DeleteAll();
    }

    private ISettingsStore For(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _protectedKeys.Contains(key) ? Credentials : Plain;
    }
}
