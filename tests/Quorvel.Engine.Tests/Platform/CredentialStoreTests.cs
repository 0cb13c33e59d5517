/*
 * Checks that the credential store keeps values across restarts, writes them encrypted, and
 * recovers from damaged files, lost keys and interrupted saves. Tests write through one store,
 * sometimes alter the files on disk, then call Open again, which reads the same sealed file and
 * key file as a restarted program would. The fixed clock makes the names of files put aside
 * predictable, and the in-memory log shows what was reported. A sealed file is treated as four
 * leading bytes, a 12-byte nonce, a tag and then the ciphertext.
 */
using System.Runtime.Versioning;
using System.Text;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// Unusual enough not to turn up in a file by chance, and partly non-ASCII so that the encoding
    /// matters both in the round trip and in the byte scan.
    /// </summary>
    private const string DistinctivePassword = "Zq9#Mật-khẩu-ĐặcBiệt-7731";
    private const string DistinctiveUser = "tran.van.quyet.4471";

    private static readonly DateTimeOffset Moment = new(2026, 12, 23, 4, 30, 0, TimeSpan.Zero);

    private readonly TempFolder _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A subfolder that does not exist at first, so the store has to create it and its mode can be
    /// checked.
    /// </summary>
    private string DataDir => _dir.File("data");

    private string SealedPath => Path.Combine(DataDir, "credentials.bin");

    private string KeyPath => Path.Combine(DataDir, "credentials.key");

    private CredentialStore Open() => new(SealedPath, KeyPath, _log, new FixedTime(Moment));

    [Fact]
    public void Values_survive_a_reload_with_the_same_key()
    {
        var store = Open();
        store.SetString("UserName", DistinctiveUser);
        store.SetString("Password", DistinctivePassword);
        store.SetInt("tries", 3);

        var again = Open();

        Assert.Equal(DistinctiveUser, again.GetString("UserName"));
        Assert.Equal(DistinctivePassword, again.GetString("Password"));
        Assert.Equal(3, again.GetInt("tries"));
        // A stored text that is not a number yields the caller's fallback instead of an exception.
        Assert.Equal(-1, again.GetInt("Password", -1));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void No_credential_appears_in_the_clear_in_any_file_of_the_folder()
    {
        // The log writes into the scanned folder, so a credential leaking into a log line would be
        // found too. The using block closes it before the files are read.
        using (var log = new FileLog(DataDir))
        {
            var store = ProtectedSettingsStore.OpenIn(DataDir, ["UserName", "Password", "saveuser", "userdomain"], log);
            store.SetString("UserName", DistinctiveUser);
            store.SetString("Password", DistinctivePassword);
            store.SetString("saveuser", DistinctiveUser);
            // This name is not in the list given to OpenIn, so its value lands readable in
            // prefs.json and serves as the control for the scan.
            store.SetString("countlogin-note", "plain value");
            store.SetString("Password", DistinctivePassword + "!"); // a second save, so two nonces have been used
        }

        var files = Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories);
        Assert.Contains(files, f => f.EndsWith("credentials.bin", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("prefs.json", StringComparison.Ordinal));
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            // The short ASCII prefix catches a password whose accented letters were written as
            // escapes, where a search for the full text would find nothing.
            foreach (var secret in new[] { DistinctivePassword, DistinctiveUser, "Zq9#M" })
            {
                // The same text has different bytes in UTF-8 and in either byte order of UTF-16,
                // so one search per encoding is needed.
                foreach (var encoding in new Encoding[] { Encoding.UTF8, Encoding.Unicode, Encoding.BigEndianUnicode })
                {
                    Assert.False(
                        bytes.AsSpan().IndexOf(encoding.GetBytes(secret)) >= 0,
                        $"{Path.GetFileName(file)} holds '{secret}' in {encoding.WebName}");
                }
            }
        }

        // The scan itself can see a value: the plain one is there.
        Assert.Contains("plain value", File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
    }

    [Fact]
    public void A_new_folder_gets_its_key_with_the_first_saved_value_not_at_opening()
    {
        var store = Open();

        // Opening alone must not create a key; the read that follows falls back to the given
        // default.
        Assert.False(File.Exists(KeyPath));
        Assert.Equal("none", store.GetString("Password", "none"));

        store.SetString("Password", DistinctivePassword);
        var key = File.ReadAllBytes(KeyPath);
        Assert.Equal(32, key.Length);

        // A key left without its data file is taken up, not replaced.
        File.Delete(SealedPath);
        // With the sealed file gone but the key present, saving must reuse that key, which the
        // byte comparison below confirms.
        Open().SetString("UserName", DistinctiveUser);
        Assert.Equal(key, File.ReadAllBytes(KeyPath));
        Assert.Equal(DistinctiveUser, Open().GetString("UserName"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Every_save_uses_a_fresh_nonce()
    {
        var store = Open();
        store.SetString("Password", DistinctivePassword);
        var first = File.ReadAllBytes(SealedPath);
        // Saving the same value again keeps the plaintext equal, so a difference between the two
        // files has to come from the encryption.
        store.SetString("Password", DistinctivePassword);
        var second = File.ReadAllBytes(SealedPath);

        Assert.Equal(first.Length, second.Length);
        // Bytes 4 to 15 hold the nonce. Comparing them separately shows that the nonce itself
        // changed, not just some other part of the file.
        Assert.NotEqual(first.AsSpan(4, 12).ToArray(), second.AsSpan(4, 12).ToArray());
        Assert.NotEqual(first, second);
    }

    /// <summary>
    /// Each entry receives the sealed path and the key path and damages one of them. Offset 4 is
    /// the first nonce byte, 4 + 12 = 16 the first tag byte and ^1 the last ciphertext byte.
    /// Keeping 20 bytes cuts the file four bytes into the tag.
    /// </summary>
    public static TheoryData<string, Action<string, string>> Damage => new()
    {
        { "one flipped byte of the ciphertext", (data, _) => Flip(data, ^1) },
        { "one flipped byte of the tag", (data, _) => Flip(data, 4 + 12) },
        { "one flipped byte of the nonce", (data, _) => Flip(data, 4) },
        { "cut short", (data, _) => File.WriteAllBytes(data, File.ReadAllBytes(data)[..20]) },
        { "another format", (data, _) => File.WriteAllText(data, "{\"Password\": \"x\"}") },
        { "a different key", (_, key) => File.WriteAllBytes(key, new byte[32]) },
        { "a lost key", (_, key) => File.Delete(key) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_file_that_does_not_decrypt_is_moved_aside_and_the_store_starts_empty(string why, Action<string, string> damage)
    {
        Open().SetString("Password", DistinctivePassword);
        damage(SealedPath, KeyPath);
        // Taken after the damage and before the next Open, because opening moves the file away;
        // the copy put aside must match it byte for byte.
        var damaged = File.ReadAllBytes(SealedPath);

        var store = Open();

        Assert.False(store.HasKey("Password"), why);
        // The suffix is Moment in UTC, 2026-12-23 04:30:00 written without separators.
        Assert.Equal(damaged, File.ReadAllBytes(SealedPath + ".bad-20261223T043000Z"));
        var line = Assert.Single(_log.Lines, l => l.Contains("credentials.bin.bad-20261223T043000Z", StringComparison.Ordinal));
        // The report names the file but must not carry even the start of the password.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("Zq9#", StringComparison.Ordinal));
        Assert.Contains(SealedPath, line);

        // Recovery has to leave a usable store: a new value is saved and then read back by another
        // instance.
        store.SetString("Password", "again");
        Assert.Equal("again", Open().GetString("Password"));
    }

    [Fact]
    public void A_key_file_of_the_wrong_size_is_replaced_and_the_old_data_put_aside()
    {
        Open().SetString("UserName", DistinctiveUser);
        // One byte short of the 32-byte key length, so the size alone gives the file away.
        File.WriteAllBytes(KeyPath, new byte[31]);

        var store = Open();

        Assert.False(store.HasKey("UserName"));
        // Unlike in a new folder, the replacement key already exists after opening, before a value
        // is saved.
        Assert.Equal(32, File.ReadAllBytes(KeyPath).Length);
        Assert.Equal(31, File.ReadAllBytes(KeyPath + ".bad-20261223T043000Z").Length);
        Assert.True(File.Exists(SealedPath + ".bad-20261223T043000Z"));
        Assert.Equal(2, _log.Lines.Count);
    }

    [Fact]
    public void A_crash_between_write_and_rename_keeps_the_last_saved_credentials()
    {
        var store = Open();
        store.SetString("Password", "old-secret");
        // The hook throws between writing the temporary file and renaming it. The following
        // SetString is not wrapped in Assert.Throws, so the test also requires that a failed save
        // does not reach the caller.
        store.BeforeRename = _ => throw new SimulatedCrashException();
        store.SetString("Password", DistinctivePassword);

        // The interrupted save leaves its temporary file behind; the next Open clears it away and
        // still reads the older value.
        Assert.Single(Directory.GetFiles(DataDir, "credentials.bin.tmp-*"));
        var restarted = Open();
        Assert.Equal("old-secret", restarted.GetString("Password"));
        Assert.Empty(Directory.GetFiles(DataDir, "credentials.bin.tmp-*"));

        restarted.SetString("Password", "new-secret");
        Assert.Equal("new-secret", Open().GetString("Password"));
        // Both replacement passwords contain this word, so one check covers a leak of either.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void Key_file_and_data_file_are_owner_only_in_an_owner_only_folder()
    {
        Open().SetString("Password", DistinctivePassword);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SealedPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(DataDir));
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void A_key_file_opened_up_by_someone_is_closed_again_and_still_used()
    {
        Open().SetString("Password", DistinctivePassword);
        // Read access for others is added to a valid key. The store is expected to restore the
        // mode, log one line and go on using the key, not discard it.
        File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

        var store = Open();

        Assert.Equal(DistinctivePassword, store.GetString("Password"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        Assert.Single(_log.Lines);
    }

    /// <summary>
    /// Inverts the lowest bit of one byte and leaves the length unchanged, so the damage cannot be
    /// noticed by file size. An Index lets callers count from either end.
    /// </summary>
    private static void Flip(string path, Index at)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[at] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }
}
