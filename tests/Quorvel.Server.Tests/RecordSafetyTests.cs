/*
 * Follows awkward text from the record writers and the database to the client's own way of reading
 * a list. A record is a run of tagged fields, each closed by "|", and ends with ";"; the client
 * takes the first occurrence of a tag, so a value may hold neither separators nor an intact tag.
 * The writer tests call the two writers directly. The others start in-memory servers of their own,
 * because they need special seeding or change rows that other tests would see.
 */
using System.Text;
using Quorvel.Server.Lists;
using Quorvel.Server.Wire;
using static Quorvel.Server.Tests.ListWire;

namespace Quorvel.Server.Tests;

public sealed class RecordWriterTests
{
    /// <summary>
    /// Covers both separators, quotes, control characters, tags inside values, plain colons that
    /// are not tags, characters of several bytes and the empty value.
    /// </summary>
    public static TheoryData<string> TrickyValues() => new(
        "plain", "Nguyễn Văn Đức", "Dev|Ops", "a;b", "say \"hi\"", "C:\\path", "line\nbreak", "tab\there",
        "c1\u0085control", "del\u007F", "05:54:54", "see Po: here", "Po:", "x App1:y", "UsApp1:", "Statusname:0", "a:b:c",
        "emoji 😀 too", "Âu Ơ ư", "");

    // The list writer works on UTF-8 bytes; it must give exactly what the text writer gives.
    [Theory]
    [MemberData(nameof(TrickyValues))]
    public void The_byte_writer_cleans_values_exactly_like_the_text_writer(string value)
    {
        using var bytes = new RecordList();
        // One value goes in as bytes and the other as a string, so both forms of Field are held to
        // the text writer's output.
        bytes.Field("Na:"u8, Encoding.UTF8.GetBytes(value)).Field("Po:"u8, value).EndRecord();
        var text = new TaggedRecords().Field("Na:", value).Field("Po:", value).EndRecord().ToString();
        Assert.Equal(text, bytes.ToString());
        Assert.Equal(1, bytes.Count);
    }

    [Theory]
    [InlineData("see Po: here", "Dev")]
    [InlineData("App1:", "Dev")]
    [InlineData("Re:x|Po:Hack;", "Dev")]
    public void A_tag_inside_a_value_cannot_shadow_the_real_field(string reason, string position)
    {
        // Re: is written first, and Value takes the first match. Left uncleaned, "see Po: here"
        // would make Value return " here" for Po: instead of "Dev".
        var record = Records(new TaggedRecords().Field("Re:", reason).Field("Po:", position).Field("App1:", "").EndRecord().ToString());
        Assert.Single(record);
        Assert.Equal(position, Value(record[0], "Po:"));
        Assert.Equal("", Value(record[0], "App1:"));
        Assert.DoesNotContain('|', Value(record[0], "Re:")!);
    }

    [Fact]
    public void A_quoted_list_keeps_letters_outside_the_basic_plane_unescaped()
    {
        // The client cuts the outer quotes and decodes nothing, so an emoji sent as an escape
        // sequence would reach the screen as that sequence.
        var quoted = Answers.Quote(new TaggedRecords().Field("Na:", "Lan 😀").EndRecord().ToString());
        Assert.Equal("\"Na:Lan 😀|;\"", quoted);
        Assert.Equal("\"a\\\"b\"", Answers.Quote("a\"b"));
    }
}

/// <summary>Data can never break a record: separators are stripped when stored and cleaned when sent.</summary>
public sealed class StoredSeparatorTests
{
    private static readonly (string Table, string Column)[] TextColumns =
    [
        ("employees", "full_name"), ("employees", "position"), ("employees", "mail"), ("employees", "phone"),
        ("employees", "staff_code"), ("employees", "employee_code"), ("employees", "image_ref"), ("employees", "system_account"),
        ("departments", "name"), ("cca_codes", "name"), ("group_codes", "name"), ("domain_users", "display_name"),
        ("domain_users", "user_name"), ("resignation_requests", "reason"), ("resignation_requests", "manager_remark"),
        ("resignation_requests", "hr_remark"),
    ];

