/*
 * Compares the polled counts with the inbox lists they stand for, over one demo server shared by
 * the whole class. The tests sign in as a domain user, post to the count call and, where the
 * numbers can be compared, post to the list call and count its records. One test goes to the
 * database instead and inspects the query plan of the count conditions.
 */
using System.Net;
using static Quorvel.Server.Tests.ListWire;

namespace Quorvel.Server.Tests;

/// <summary>The counts the client polls: each is the number of rows its inbox shows, for the session's own user.</summary>
public sealed class PendingCountTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;

    /// <summary>
    /// Turns a quoted answer such as "12" into 12. The quote is checked first because Unwrap cuts
    /// the outer characters whatever they are: a bare 123 would pass as 2.
    /// </summary>
    private static int Count(string answer)
    {
        Assert.StartsWith("\"", answer, StringComparison.Ordinal);
        return int.Parse(Unwrap(answer), System.Globalization.CultureInfo.InvariantCulture);
    }

    // A count runs every 30 seconds for every client: it must read an index of the waiting rows, not every row of a
    // state. A condition reworded so that the index no longer applies (a state in a list, another alias) shows here.
    public static TheoryData<string, string> CountConditions() => new()
    {
        { Lists.RequestLists.ManagerInboxRequests, "ix_request_list_rows_waiting_manager" },
        { Lists.RequestLists.SecondLevelInboxRequests, "ix_request_list_rows_waiting_hr_code" },
        { Alerts.AlertEndpoints.WaitingForManagerInCodes, "ix_request_list_rows_waiting_manager_code" },
    };

    [Theory]
    [MemberData(nameof(CountConditions))]
    public void A_count_reads_only_an_index_of_the_waiting_rows(string condition, string index)
    {
        using var c = H.OpenDb();
        // EXPLAIN QUERY PLAN returns the plan without running the count, so the user id 1 only
        // fills the parameter. COVERING means that the index alone answers and no table row is
        // fetched. The conditions name the table by the alias l, which the query must therefore
        // use.
        var plan = string.Join("\n", Dapper.SqlMapper.Query<(long Id, long Parent, long NotUsed, string Detail)>(c,
            $"EXPLAIN QUERY PLAN SELECT COUNT(*) FROM request_list_rows l WHERE {condition}", new { User = 1L }).Select(r => r.Detail));
        Assert.Contains($"SEARCH l USING COVERING INDEX {index}", plan, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two counts, HRNotification and HR1Notification, are held to the same inbox, HR2Approved;
    /// ManagerNotification belongs to HRApproved.
    /// </summary>
    [Theory]
    [InlineData("manager3", "ManagerNotification", "HRApproved")]
    [InlineData("manager7", "ManagerNotification", "HRApproved")]
    [InlineData("hr2", "HRNotification", "HR2Approved")]
    [InlineData("hr2", "HR1Notification", "HR2Approved")]
    [InlineData("thư.nguyễn", "HRNotification", "HR2Approved")]
    [InlineData("admin4", "HR1Notification", "HR2Approved")]
    public async Task A_count_is_the_number_of_rows_of_the_inbox_it_counts(string user, string count, string inbox)
    {
        using var client = await H.SignedInAsync("domain:" + user);
        var rows = Records((await client.PostEmptyAsync($"Quorvel/api/{inbox}?findPost=" + Uri.EscapeDataString(user))).Text).Length;
        var answer = await client.PostEmptyAsync($"Quorvel/api/{count}?findPost=" + Uri.EscapeDataString(user));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // With an empty inbox the comparison below would also hold for a count that is stuck at
        // zero.
        Assert.NotEqual(0, rows);
        Assert.Equal(rows, Count(answer.Text));
    }

    [Fact]
    public async Task The_administrators_count_holds_the_requests_still_waiting_for_a_manager_in_its_codes()
    {
        using var admin = await H.SignedInAsync("domain:admin4");
        var n = Count((await admin.PostEmptyAsync("Quorvel/api/AdminNotification?findPost=admin4")).Text);
        Assert.True(n > 0);
        using var manager = await H.SignedInAsync("domain:manager3");
        var managers = Records((await manager.PostEmptyAsync("Quorvel/api/HRApproved?findPost=manager3")).Text).Length;
        // The administrator's count spans codes rather than one manager's staff, so this inbox
        // gives only a lower bound, not an equal number.
        Assert.True(n >= managers, $"{n} waiting in the administrator's codes, {managers} in one manager's inbox");
    }

    /// <summary>
    /// The session is manager3's: naming another user is forbidden, while a missing or empty
    /// findPost is a bad request.
    /// </summary>
    [Theory]
    [InlineData("ManagerNotification?findPost=manager7", HttpStatusCode.Forbidden)]
    [InlineData("HRNotification?findPost=hr2", HttpStatusCode.Forbidden)]
    [InlineData("ManagerNotification", HttpStatusCode.BadRequest)]
    [InlineData("ManagerNotification?findPost=", HttpStatusCode.BadRequest)]
    public async Task Only_the_users_own_count_is_answered(string call, HttpStatusCode status)
    {
        using var client = await H.SignedInAsync("domain:manager3");
        Assert.Equal(status, (await client.PostEmptyAsync("Quorvel/api/" + call)).Status);
    }
}
