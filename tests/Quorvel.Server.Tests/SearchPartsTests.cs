using System.Text;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorvel.Server.Lists;
using Quorvel.Server.Storage;

namespace Quorvel.Server.Tests;

/// <summary>
/// A search by text read in parts at once (ranges of the employee ids, one snapshot, merged by staff code) is byte for
/// byte the search read whole: for every row layout and scope, and when the staff codes run in no order of the ids.
/// </summary>
public sealed class SearchPartsTests
{
    // A company in a database file whose 1,500 staff span ids enough for four parts of 300.
    private static async Task<(ServerHarness Harness, StaffLists Staff)> CompanyAsync(string? dataDir = null)
    {
        var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Server:LargeCompany"] = "true", ["Server:LargeCompanyStaff"] = "1500", ["Server:LargeCompanyRequests"] = "100",
        }, dataDir);
        return (h, new StaffLists(h.Server.Services.GetRequiredService<Database>(), rowsPerPart: 300, idsPerPart: 300));
    }

    public static TheoryData<string, string> Searches() => new()
    {
        { "all staff", "nguyen" },
        { "all staff", "thi" },
        { "all staff", "nv0" },
        { "all staff in a department", "van" },
        { "a manager's staff", "hoang" },
        { "a manager's staff", "thị" },
        { "directory", "nguyen" },
        { "a manager's directory", "tran" },
    };

    private static ListQuery Search(ServerHarness h, StaffLists staff, string search, string text)
    {
        var manager = h.Server.Services.GetRequiredService<Targets>().Find("manager3")!;
        return search switch
        {
            "all staff" => staff.Search(null, text, ""),
            "all staff in a department" => staff.Search(null, text, "Phòng Kinh doanh"),
            "a manager's staff" => staff.Search(manager, text, ""),
            "directory" => staff.DirectorySearch(text),
            "a manager's directory" => staff.ScopedDirectorySearch(manager, text),
            _ => throw new ArgumentOutOfRangeException(nameof(search), search, null),
        };
    }

    private static string Text(RecordList records) => Encoding.UTF8.GetString(records.Written);

    [Theory]
    [MemberData(nameof(Searches))]
    public async Task A_search_read_in_parts_is_the_search_read_whole(string search, string text)
    {
        var (h, staff) = await CompanyAsync();
        await using var _ = h;
        AssertPartedAsWhole(h, staff, search, text);

        // Staff codes shuffled against the ids: every part holds codes from all over the list, the merge interleaves them.
        using (var c = h.OpenDb()) c.Execute("UPDATE employees SET staff_code = printf('X%06d', (id * 7919) % 100003)");
        AssertPartedAsWhole(h, staff, search, text);
    }

    private static void AssertPartedAsWhole(ServerHarness h, StaffLists staff, string search, string text)
    {
        using var parted = Search(h, staff, search, text).Records();
        Assert.Equal(4, staff.SearchParts.LastParts);
        using var whole = Search(h, staff, search, text).Whole();
        Assert.True(whole.Count > 3, $"{search} {text}: {whole.Count} rows");
        Assert.Equal(whole.Count, parted.Count);
        Assert.Equal(Text(whole), Text(parted));
    }

    [Fact]
    public async Task The_staff_search_answers_the_same_read_in_parts()
    {
        var (h, staff) = await CompanyAsync();
        await using var _ = h;
        using var filer = await h.SignedInAsync("domain:filer1");
        var served = await filer.PostJsonHttp11Async("Quorvel/api/SeachUserByAdminSystem", ListWire.SeachUseritem("nguyen", ""));
        using var parted = staff.Search(null, "nguyen", "").Records();
        Assert.Equal(4, staff.SearchParts.LastParts);
        Assert.Equal(served.Text, Text(parted));
    }

    // Fewer ids than two parts span, texts too short for the index, the directory's first page: read whole.
    [Theory]
    [InlineData(3000, "nguyen")]
    [InlineData(300, "an")]
    [InlineData(300, "")]
    public async Task Short_spans_and_searches_off_the_index_read_whole(int idsPerPart, string text)
    {
        var (h, _) = await CompanyAsync();
        await using var __ = h;
        var staff = new StaffLists(h.Server.Services.GetRequiredService<Database>(), rowsPerPart: 300, idsPerPart);
        using var found = staff.DirectorySearch(text).Records();
        using var whole = staff.DirectorySearch(text).Whole();
        Assert.Equal(1, staff.SearchParts.LastParts);
        Assert.True(found.Count > 0);
        Assert.Equal(Text(whole), Text(found));
    }

    [Fact]
    public async Task A_database_in_memory_reads_its_searches_whole()
    {
        var (h, staff) = await CompanyAsync(":memory:");
        await using var _ = h;
        using var found = staff.Search(null, "nguyen", "").Records();
        Assert.Equal(1, staff.SearchParts.LastParts);
        Assert.True(found.Count > 10);
    }
}
