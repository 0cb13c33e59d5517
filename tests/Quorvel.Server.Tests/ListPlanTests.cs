using Microsoft.Extensions.DependencyInjection;
using Quorvel.Server.Lists;
using Quorvel.Server.Storage;

namespace Quorvel.Server.Tests;

/// <summary>
/// The whole-staff lists read an index that holds all they send, in their order: no lookup in the table for each row,
/// no sort. The approved-request searches read their candidates' rows by state and employee. A query reworded away
/// from its index, or a column added to a list and not to the index, shows here.
/// </summary>
public sealed class ListPlanTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;

    public static TheoryData<string, string> Lists() => new()
    {
        { "directory", SchemaV7.StaffListsIndex },
        { "staff for request entry", SchemaV7.StaffListsIndex },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_whole_staff_list_reads_its_rows_from_its_index_alone(string list, string index)
    {
        var staff = H.Server.Services.GetRequiredService<StaffLists>();
        var query = list switch
        {
            "directory" => staff.Directory(),
            _ => staff.ForRequestEntry(new Target(4, "filer1", "1")),
        };
        var plan = Plan(query);
        Assert.Contains($"SEARCH e USING COVERING INDEX {index} (active=?)", plan, StringComparison.Ordinal);
        Assert.DoesNotContain("TEMP B-TREE", plan, StringComparison.Ordinal);
    }

    // A search the trigram index knows reads only its candidates' rows of the states; a short text reads the states.
    [Theory]
    [InlineData("manager", "hùng", true)]
    [InlineData("hr", "hùng", true)]
    [InlineData("manager", "hu", false)]
    [InlineData("hr", "hu", false)]
    public void An_approved_search_reads_the_rows_of_its_candidates_by_state_and_employee(string level, string text, bool indexed)
    {
        var (lists, user) = RequestListsFor(level);
        var query = level == "manager" ? lists.ManagerApproved(user, text) : lists.SecondLevelApproved(user, text);
        var plan = Plan(query);
        var byEmployee = $"SEARCH l USING INDEX {SchemaV9.StateEmployeeIndex} (status=? AND employee_id=?)";
        if (indexed)
        {
            Assert.Contains(byEmployee, plan, StringComparison.Ordinal);
            Assert.DoesNotContain("SCAN l", plan, StringComparison.Ordinal);
            Assert.DoesNotContain("SEARCH l USING PRIMARY KEY", plan, StringComparison.Ordinal);
        }
        else
        {
            Assert.DoesNotContain(byEmployee, plan, StringComparison.Ordinal);
        }
    }

    // A part limits its candidates by employee id in the union; a limit SQLite carried into the lookup would read a
    // range of every candidate's employees instead of its own rows.
    [Theory]
    [InlineData("manager")]
    [InlineData("hr")]
    public void A_part_of_an_approved_search_looks_each_candidate_up_by_state_and_employee(string level)
    {
        var (lists, user) = RequestListsFor(level);
        var search = level == "manager" ? lists.ManagerApproved(user, "hùng") : lists.SecondLevelApproved(user, "hùng");
        var plan = Plan(search with
        {
            Sql = search.Searched!.SqlWith(" AND rowid >= @FromId AND rowid < @ToId"), Args = [.. search.Args, ("@FromId", 10L), ("@ToId", 500L)],
        });
        Assert.Contains($"SEARCH l USING INDEX {SchemaV9.StateEmployeeIndex} (status=? AND employee_id=?)", plan, StringComparison.Ordinal);
        Assert.DoesNotContain("employee_id>?", plan, StringComparison.Ordinal);
        Assert.DoesNotContain("SCAN l", plan, StringComparison.Ordinal);
    }

    // The inboxes, whole and in parts, read their state's rows, never the searches' index by employee (a lookup per row).
    [Theory]
    [InlineData("manager", "")]
    [InlineData("hr", "")]
    [InlineData("manager", " AND l.created_at >= @From AND l.created_at < @To")]
    [InlineData("hr", " AND l.created_at >= @From AND l.created_at < @To")]
    public void An_inbox_does_not_read_the_searches_index(string level, string range)
    {
        var (lists, user) = RequestListsFor(level);
        var inbox = level == "manager" ? lists.ManagerInbox(user) : lists.SecondLevelInbox(user);
        var query = range == "" ? inbox : inbox with { Sql = inbox.Parts!.SqlWith(range), Args = [.. inbox.Args, ("@From", ""), ("@To", "~")] };
        Assert.DoesNotContain(SchemaV9.StateEmployeeIndex, Plan(query), StringComparison.Ordinal);
    }

    // The request lists and the demo approver of the level: the manager's first level, or HR's second.
    private (RequestLists Lists, long User) RequestListsFor(string level) =>
        (H.Server.Services.GetRequiredService<RequestLists>(),
         H.Count($"SELECT id FROM domain_users WHERE user_name = '{(level == "manager" ? "manager3" : "hr2")}'"));

    private string Plan(ListQuery query)
    {
        using var c = H.OpenDb();
        var args = new Dapper.DynamicParameters();
        foreach (var (name, value) in query.Args) args.Add(name, value);
        return string.Join("\n", Dapper.SqlMapper.Query<(long Id, long Parent, long NotUsed, string Detail)>(c,
            "EXPLAIN QUERY PLAN " + query.Sql, args).Select(r => r.Detail));
    }
}
