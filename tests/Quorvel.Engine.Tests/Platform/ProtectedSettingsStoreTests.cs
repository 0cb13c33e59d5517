/*
 * Checks how ProtectedSettingsStore splits keys between a plain JSON store and a credential store
 * that it wraps. The helpers build new store objects over the same files in one temp folder, so a
 * value written through one object and read through a later one has gone through the disk. Tests
 * act through the wrapper, then open the two inner stores directly to see where each key landed.
 * The last two tests run the other way: they fill the inner stores first and check what opening
 * the wrapper moves or drops.
 */
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

public sealed class ProtectedSettingsStoreTests : IDisposable
{
    /// <summary>
    /// Matching is by exact case: "Password" belongs here, while "password" is a different key that
    /// stays in the plain store.
    /// </summary>
    private static readonly string[] CredentialKeys = ["UserName", "Password", "saveuser", "userdomain"];

    private readonly TempFolder _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// TempFolder creates its root but not this subfolder, so the stores have to cope with a folder
    /// that does not exist yet.
    /// </summary>
    private string DataDir => _dir.File("data");

    private JsonSettingsStore OpenPlain() => new(Path.Combine(DataDir, "prefs.json"), _log);

    private CredentialStore OpenCredentials() => new(Path.Combine(DataDir, "credentials.bin"), Path.Combine(DataDir, "credentials.key"), _log);

    private ProtectedSettingsStore Open() => new(OpenPlain(), OpenCredentials(), CredentialKeys);

    [Theory]
    [InlineData("UserName", true)]
    [InlineData("Password", true)]
    [InlineData("saveuser", true)]
    [InlineData("userdomain", true)]
    [InlineData("password", false)] // the lock panel's hash, not a credential
    [InlineData("username", false)]
    [InlineData("Notificationold", false)]
    [InlineData("highscore", false)]
    public void Credential_keys_go_to_the_credential_store_and_the_rest_to_the_plain_store(string key, bool isCredential)
    {
        Open().SetString(key, "value of " + key);

        // Opened after the write, so both read what reached the disk. Each key must be in exactly
        // one of them.
        var plain = OpenPlain();
        var credentials = OpenCredentials();
        Assert.Equal(!isCredential, plain.HasKey(key));
        Assert.Equal(isCredential, credentials.HasKey(key));

        var facade = Open();
        Assert.Equal("value of " + key, facade.GetString(key));
        Assert.True(facade.HasKey(key));
        facade.DeleteKey(key);
        // A new wrapper is asked, so the delete must have been saved and not just applied to the
        // facade in memory.
        Assert.False(Open().HasKey(key));
    }

    [Fact]
    public void Integers_are_routed_like_texts()
    {
        var store = Open();
        store.SetInt("saveuser", 5);
        store.SetInt("countlogin", 6);

        Assert.Equal(5, OpenCredentials().GetInt("saveuser"));
        Assert.Equal(6, OpenPlain().GetInt("countlogin"));
        Assert.Equal(5, Open().GetInt("saveuser"));
    }

    [Fact]
    public void Delete_all_clears_both_stores()
    {
        var store = Open();
        store.SetString("Password", "secret");
        store.SetString("password", "hash");

        store.DeleteAll();

        Assert.False(OpenCredentials().HasKey("Password"));
        Assert.False(OpenPlain().HasKey("password"));
    }

    [Fact]
    public void A_credential_left_in_the_plain_store_moves_to_the_credential_store()
    {
        var plain = OpenPlain();
        plain.SetString("Password", "left-in-the-clear");
        plain.SetInt("saveuser", 9);
        plain.SetString("highscore-note", "stays");

        // Opening the wrapper over these files is what triggers the move; no further write
        // follows.
        var store = Open();

        Assert.Equal("left-in-the-clear", store.GetString("Password"));
        Assert.Equal(9, store.GetInt("saveuser"));
        // Reads the raw file, since a missing key alone would not prove that the secret text is
        // gone from the disk.
        Assert.DoesNotContain("left-in-the-clear", File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
        Assert.Equal("stays", OpenPlain().GetString("highscore-note"));
        Assert.Equal("left-in-the-clear", OpenCredentials().GetString("Password"));
    }

    [Fact]
    public void A_credential_already_protected_wins_over_a_stale_plain_copy()
    {
        OpenCredentials().SetString("UserName", "current");
        OpenPlain().SetString("UserName", "stale");

        Assert.Equal("current", Open().GetString("UserName"));
        // The losing plain copy is removed too, so it cannot come back at a later opening.
        Assert.False(OpenPlain().HasKey("UserName"));
    }
}
