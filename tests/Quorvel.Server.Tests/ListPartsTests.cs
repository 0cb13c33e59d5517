using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvel.Server.Lists;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Tests;

/// <summary>
/// Lists longer than a part go out while they are read: the same bytes as the list read whole, in chunks; a short
/// list keeps its length. An answer that fails once its first part is out is cut off, never ended as if whole.
/// </summary>
public sealed class ListPartsTests
{
    // A large company in memory whose whole lists are several parts long.
    private static async Task<ServerHarness> CompanyAsync() => await ServerHarness.StartAsync(new Dictionary<string, string?>
    {
        ["Server:LargeCompany"] = "true", ["Server:LargeCompanyStaff"] = "1500", ["Server:LargeCompanyRequests"] = "3000",
    }, ":memory:");

    public static TheoryData<string, bool> Lists() => new()
    {
        // the list, whether it is longer than a part
        { "directory", true },
        { "staff for request entry", true },
        { "hr inbox", true },
        { "staff search", false },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public async Task A_list_sent_while_read_is_the_list_read_whole(string list, bool inParts)
    {
        await using var h = await CompanyAsync();
        var staff = h.Server.Services.GetRequiredService<StaffLists>();
        var requests = h.Server.Services.GetRequiredService<RequestLists>();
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
        Assert.True(whole.Count > 10, list);
        Assert.Equal(quoted ? Answers.Quote(expected) : expected, answer.Text);
        Assert.Equal(inParts, whole.Written.Length > ListReader.Part);
        // Chunked, or sent with its length.
        Assert.Equal(inParts, answer.Message.Headers.TransferEncodingChunked == true);
    }

    // Rows 1..n of a query that needs no table; the writer fails at row failAt.
    private static ListQuery Numbers(Database db, int n, int failAt) => new(db,
        "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < @N) SELECT i, printf('%.*c', 40, 'x') FROM n",
        [("@N", n)], (in Row r, RecordList o) =>
        {
            if (r[0].SequenceEqual(Encoding.ASCII.GetBytes(failAt.ToString(System.Globalization.CultureInfo.InvariantCulture))))
                throw new InvalidOperationException("a row that cannot be written");
            o.Field("Na:"u8, r[0]).Field("Re:"u8, r[1]);
        });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_answer_that_fails_after_its_first_part_is_cut_off_and_one_that_fails_before_is_an_error(bool quoted)
    {
        using var db = Database.InMemory();
        // About 60 bytes a record: 5,000 rows are several parts, a fault at row 100 comes before the first is out.
        await using var app = await ServeAsync(ctx =>
        {
            var failAt = int.Parse(ctx.Request.Query["fail"]!, System.Globalization.CultureInfo.InvariantCulture);
            var query = Numbers(db, 5000, failAt);
            return quoted ? RecordAnswer.Quoted(query) : RecordAnswer.Raw(query);
        });
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };

        using var whole = Numbers(db, 5000, 0).Records();
        var wholeText = Encoding.UTF8.GetString(whole.Written);
        Assert.Equal(quoted ? Answers.Quote(wholeText) : wholeText, await http.GetStringAsync("list?fail=0"));

        var late = await Record.ExceptionAsync(() => http.GetStringAsync("list?fail=4000"));
        Assert.True(late is HttpRequestException or IOException, late?.ToString() ?? "the cut answer read as whole");

        using var early = await http.GetAsync("list?fail=100");
        Assert.Equal(HttpStatusCode.InternalServerError, early.StatusCode);
        Assert.DoesNotContain("Na:", await early.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    private static async Task<WebApplication> ServeAsync(Func<HttpContext, IResult> answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/list", answer);
        await app.StartAsync();
        return app;
    }
}
