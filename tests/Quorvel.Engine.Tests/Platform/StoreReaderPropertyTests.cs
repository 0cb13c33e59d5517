using System.Text;
using CsCheck;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

/// <summary>
/// Whatever a store file holds, opening the store never throws: a readable file gives its values, any other is
/// moved aside with one log line and the store starts empty and writable. 22,100 cases in CI.
/// </summary>
public sealed class StoreReaderPropertyTests
{
    private static readonly DateTimeOffset Moment = new(2026, 12, 23, 4, 30, 0, TimeSpan.Zero);

    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    private static long Cases(int inCi) => Quorvel.Tests.Shared.FuzzScale.Cases(inCi);

    // Pieces of nearly-right JSON: escapes of lone surrogates, invalid UTF-8, numbers at the edges of 32 bits.
    private static readonly byte[][] Pieces =
    [
        U("{"), U("}"), U("["), U("]"), U("\""), U(":"), U(","), U(" "), U("\n"),
        U("\"a\""), U("\"UserName\""), U("\"Nguyễn Thị Ánh\""), U("\"\""),
        U("0"), U("-1"), U("2147483647"), U("2147483648"), U("-2147483649"), U("1.5"), U("1e3"),
        U("true"), U("null"), U("\\"), U("\\u00e9"), U("\\ud800"), U("\\udc00"), U("\\ud83d\\ude00"), U("\\x"),
        [0xFB], [0xC3], [0xFF, 0xFE], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0x00],
    ];

    private static readonly Gen<byte[]> Tokens =
        Gen.OneOf(Pieces).Array[0, 24].Select(ps => ps.SelectMany(p => p).ToArray());

    /// <summary>Raw bytes, token soup, and token soup inside an object with a first key, so the reader gets far.</summary>
    public static readonly Gen<byte[]> AnyFile = Gen.Frequency(
        (1, Gen.Byte.Array[0, 120]),
        (2, Tokens),
        (3, Tokens.Select(t => (byte[])[.. U("{\"k\": \""), .. t, .. U("\"}")])),
        (3, Tokens.Select(t => (byte[])[.. U("{\""), .. t, .. U("\": 1, \"b\": "), .. t, .. U("}")])));

    [Fact]
    public void Parsing_any_bytes_gives_a_table_or_a_problem_and_never_throws()
    {
        AnyFile.Sample(bytes =>
        {
            var table = ValueTable.TryParse(bytes, out var problem);
            if (table == null)
            {
                Assert.NotEqual("", problem);
                return;
            }

            // What was read is written back as a table that reads the same.
            var again = ValueTable.TryParse(table.ToJson(), out _);
            Assert.NotNull(again);
            Assert.Equal(table.ToJson(), again.ToJson());
        }, iter: Cases(20_000));
    }

    [Fact]
    public void The_settings_store_opens_over_any_file()
    {
        AnyFile.Sample(bytes =>
        {
            using var dir = new TempFolder();
            var path = dir.File("prefs.json");
            File.WriteAllBytes(path, bytes);
            var log = new MemoryLog();

            var store = new JsonSettingsStore(path, log, new FixedTime(Moment));

            ExpectReadOrMovedAside(path, bytes, log, readable: ValueTable.TryParse(bytes, out _) != null);
            store.SetString("fresh", "đỏ");
            Assert.Equal("đỏ", new JsonSettingsStore(path, new MemoryLog()).GetString("fresh"));
        }, iter: Cases(1_500));
    }

    /// <summary>Files the credential store meets: damaged real ones (a byte flipped, cut short) and foreign ones.</summary>
    public static readonly Gen<(int Kind, int At, byte[] Noise)> CredentialDamage =
        Gen.Select(Gen.Int[0, 3], Gen.Int[0, 400], Gen.Byte.Array[0, 80]);

    [Fact]
    public void The_credential_store_opens_over_any_file()
    {
        CredentialDamage.Sample((kind, at, noise) =>
        {
            using var dir = new TempFolder();
            var path = dir.File("credentials.bin");
            var keyPath = dir.File("credentials.key");
            new CredentialStore(path, keyPath, new MemoryLog()).SetStrings(
                [KeyValuePair.Create("UserName", "an"), KeyValuePair.Create("Password", "mật khẩu")]);
            var good = File.ReadAllBytes(path);
            var bytes = kind switch
            {
                0 => Flip(good, at % good.Length),
                1 => good[..(at % good.Length)],
                2 => [.. "QVC1"u8, .. noise],
                _ => noise,
            };
            File.WriteAllBytes(path, bytes);
            var log = new MemoryLog();

            var store = new CredentialStore(path, keyPath, log, new FixedTime(Moment));

            // AES-GCM: no damaged file decrypts, so every one of them is put aside.
            ExpectReadOrMovedAside(path, bytes, log, readable: false);
            Assert.False(store.HasKey("UserName"));
            Assert.DoesNotContain(log.Lines, l => l.Contains("mật khẩu", StringComparison.Ordinal));
            store.SetString("UserName", "bình");
            Assert.Equal("bình", new CredentialStore(path, keyPath, new MemoryLog()).GetString("UserName"));
        }, iter: Cases(600));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    private static void ExpectReadOrMovedAside(string path, byte[] bytes, MemoryLog log, bool readable)
    {
        var aside = path + ".bad-20261223T043000Z";
        var aboutFile = log.Lines.Where(l => l.Contains(path, StringComparison.Ordinal)).ToList();
        if (readable)
        {
            Assert.False(File.Exists(aside));
            Assert.Empty(aboutFile);
        }
        else
        {
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            Assert.Contains("moved aside", Assert.Single(aboutFile), StringComparison.Ordinal);
        }
    }
}
