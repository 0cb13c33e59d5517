/*
 * Reads the same SQLite rows twice, through NativeQuery's direct access and through the ordinary
 * data reader, and expects identical bytes. A separate test asserts that direct reading is in use.
 */
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Tests;

public sealed class NativeQueryTests
{
    [Fact]
    public void Columns_are_read_through_the_library_in_use()
    {
        // A silent fallback to the marshalled binding would cost the lists several times their query time.
        Assert.True(Columns.Direct);
    }

    [Fact]
    public void Direct_reads_give_the_bytes_the_binding_gives()
    {
        using var db = Database.InMemory();
        using var c = db.Open();
        // The first column numbers the rows, so after ORDER BY 1 a list index is a row number:
        // direct[5] is the integer 42 read as text.
        const string sql = """
            SELECT 0, '' UNION ALL SELECT 1, 'Nguyễn Thị Lan' UNION ALL SELECT 2, @Bound UNION ALL SELECT 3, printf('%.*c', 5000, 'x')
            UNION ALL SELECT 4, NULL UNION ALL SELECT 5, 42 UNION ALL SELECT 6, 1.5 ORDER BY 1
            """;
        var direct = new List<byte[]>();
        var nulls = new List<bool>();
        Assert.True(NativeQuery.TryRun(c, sql, [("@Bound", "a|b;c đ")], 0, (in Row r, int _) =>
        {
            direct.Add(r[1].ToArray());
            nulls.Add(r.IsNull(1));
        }));
        var bound = new List<byte[]>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("@Bound", "a|b;c đ");
            // GetString throws on NULL, so row 4 becomes an empty array here. Its bytes then equal
            // those of the empty text in row 0, and only the nulls list tells them apart.
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) bound.Add(reader.IsDBNull(1) ? [] : System.Text.Encoding.UTF8.GetBytes(reader.GetString(1)));
        }
        Assert.Equal(bound, direct);
        Assert.Equal([false, false, false, false, true, false, false], nulls);
        Assert.Equal("Nguyễn Thị Lan"u8.ToArray(), direct[1]);
        Assert.Equal(5000, direct[3].Length);
        Assert.Equal("42"u8.ToArray(), direct[5]);
    }
}