    [Fact]
    public async Task No_seeded_text_holds_a_record_separator()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Server:LargeCompany"] = "true", ["Server:LargeCompanyStaff"] = "300", ["Server:LargeCompanyRequests"] = "600",
        }, ":memory:");
        foreach (var (table, column) in TextColumns)
        {
            // An empty table would pass the separator check below without proving anything.
            Assert.True(h.Count($"SELECT COUNT(*) FROM {table}") > 0, table);
            Assert.Equal(0, h.Count($"SELECT COUNT(*) FROM {table} WHERE instr({column}, '|') > 0 OR instr({column}, ';') > 0"));
        }
    }

    [Fact]
    public async Task Separators_written_straight_into_the_database_still_never_break_a_record()
    {
        await using var h = await ServerHarness.StartAsync(dataDir: ":memory:");
        // A fixture no write path would produce: the separators and tags go into the data behind the server's back.
        h.Count("""
            UPDATE employees SET full_name = 'Lan|Po:Hacker;Na:X', position = 'Dev;Ops|QA' WHERE id = 14;
            UPDATE resignation_requests SET reason = 'x|Us:RS99999999|;Statusname:2' WHERE request_key = 'RS00000001';
            SELECT changes()
            """);
        using var admin = await h.SignedInAsync("domain:admin4");
        var directory = (await admin.GetAsync("testserver/GetDataItem.php")).Text;
        var row = Records(directory).Single(r => Value(r, "St:") == "ST1014");
        // Each field closes with one bar, so eight tags must give eight bars; a bar let through
        // from the name or position would raise the number.
        Assert.Equal(DirectoryTags.Length, row.Split('|').Length - 1);
        Assert.Equal("Dev,Ops/QA", Value(row, "Po:"));
        // Three changes show here: "|" becomes "/", ";" becomes ",", and a tag gets a space before
        // its colon, so a search for "Po:" passes over "Po :" and finds the real field.
        Assert.Equal("Lan/Po :Hacker,Na :X", Value(row, "Na:"));

        using var manager = await h.SignedInAsync("domain:manager3");
        var inbox = (await manager.PostEmptyAsync("Quorvel/api/HRApproved?findPost=manager3")).Text;
        var request = Records(inbox).Single(r => Value(r, "Us:") == "RS00000001");
        // The reason carries Statusname:2, yet the client must still read the request's real
        // status, 1.
        Assert.Equal("1", Value(request, "Statusname:"));
        Assert.Equal("x/Us :RS99999999/,Statusname :2", Value(request, "Re:"));
        // The number of records must equal the rows in the database: a ";" let through from the
        // reason would split one request into two records.
        Assert.Equal(h.Count("SELECT COUNT(*) FROM resignation_requests r JOIN employees e ON e.id = r.employee_id WHERE r.status = 'waiting_manager' AND e.manager_id = 2"),
            Records(inbox).Length);
    }
}

/// <summary>Lists with nothing in them, for the calls whose demo data is never empty.</summary>
public sealed class EmptyCompanyTests
{
    [Fact]
    public async Task With_no_active_staff_the_staff_lists_answer_their_empty_forms()
    {
        await using var h = await ServerHarness.StartAsync(dataDir: ":memory:");
        // Run after the start, so the server has already seeded its staff; the accounts used below
        // can still sign in.
        h.Count("UPDATE employees SET active = 0; SELECT changes()");
        using var test = await h.SignedInAsync("test:admintest");
        Assert.Equal("", (await test.GetAsync("testserver/GetDataItem.php")).Text);
        Assert.Equal("", (await test.PostFormAsync("testserver/GetUserDomainCCA.php", ("usernamePost", "admintest"))).Text);
        using var filer = await h.SignedInAsync("domain:filer1");
        // An empty list has a different form per call: an empty body above, a pair of quotes here,
        // "ko" below. The quotes matter, since Unwrap needs at least two characters to cut.
        Assert.Equal("\"\"", (await filer.PostEmptyAsync("Quorvel/api/GetUserDomainCCA?findPost=filer1")).Text);
        Assert.Equal("ko", (await filer.PostJsonHttp11Async("Quorvel/api/SeachUserByAdminSystem", SeachUseritem("", ""))).Text);
        // Requests of staff who left still show.
        Assert.NotEmpty(Records((await filer.PostEmptyAsync("Quorvel/api/HR2Approved?findPost=filer1")).Text));
    }
}
