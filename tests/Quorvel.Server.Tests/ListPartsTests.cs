/*
 * Compares two ways of reading one query: Records(), which may split it into parts read at once,
 * and Whole(), which reads it in one go; their texts must be equal. ListParts decides on the split
 * and shows its state through Kept, the bounds between parts, and LastParts, the number of parts
 * last used. Staff lists have to be read once before they are split, inboxes are counted first,
 * and approved searches are split by employee id. Later tests send such lists over HTTP, make a
 * part fail or lag, and check the snapshot that the parts share.
 */
using System.Net;
using System.Text;
using Dapper;
using Microsoft.AspNetCore.Http;
using Quorvel.Server.Wire;
using Microsoft.Extensions.DependencyInjection;
using Quorvel.Server.Lists;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Tests;

/// <summary>
/// A long list read in parts at once (ranges of its first ordering key, one snapshot) is byte for byte the list read
/// whole, also once the rows have moved past the bounds the parts were split at.
/// </summary>
public sealed class ListPartsTests
{
    // A company in a database file (the parts share a snapshot of its log) whose lists split into four parts of 300 rows.
    private static async Task<(ServerHarness Harness, StaffLists Staff)> CompanyAsync()
    {
        var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Server:LargeCompany"] = "true", ["Server:LargeCompanyStaff"] = "1500", ["Server:LargeCompanyRequests"] = "3000",
        });
        // Built here instead of taken from the server's services, so the small part size applies
        // and the kept bounds start empty for the test. Some 1,500 rows at 300 a part would make
        // five parts; mostParts holds them to four.
        return (h, new StaffLists(h.Server.Services.GetRequiredService<Database>(), rowsPerPart: 300, mostParts: 4));
    }

    public static TheoryData<string> Lists() => new() { "directory", "staff for request entry" };

    /// <summary>
    /// Builds a new query on each call. What carries over from one read to the next lives in the
    /// StaffLists object, so the reads of a test must share it.
    /// </summary>
    private static ListQuery List(StaffLists staff, string list) =>
        list == "directory" ? staff.Directory() : staff.ForRequestEntry(new Target(4, "filer1", "1"));

    private static string Text(RecordList records) => Encoding.UTF8.GetString(records.Written);

    [Theory]
    [MemberData(nameof(Lists))]
    public async Task A_list_read_in_parts_is_the_list_read_whole(string list)
    {
        var (h, staff) = await CompanyAsync();
        await using var _ = h;
        // The first read has no earlier length to go by, so it leaves no bounds. It must still
        // take place: without it the read below would be the first one and would not be split.
        using (var first = List(staff, list).Records()) Assert.Empty(staff.WholeListParts.Kept);

        // The second read is the one that splits.
        using var parted = List(staff, list).Records();
        using var whole = List(staff, list).Whole();
        // Four parts have three bounds between them. Whole() ran in between and must not disturb
        // these figures.
        Assert.Equal(3, staff.WholeListParts.Kept.Count);
        Assert.Equal(4, staff.WholeListParts.LastParts);
        // Makes sure that the list is long enough for the split to matter; its name is shown on
        // failure.
        Assert.True(whole.Count > 1500, list);
        Assert.Equal(whole.Count, parted.Count);
        Assert.Equal(Text(whole), Text(parted));
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public async Task Staff_moved_past_the_bounds_still_read_as_the_whole_list(string list)
    {
        var (h, staff) = await CompanyAsync();
        await using var _ = h;
        // These two reads matter only for what they leave behind: the first gives the length, the
        // second the bounds. Their records are disposed of at once.
        using (List(staff, list).Records()) { }
        using (List(staff, list).Records()) { }
        // Copied, so that the comparison further down is with the bounds as they were before the
        // update.
        var bounds = staff.WholeListParts.Kept.ToArray();
        using (var c = h.OpenDb())
        {
            // Codes before the first bound and after the last, staff gone.
            c.Execute("UPDATE employees SET staff_code = '0' || staff_code WHERE id % 7 = 0");
            // Codes starting with 'zz' sort behind the last bound, so the outermost parts must be
            // open-ended to catch the moved rows. An id divisible by both 7 and 11, such as 77,
            // gets both prefixes and ends up at the back.
            c.Execute("UPDATE employees SET staff_code = 'zz' || staff_code WHERE id % 11 = 0");
            c.Execute("UPDATE employees SET active = 0 WHERE id % 13 = 0");
        }

        using var parted = List(staff, list).Records();
        using var whole = List(staff, list).Whole();
        // The old bounds must still be in use; had they been chosen anew, the equality below would
        // prove nothing about rows that moved past them.
        Assert.Equal(bounds, staff.WholeListParts.Kept);
        Assert.Equal(4, staff.WholeListParts.LastParts);
        Assert.Equal(Text(whole), Text(parted));
    }

    [Fact]
    public async Task Parts_made_uneven_by_the_staff_are_split_anew()
    {
        var (h, staff) = await CompanyAsync();
        await using var _ = h;
        using (staff.Directory().Records()) { }
        using (staff.Directory().Records()) { }
        var bounds = staff.WholeListParts.Kept.ToArray();
        // Moves all staff below the last bound, that is the first three of four parts, behind it.
        // The last part then holds the whole list and the others are empty.
        using (var c = h.OpenDb()) c.Execute("UPDATE employees SET staff_code = 'zz' || staff_code WHERE staff_code < @Bound", new { Bound = bounds[^1] });

        // The lopsided read must still give the right list; being uneven costs only time.
        using (var uneven = staff.Directory().Records())
        using (var whole = staff.Directory().Whole())
            Assert.Equal(Text(whole), Text(uneven));
        // The bounds are dropped after that read, so a later one can choose new ones that fit.
        Assert.Empty(staff.WholeListParts.Kept);
    }

    [Fact]
    public async Task A_database_in_memory_reads_its_lists_whole()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Server:LargeCompany"] = "true", ["Server:LargeCompanyStaff"] = "1500", ["Server:LargeCompanyRequests"] = "100",
        }, ":memory:");
        var staff = new StaffLists(h.Server.Services.GetRequiredService<Database>(), rowsPerPart: 300, mostParts: 4);
        // In a database file this first read would let the next one split. Here the second read
        // must still be a single part with no bounds kept, although the list is long enough.
        using (staff.Directory().Records()) { }
        using var again = staff.Directory().Records();
        Assert.Empty(staff.WholeListParts.Kept);
        Assert.Equal(1, staff.WholeListParts.LastParts);
        Assert.True(again.Count > 1500);
    }

    // hr2's inbox is some 225 waiting requests, manager3's some 140: parts of 50 make four and two, parts of 25 eight.
    [Theory]
    [InlineData("hr2", 50, 4, 4)]
    [InlineData("manager3", 50, 4, 2)]
    [InlineData("hr2", 25, 8, 8)]
    [InlineData("manager3", 25, 8, 4)]
    public async Task A_long_inbox_read_in_parts_is_the_inbox_read_whole(string user, int rowsPerPart, int mostParts, int parts)
    {
        var (h, _) = await CompanyAsync();
        await using var __ = h;
        // A fresh object with its own part sizes, so no inbox length is known from elsewhere.
        var requests = new RequestLists(h.Server.Services.GetRequiredService<Database>(), rowsPerPart, mostParts);
        long id;
        using (var c = h.OpenDb()) id = c.ExecuteScalar<long>("SELECT id FROM domain_users WHERE user_name = @User", new { User = user });
        var inbox = user == "hr2" ? requests.SecondLevelInbox(id) : requests.ManagerInbox(id);
        // The two inbox levels keep separate figures, so the test has to look at the one that
        // belongs to its user.
        var inboxParts = user == "hr2" ? requests.InboxParts.Hr : requests.InboxParts.Manager;

        // Unlike the staff lists, an inbox is split on its very first read: its length is counted
        // beforehand.
        using var parted = inbox.Records();
        using var whole = inbox.Whole();
        // 225 rows at 50 make four full parts and 140 make two; 225 at 25 would make nine, held to
        // eight by mostParts. 140 at 25 would fill five, yet four are expected, so the number of
        // parts is not simply the quotient.
        Assert.Equal(parts, inboxParts.LastParts);
        Assert.Equal(whole.Count, parted.Count);
        Assert.Equal(Text(whole), Text(parted));

        // Requests filed now fall after the last bound: still the same list.
        using (var c = h.OpenDb())
            c.Execute("UPDATE resignation_requests SET created_at = '2999-01-01T00:00:00Z' WHERE id % 3 = 0");
        // The same query object is read again, now that a third of the requests sort at the end.
        using var moved = inbox.Records();
        using var movedWhole = inbox.Whole();
        // Proves that the update really changed the inbox; otherwise the last comparison would
        // only repeat the first.
        Assert.NotEqual(Text(whole), Text(movedWhole));
        Assert.Equal(Text(movedWhole), Text(moved));
    }

    // hr2's inbox read with a count that is wrong (too short to part): read whole, and its real length is kept for
    // hr2, so the next read parts it without counting; another user is counted for themselves.
    [Fact]
    public async Task An_inbox_is_counted_once_and_its_length_kept_stands_for_the_count()
    {
        var (h, _) = await CompanyAsync();
        await using var __ = h;
        var requests = new RequestLists(h.Server.Services.GetRequiredService<Database>(), 25, 8);
        long hr2, admin4;
        using (var c = h.OpenDb())
        {
            hr2 = c.ExecuteScalar<long>("SELECT id FROM domain_users WHERE user_name = 'hr2'");
            admin4 = c.ExecuteScalar<long>("SELECT id FROM domain_users WHERE user_name = 'admin4'");
        }
        // Collects the user for whom a count was asked, in order, so the final check shows both
        // how often and for whom.
        var counted = new List<long>();
        // Copies the real inbox query and replaces only its row count, by one that logs the call
        // and returns the given number. Bounds, ordering and writer stay the real ones.
        ListQuery Inbox(long user, int count)
        {
            var inbox = requests.SecondLevelInbox(user);
            return inbox with { Parts = inbox.Parts! with { Rows = () => { counted.Add(user); return count; } } };
        }

        using var whole = requests.SecondLevelInbox(hr2).Whole();
        using (var first = Inbox(hr2, 0).Records())
        {
            // A count of 0 is too short to split, so the inbox is read in one part, but
            // completely: a wrong count may cost time, never rows.
            Assert.Equal(1, requests.InboxParts.Hr.LastParts);
            Assert.Equal(Text(whole), Text(first));
        }
        using (var second = Inbox(hr2, 0).Records())
        {
            // The count would still say 0, so eight parts can only come from the length kept after
            // the first read.
            Assert.Equal(8, requests.InboxParts.Hr.LastParts);
            Assert.Equal(Text(whole), Text(second));
        }
        // No length is kept for admin4, so they are counted, and the 0 leads to one part.
        using (Inbox(admin4, 0).Records()) Assert.Equal(1, requests.InboxParts.Hr.LastParts);
        // hr2 appears once although read twice.
        Assert.Equal([hr2, admin4], counted);
    }

    // A list read in parts goes out part by part as each is read: the whole list's bytes, in chunks.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_inbox_read_in_parts_goes_out_as_the_inbox_read_whole(bool quoted)
    {
        var (h, _) = await CompanyAsync();
        await using var __ = h;
        var requests = new RequestLists(h.Server.Services.GetRequiredService<Database>(), 25, 8);
        long id;
        using (var c = h.OpenDb()) id = c.ExecuteScalar<long>("SELECT id FROM domain_users WHERE user_name = 'hr2'");
        // The query is built inside the handler, so a request gets its own, while the kept lengths
        // live on in the shared RequestLists.
        await using var app = await AnswerHost.ServeAsync(_ => quoted ? RecordAnswer.Quoted(requests.SecondLevelInbox(id)) : RecordAnswer.Raw(requests.SecondLevelInbox(id)));
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };

        using var answer = await http.GetAsync("list");
        var text = await answer.Content.ReadAsStringAsync();
        Assert.Equal(8, requests.InboxParts.Hr.LastParts);
        using var whole = requests.SecondLevelInbox(id).Whole();
        Assert.Equal(quoted ? Answers.Quote(Text(whole)) : Text(whole), text);
        // The first part leaves before the length of the rest is known, so the answer has to be
        // chunked. A missing header value is null and fails here.
        Assert.True(answer.Headers.TransferEncodingChunked);
    }

    // Rows 1..5000 keyed "00001".."05000", read in four parts once a list as long was read; the writer fails at failAt
    // and pauses at slowAt.
    private static ListQuery Numbers(Database db, ListParts parts, int failAt, int slowAt = 0, Func<int>? count = null)
    {
        // Zero padding makes text order the same as number order; unpadded, "10" would sort before
        // "2" and the bounds would cut the list wrongly.
        const string Keys = "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 5000) SELECT printf('%05d', i) AS k FROM n";
        // The range is added as a further condition after WHERE 1 = 1, so an empty range leaves
        // valid SQL for the whole list. The ORDER BY stays outside, so a part is sorted like the
        // whole.
        string Sql(string range) => $"SELECT k, printf('%.*c', 40, 'x') FROM ({Keys}) WHERE 1 = 1{range} ORDER BY k";
        return new ListQuery(db, Sql(""), [], (in Row r, RecordList o) =>
        {
            // Rows start at 1, so 0 for failAt or slowAt switches that behaviour off.
            var n = int.Parse(r.Text(0), System.Globalization.CultureInfo.InvariantCulture);
            if (n == failAt) throw new InvalidOperationException("a row that cannot be written");
            if (n == slowAt)
            {
                // Nothing sets the event, so the wait always runs its full 300 ms and blocks the
                // thread reading this part.
                using var pause = new ManualResetEventSlim();
                pause.Wait(TimeSpan.FromMilliseconds(300));
            }
            o.Field("Na:"u8, r[0]).Field("Re:"u8, r[1]);
        })
        {
            // Without a count the split depends on the length that an earlier read left in parts,
            // so the first read is whole. The last argument is given only together with a count.
            Parts = new Parted(parts, Sql, count, count is null ? null : 1),
        };
    }

    // A failure in the first part is still an error answer; in a later one, after the first went out, the answer is cut
    // off: the client cannot take it for a shorter list.
    [Theory]
    [InlineData(false, 100)]
    [InlineData(true, 100)]
    [InlineData(false, 4000)]
    [InlineData(true, 4000)]
    public async Task A_list_failing_in_a_part_is_an_error_or_a_broken_answer_never_a_shorter_list(bool quoted, int failAt)
    {
        var (h, _) = await CompanyAsync();
        await using var __ = h;
        var db = h.Server.Services.GetRequiredService<Database>();
        // The second query fetches the one key at a given position, from which a bound is taken:
        // offset 1250 gives "01251". The third gives the number of rows. 5,000 rows at 1,000 a
        // part would make five parts; mostParts makes it four of 1,250.
        var parts = new ListParts(db, "k", "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 5000) SELECT printf('%05d', i) FROM n LIMIT 1 OFFSET @At",
            "SELECT 5000", rowsPerPart: 1000, mostParts: 4);
        await using var app = await AnswerHost.ServeAsync(ctx =>
        {
            var query = Numbers(db, parts, int.Parse(ctx.Request.Query["fail"]!, System.Globalization.CultureInfo.InvariantCulture));
            return quoted ? RecordAnswer.Quoted(query) : RecordAnswer.Raw(query);
        });
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
        // This read passes no count, so it has to come first: it leaves the length that lets the
        // served list be split.
        using (Numbers(db, parts, 0).Records()) { }

        using var whole = Numbers(db, parts, 0).Whole();
        Assert.Equal(quoted ? Answers.Quote(Text(whole)) : Text(whole), await http.GetStringAsync("list?fail=0"));
        // Confirms that the list just served was split; otherwise the late failure below would not
        // fall in a later part.
        Assert.Equal(4, parts.LastParts);

        // With 1,250 rows a part, row 100 lies in the first and row 4000 in the fourth. Nothing
        // has been sent while the first part is being read, so a plain 500 is still possible.
        if (failAt < 1250)
        {
            using var failed = await http.GetAsync($"list?fail={failAt}");
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
            Assert.DoesNotContain("Na:", await failed.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        else
        {
            // The success status has already gone out with the first part, so the failure can show
            // only while the body is read. GetStringAsync reads the body to its end and throws
            // when it breaks off.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetStringAsync($"list?fail={failAt}"));
        }
        // The parts' connections went back: the list reads again.
        Assert.Equal(quoted ? Answers.Quote(Text(whole)) : Text(whole), await http.GetStringAsync("list?fail=0"));
    }

    // The first parts are taken and sent while the last still reads: the list still goes out whole, and its length is
    // kept (counted once, for the first answer).
    [Fact]
    public async Task A_list_whose_last_part_reads_last_goes_out_whole_and_keeps_its_length()
    {
        var (h, _) = await CompanyAsync();
        await using var __ = h;
        var db = h.Server.Services.GetRequiredService<Database>();
        var parts = new ListParts(db, "k", "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 5000) SELECT printf('%05d', i) FROM n LIMIT 1 OFFSET @At",
            "SELECT 5000", rowsPerPart: 1000, mostParts: 4);
        var counted = 0;
        // Row 4999 lies in the fourth part, so the others finish well before it. The count returns
        // 5,000 at its first call and would return 10,000 at a second, besides raising the
        // counter.
        await using var app = await AnswerHost.ServeAsync(_ => RecordAnswer.Raw(Numbers(db, parts, 0, slowAt: 4999, count: () => ++counted * 5000)));
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };

        using var whole = Numbers(db, parts, 0).Whole();
        // The first round splits by the count, the second by the length kept from the first; both
        // must give four parts.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(Text(whole), await http.GetStringAsync("list"));
            Assert.Equal(4, parts.LastParts);
        }
        Assert.Equal(1, counted);
    }

    // Four parts of the employee ids (some 1,500) at 300 a part; ties in filing time are ordered by id in every part.
    [Theory]
    [InlineData("hr", "hùng")]
    [InlineData("hr", "nguyen")]
    [InlineData("hr", "RS00001")]
    [InlineData("manager", "tuấn")]
    [InlineData("manager", "nguyen")]
    [InlineData("manager", "xyzzy")]
    public async Task An_approved_search_read_in_parts_is_the_search_read_whole(string level, string text)
    {
        var (h, _) = await CompanyAsync();
        await using var __ = h;
        var requests = new RequestLists(h.Server.Services.GetRequiredService<Database>(), 50, 4, idsPerSearchPart: 300);
        // The approved searches take the user's database id, not the account name.
        var id = UserId(h, level == "hr" ? "hr2" : "manager3");
        var search = level == "hr" ? requests.SecondLevelApproved(id, text) : requests.ManagerApproved(id, text);

        using var parted = search.Records();
        using var whole = search.Whole();
        // A search is split on its first read, without a read before it, because the split goes by
        // employee ids and not by the length of the result.
        Assert.Equal(4, requests.SearchParts.LastParts);
        Assert.Equal(whole.Count, parted.Count);
        Assert.Equal(Text(whole), Text(parted));
        // "xyzzy" is there to find nothing: four empty parts must join to the same empty text. The
        // other texts need at least five rows, so that there is something to merge.
        if (text != "xyzzy") Assert.True(whole.Count >= 5, $"{whole.Count} rows");

        // Many requests filed at one instant: the parts interleave them by id.
        using (var c = h.OpenDb())
            c.Execute("UPDATE resignation_requests SET created_at = '2000-01-01T00:00:00Z' WHERE id % 2 = 0");
        using var tied = search.Records();
        using var tiedWhole = search.Whole();
        // Shows that the new filing times changed the order. An empty result cannot change, so
        // "xyzzy" is left out.
        if (text != "xyzzy") Assert.NotEqual(Text(whole), Text(tiedWhole));
        Assert.Equal(Text(tiedWhole), Text(tied));
    }

    [Fact]
    public async Task A_small_company_or_a_database_in_memory_reads_a_search_whole()
    {
        var (h, _) = await CompanyAsync();
        await using (h)
        {
            // Some 1,500 employee ids do not fill one part of 10,000, so the search stays whole
            // even in a database file.
            var requests = new RequestLists(h.Server.Services.GetRequiredService<Database>(), 50, 4, idsPerSearchPart: 10_000);
            using var search = requests.SecondLevelApproved(UserId(h, "hr2"), "nguyen").Records();
            Assert.Equal(1, requests.SearchParts.LastParts);
        }
        await using var memory = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Server:LargeCompany"] = "true", ["Server:LargeCompanyStaff"] = "1500", ["Server:LargeCompanyRequests"] = "3000",
        }, ":memory:");
        // Here the part size is small enough to split, so only the database being in memory keeps
        // the search in one part.
        var inMemory = new RequestLists(memory.Server.Services.GetRequiredService<Database>(), 50, 4, idsPerSearchPart: 300);
        using var read = inMemory.SecondLevelApproved(UserId(memory, "hr2"), "nguyen").Records();
        Assert.Equal(1, inMemory.SearchParts.LastParts);
        Assert.True(read.Count > 0);
    }

    private static long UserId(ServerHarness h, string user)
    {
        using var c = h.OpenDb();
        return c.ExecuteScalar<long>("SELECT id FROM domain_users WHERE user_name = @User", new { User = user });
    }

    // The parts' connections see one state: a write committed after the first began is seen by none of them.
    [Fact]
    public async Task Connections_in_one_snapshot_do_not_see_a_later_write()
    {
        var (h, _) = await CompanyAsync();
        await using var __ = h;
        var db = h.Server.Services.GetRequiredService<Database>();
        // Both connections are open before the snapshot begins; the snapshot joins them instead of
        // opening its own.
        using var first = db.Open();
        using var second = db.Open();
        const string Name = "SELECT full_name FROM employees WHERE id = 1";
        // Read ahead of the snapshot, as the value that both connections must go on seeing.
        var before = first.ExecuteScalar<string>(Name);
        using (var snapshot = Storage.Sqlite.Snapshot.Begin([first, second]))
        {
            Assert.NotNull(snapshot);
            // A third connection outside the snapshot makes the change, which is committed as soon
            // as the statement has run.
            using (var writer = db.Open()) writer.Execute("UPDATE employees SET full_name = 'Renamed' WHERE id = 1");
            // The second connection is asked first: it has not read since the snapshot began, so
            // the old name shows that its view was fixed at Begin and not at its own first read.
            Assert.Equal(before, second.ExecuteScalar<string>(Name));
            Assert.Equal(before, first.ExecuteScalar<string>(Name));
        }
        // Once the snapshot is disposed of, the same connection sees the new name, so the write
        // did succeed and the old name above came from the snapshot.
        Assert.Equal("Renamed", second.ExecuteScalar<string>(Name));
    }
}
