/*
 * Checks what goes over HTTP against the same list read directly from its query. The first test
 * starts a large company, asks the server for a list, then runs the matching query itself and
 * compares the two texts. The second needs no company: it serves a generated query of 5,000 rows
 * through a small host, whose row writer throws at a row chosen by the request, and expects an
 * error status with no records.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Quorvel.Server.Lists;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Tests;

/// <summary>
/// A list goes out as the list read whole, with its length; a list that fails while it is read is an error, never a
/// shorter list that looks whole. (A long list read in parts goes out part by part: see <see cref="ListPartsTests"/>.)
/// </summary>
public sealed class ListAnswerTests
{
    // A large company in memory whose whole lists are a few hundred kilobytes.
    private static async Task<ServerHarness> CompanyAsync() => await ServerHarness.StartAsync(new Dictionary<string, string?>
    {
        ["Server:LargeCompany"] = "true", ["Server:LargeCompanyStaff"] = "1500", ["Server:LargeCompanyRequests"] = "3000",
    }, ":memory:");

    /// <summary>
    /// These names pick an arm of the switch in the test. "staff search" has no arm of its own and
    /// takes the default, as would a new name added only here.
    /// </summary>
    public static TheoryData<string> Lists() => new() { "directory", "staff for request entry", "hr inbox", "staff search" };

    [Theory]
    [MemberData(nameof(Lists))]
    public async Task A_list_answer_is_the_list_read_whole_with_its_length(string list)
    {
        await using var h = await CompanyAsync();
        var staff = h.Server.Services.GetRequiredService<StaffLists>();
        var requests = h.Server.Services.GetRequiredService<RequestLists>();
        // The query in an arm has to stand for the same user as its login, or the two lists would
        // differ for a reason that is not under test. The cast in the first arm gives the switch
        // its tuple type; the other lambdas have no type of their own and convert to it.
        var (login, call, query, quoted) = list switch
        {
            "directory" => ("domain:admin4", (Func<WireClient, Task<Answer>>)(c => c.GetAsync("testserver/GetDataItem.php")),
                staff.Directory(), false),
            "staff for request entry" => ("domain:filer1", c => c.PostEmptyAsync("Quorvel/api/GetUserDomainCCA?findPost=filer1"),
                staff.ForRequestEntry(new Target(4, "filer1", "1")), true),
            "hr inbox" => ("domain:hr2", c => c.PostEmptyAsync("Quorvel/api/HR2Approved?findPost=hr2"), requests.SecondLevelInbox(5), false),
            _ => ("domain:filer1", c => c.PostJsonAsync("Quorvel/api/SeachUserByAdminSystem",
                """{"UserName":"thi","UserDomain":"","Department":""}"""), staff.Search(null, "thi", ""), false),
        };
        using var client = await h.SignedInAsync(login);
        var answer = await call(client);

        using var whole = query.Records();
        var expected = Encoding.UTF8.GetString(whole.Written);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // Keeps two empty or tiny lists from passing as equal; the list's name is shown on
        // failure.
        Assert.True(whole.Count > 10, list);
        Assert.Equal(quoted ? Answers.Quote(expected) : expected, answer.Text);
        // The property is a nullable bool, so both null and false are accepted: the answer must
        // not be chunked.
        Assert.NotEqual(true, answer.Message.Headers.TransferEncodingChunked);
    }

    // Rows 1..n of a query that needs no table; the writer fails at row failAt.
    private static ListQuery Numbers(Database db, int n, int failAt) => new(db,
        "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < @N) SELECT i, printf('%.*c', 40, 'x') FROM n",
        [("@N", n)], (in Row r, RecordList o) =>
        {
            // Compares the row's first column, as bytes, with the digits of failAt. Rows start at
            // 1, so a failAt of 0 matches none and the list is written to its end.
            if (r[0].SequenceEqual(Encoding.ASCII.GetBytes(failAt.ToString(System.Globalization.CultureInfo.InvariantCulture))))
                throw new InvalidOperationException("a row that cannot be written");
            o.Field("Na:"u8, r[0]).Field("Re:"u8, r[1]);
        });

    /// <summary>
    /// Fails once early and once late: at row 4000, 3,999 rows have already been written, yet the
    /// answer must still be an error.
    /// </summary>
    [Theory]
    [InlineData(false, 100)]
    [InlineData(false, 4000)]
    [InlineData(true, 4000)]
    public async Task A_list_that_fails_while_it_is_read_is_an_error_with_no_records(bool quoted, int failAt)
    {
        using var db = Database.InMemory();
        // The failing row comes from the query string, so one host serves both the healthy list
        // and the broken one.
        await using var app = await AnswerHost.ServeAsync(ctx =>
        {
            var query = Numbers(db, 5000, int.Parse(ctx.Request.Query["fail"]!, System.Globalization.CultureInfo.InvariantCulture));
            return quoted ? RecordAnswer.Quoted(query) : RecordAnswer.Raw(query);
        });
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };

        // The healthy list comes first as a control: it shows that the host does serve these rows,
        // so the missing records below are due to the failure.
        using var whole = Numbers(db, 5000, 0).Records();
        var wholeText = Encoding.UTF8.GetString(whole.Written);
        Assert.Equal(quoted ? Answers.Quote(wholeText) : wholeText, await http.GetStringAsync("list?fail=0"));

        // A status cannot change once sending has begun, so a 500 after thousands of rows means
        // nothing was sent before the read had ended.
        using var failed = await http.GetAsync($"list?fail={failAt}");
        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        Assert.DoesNotContain("Na:", await failed.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
