namespace Quorvel.Engine.Platform;

/// <summary>
/// The persistent key-value store of texts and integers. A key holds one kind at a time: reading a
/// text key as an integer (or an integer key as a text) gives the fallback. Safe to use from the main
/// thread and the odd background task.
/// </summary>
public interface ISettingsStore
{
    string GetString(string key, string fallback = "");

    int GetInt(string key, int fallback = 0);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    /// <summary>
    /// Sets every pair in one save, so a crash leaves all of them or none (a user name never pairs with an older
    /// password). Where the keys live in different files, each file's share is one save.
    /// </summary>
    void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();
}
