/*
 * Exercises SetStrings on both file-backed stores and on the wrapper that splits keys between
 * them. The BeforeRename hook is the probe: counting its calls counts file writes, and throwing
 * from it plays a crash before the new file takes the old one's place. Stores are then opened
 * again on the same paths to see what a restarted process would read.
 */
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

/// <summary>Keys set together reach the disk together: a crash leaves all of the new values or none.</summary>
public sealed class SeveralKeysTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private static readonly KeyValuePair<string, string>[] NewPair =
        [KeyValuePair.Create("UserName", "bình"), KeyValuePair.Create("Password", "new secret")];

    /// <summary>A store of each kind, with a way to hook its rename.</summary>
    public static TheoryData<string> Kinds => new() { "plain", "credentials" };

    /// <summary>
    /// Each call reads the files again in a new store, and the hook belongs to that one object, so
    /// a later call without a hook writes normally.
    /// </summary>
    private TableStore Open(string kind, Action<string>? beforeRename = null)
    {
        switch (kind)
        {
            case "plain":
                return new JsonSettingsStore(_dir.File("prefs.json"), _log) { BeforeRename = beforeRename };
            default:
                return new CredentialStore(_dir.File("credentials.bin"), _dir.File("credentials.key"), _log) { BeforeRename = beforeRename };
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Several_keys_are_one_write_and_a_crash_in_it_keeps_the_old_pair(string kind)
    {
        Open(kind).SetStrings([KeyValuePair.Create("UserName", "an"), KeyValuePair.Create("Password", "old secret")]);

        var renames = 0;
        // Two keys but one rename: separate writes would count 2 and leave a moment when the new
        // name sits beside the old password.
        Open(kind, _ => renames++).SetStrings(NewPair);
        Assert.Equal(1, renames);
        Assert.Equal("bình", Open(kind).GetString("UserName"));
        Assert.Equal("new secret", Open(kind).GetString("Password"));

        // The exception must not escape SetStrings, or the test would stop here; the store has to
        // absorb the failed write.
        Open(kind, _ => throw new SimulatedCrashException()).SetStrings(
            [KeyValuePair.Create("UserName", "châu"), KeyValuePair.Create("Password", "newest")]);
        // The failed store object may hold other values in memory, so the check uses a new one,
        // which must still read the pair from the previous write.
        var restarted = Open(kind);
        Assert.Equal("bình", restarted.GetString("UserName"));
        Assert.Equal("new secret", restarted.GetString("Password"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_null_value_sets_none_of_the_keys(string kind)
    {
        var store = Open(kind);
        store.SetString("UserName", "an");

        // The null comes second, after a valid entry, so a store that applied entries one at a
        // time would already have changed UserName before it threw.
        Assert.Throws<ArgumentNullException>(() => store.SetStrings([KeyValuePair.Create("UserName", "bình"), KeyValuePair.Create("Password", (string)null!)]));

        Assert.Equal("an", store.GetString("UserName"));
        Assert.False(Open(kind).HasKey("Password"));
    }

    [Fact]
    public void The_protected_store_writes_each_file_once_with_its_own_keys()
    {
        var plainRenames = 0;
        var secretRenames = 0;
        var plain = new JsonSettingsStore(_dir.File("prefs.json"), _log) { BeforeRename = _ => plainRenames++ };
        var secret = new CredentialStore(_dir.File("credentials.bin"), _dir.File("credentials.key"), _log) { BeforeRename = _ => secretRenames++ };
        var store = new ProtectedSettingsStore(plain, secret, ["UserName", "Password"]);

        store.SetStrings([.. NewPair, KeyValuePair.Create("select", "đỏ")]);
        // Three keys go to two files with one rename each. The counters were attached before the
        // wrapper was built, so opening it over empty stores must not write either.
        Assert.Equal((1, 1), (plainRenames, secretRenames));
        Assert.Equal(["select"], new[] { "UserName", "Password", "select" }.Where(plain.HasKey));
        Assert.Equal("new secret", secret.GetString("Password"));

        store.SetStrings(NewPair);
        // The pair holds no plain key, so the plain file is left alone at 1, while the credential
        // file is written again although its values are the same.
        Assert.Equal((1, 2), (plainRenames, secretRenames));
    }
}
