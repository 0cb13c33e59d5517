/*
 * Checks the JSON settings store against real files in a temporary folder. Tests write through one
 * store and then open another on the same path, so the assertions see what reached the disk and
 * not what the first store holds in memory. The folder and the log are instance fields, which
 * xUnit creates anew for each test case, and Dispose releases the folder. The clock is fixed, so
 * the name of a file moved aside can be predicted to the second.
 */
using System.Runtime.Versioning;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

public sealed class JsonSettingsStoreTests : IDisposable
{
    /// <summary>
    /// Becomes the suffix 20261223T043000Z in the names of files moved aside; the literals in the
    /// tests below must change with it.
    /// </summary>
    private static readonly DateTimeOffset Moment = new(2026, 12, 23, 4, 30, 0, TimeSpan.Zero);

    private readonly TempFolder _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private static byte[] U(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    private string PrefsPath => _dir.File("data", "prefs.json");

    /// <summary>
    /// Each call stands for a restart of the program: the stores share only the file and the log,
    /// so log lines add up over all the stores a test opens.
    /// </summary>
    private JsonSettingsStore Open() => new(PrefsPath, _log, new FixedTime(Moment));

    [Fact]
    public void Texts_and_integers_survive_a_reload()
    {
        var store = Open();
        store.SetString("UserName", "Nguyễn Thị Ánh");
        store.SetString("empty", "");
        store.SetString("quote", "a \"b\" \\ c\n& <d>");
        // The largest int must load; one more, 2147483648, is among the unreadable files below.
        store.SetInt("highscore", 2_147_483_647);
        store.SetInt("Notificationold", -5);
        store.SetInt("zero", 0);

        var again = Open();

        Assert.Equal("Nguyễn Thị Ánh", again.GetString("UserName"));
        // The fallback differs from the stored text, so an empty value dropped on saving would
        // show up as "fallback".
        Assert.Equal("", again.GetString("empty", "fallback"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("a \"b\" \\ c\n& <d>", again.GetString("quote"));
        Assert.Equal(int.MaxValue, again.GetInt("highscore"));
        Assert.Equal(-5, again.GetInt("Notificationold"));
        Assert.Equal(0, again.GetInt("zero", 42));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Vietnamese_letters_are_kept_readable_in_the_file()
    {
        Open().SetString("k", "Vui lòng nhập nội dung cần tìm!");

        Assert.Contains("Vui lòng nhập nội dung cần tìm!", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void A_hand_written_file_with_a_byte_order_mark_is_read()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // The three leading bytes are the UTF-8 byte order mark. It is not part of JSON, so the
        // store has to accept it without treating the file as unreadable, which would add a log
        // line.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. U("{\"level\": 4, \"select\": \"đỏ\"}")]);

        var store = Open();

        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal("đỏ", store.GetString("select"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_key_holds_one_kind_and_the_other_kind_reads_as_the_fallback()
    {
        var store = Open();
        store.SetString("a", "12");
        store.SetInt("b", 12);

        // The text "12" is not converted, although it would parse as a number.
        Assert.Equal(7, store.GetInt("a", 7));
        Assert.Equal("none", store.GetString("b", "none"));

        store.SetInt("a", 3); // a new kind replaces the old value
        var again = Open();
        Assert.Equal(3, again.GetInt("a"));
        // The old text is gone from the file too, not merely hidden behind the integer.
        Assert.Equal("x", again.GetString("a", "x"));
        Assert.Equal("y", again.GetString("missing", "y"));
        Assert.Equal(-1, again.GetInt("missing", -1));
    }

    [Fact]
    public void Deletions_are_saved_too()
    {
        var store = Open();
        store.SetString("a", "1");
        store.SetString("b", "2");
        store.DeleteKey("a");
        // Deleting a key that does not exist must pass without an exception.
        store.DeleteKey("never-there");

        var again = Open();
        Assert.False(again.HasKey("a"));
        Assert.Equal("2", again.GetString("b"));

        // "b" was still present in this store, so its absence from the third one shows that
        // DeleteAll itself saves.
        again.DeleteAll();
        var third = Open();
        Assert.False(third.HasKey("b"));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var store = Open();
        store.SetString("Password", "upper");
        store.SetString("password", "lower");

        var again = Open();
        Assert.Equal("upper", again.GetString("Password"));
        Assert.Equal("lower", again.GetString("password"));
    }

    /// <summary>
    /// Pairs a reason, shown when the assertion fails, with raw bytes, since some cases cannot be
    /// written as a string. Valid JSON is not enough: the top must be an object whose values are
    /// texts or 32-bit integers, and one wrong value rejects the whole file. 0xFB never occurs in
    /// UTF-8, and 0xC3 needs a continuation byte but meets a quote. The lone surrogates are plain
    /// ASCII escapes in the file and turn invalid only when unescaped.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "not json", U("{\"a\": \"b\"") },
        { "empty file", [] },
        { "array at the top", U("[\"a\", 1]") },
        { "a bare text", U("\"text\"") },
        { "a fraction", U("{\"a\": 1.5}") },
        { "too big for 32 bits", U("{\"a\": 2147483648}") },
        { "a boolean", U("{\"a\": true}") },
        { "a null", U("{\"a\": null}") },
        { "a nested object", U("{\"a\": {\"b\": 1}}") },
        { "trailing data", U("{\"a\": 1} {\"b\": 2}") },
        { "not UTF-8", [0xFF, 0xFE, 0x7B] },
        { "invalid UTF-8 inside a text", [.. U("{\"a\": \"a"), 0xFB, .. U("\"}")] },
        { "invalid UTF-8 inside a key", [.. U("{\"a"), 0xC3, .. U("\": 1}")] },
        { "a lone surrogate escape in a text", U("{\"a\": \"\\ud800\"}") },
        { "a lone surrogate escape in a key", U("{\"\\udc00\": 1}") },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty(string why, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllBytes(PrefsPath, bytes);

        var store = Open();

        Assert.False(store.HasKey("a"), why);
        var aside = PrefsPath + ".bad-20261223T043000Z";
        // The bytes are moved unchanged, so that the user's data can still be recovered by hand.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(PrefsPath, line);
        Assert.Contains("prefs.json.bad-20261223T043000Z", line);

        // The store must stay usable after the move, and neither a save nor another opening may
        // touch the copy set aside.
        store.SetInt("fresh", 1);
        Assert.Equal(1, Open().GetInt("fresh"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Two_bad_files_in_the_same_second_are_both_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, "first bad");
        // Opening alone moves the bad file, which frees the path for the second one.
        Open();
        File.WriteAllText(PrefsPath, "second bad");
        Open();

        Assert.Equal("first bad", File.ReadAllText(PrefsPath + ".bad-20261223T043000Z"));
        // The clock gives the same name again, so a counter is appended instead of overwriting the
        // first copy.
        Assert.Equal("second bad", File.ReadAllText(PrefsPath + ".bad-20261223T043000Z-1"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_keeps_the_last_saved_values()
    {
        var store = Open();
        store.SetString("UserName", "an");
        store.SetInt("level", 2);

        // The hook runs once the temporary file is written and before it replaces prefs.json.
        // Throwing there leaves the old file whole and the temporary one behind, and the two Set
        // calls still return normally.
        store.BeforeRename = _ => throw new SimulatedCrashException();
        store.SetString("UserName", "bình");
        store.SetInt("level", 3);

        // The process "restarts": a new store reads what reached the disk, past the leftover temporary files.
        Assert.NotEmpty(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "prefs.json.tmp-*"));
        var restarted = Open();
        Assert.Equal("an", restarted.GetString("UserName"));
        Assert.Equal(2, restarted.GetInt("level"));
        // Opening the store is what clears the leftovers; they were present just before it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "prefs.json.tmp-*"));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("moved aside", StringComparison.Ordinal));

        restarted.SetString("UserName", "châu");
        Assert.Equal("châu", Open().GetString("UserName"));
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_value_stays_in_memory()
    {
        var store = Open();
        store.BeforeRename = _ => throw new IOException("disk full");

        store.SetString("a", "kept");

        Assert.Equal("kept", store.GetString("a"));
        // The line must give both the cause and the path, because the caller of SetString gets no
        // exception.
        Assert.Contains(_log.Lines, l => l.Contains("disk full", StringComparison.Ordinal) && l.Contains(PrefsPath, StringComparison.Ordinal));

        store.BeforeRename = null;
        store.SetInt("b", 1); // the next good save writes everything held
        var again = Open();
        Assert.Equal("kept", again.GetString("a"));
        Assert.Equal(1, again.GetInt("b"));
    }

    [Fact]
    public void Parallel_writers_lose_nothing()
    {
        var store = Open();
        // Every save writes all the values held, so a save that finished late with an older set
        // would wipe out newer keys. The fallback of -1 equals no stored value, so a lost k0
        // cannot pass as 0.
        Parallel.For(0, 40, i => store.SetInt("k" + i, i));

        var again = Open();
        Assert.All(Enumerable.Range(0, 40), i => Assert.Equal(i, again.GetInt("k" + i, -1)));
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void The_file_is_owner_only_in_an_owner_only_folder()
    {
        Open().SetString("a", "b");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsPath));
        // On a folder the execute bit is the right to enter it, so the owner needs it here but not
        // on the file.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(PrefsPath)!));
    }
}
