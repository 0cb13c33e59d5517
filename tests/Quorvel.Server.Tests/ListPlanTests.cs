using Microsoft.Extensions.DependencyInjection;
using Quorvel.Server.Lists;
using Quorvel.Server.Storage;

namespace Quorvel.Server.Tests;

/// <summary>
/// The whole-staff lists read an index that holds all they send, in their order: no lookup in the table for each row,
/// no sort. A query reworded away from its index, or a column added to a list and not to the index, shows here.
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
        using var c = H.OpenDb();
        var args = new Dapper.DynamicParameters();
        foreach (var (name, value) in query.Args) args.Add(name, value);
        var plan = string.Join("\n", Dapper.SqlMapper.Query<(long Id, long Parent, long NotUsed, string Detail)>(c,
            "EXPLAIN QUERY PLAN " + query.Sql, args).Select(r => r.Detail));
        Assert.Contains($"SEARCH e USING COVERING INDEX {index} (active=?)", plan, StringComparison.Ordinal);
        Assert.DoesNotContain("TEMP B-TREE", plan, StringComparison.Ordinal);
    }
}
