using System.Globalization;
using Quorvel.Server.Lists;
using Quorvel.Server.Security;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Reports;

/// <summary>Which requests a report takes, by their state.</summary>
internal static class ReportStates
{
    public static readonly string[] Every =
        ["waiting_manager", "waiting_hr", "approved", "rejected_manager", "rejected_hr", "cancelled"];

    /// <summary>The period search's status filter, by the index of the screen's status drop-down.</summary>
    public static readonly string[][] ByStatusIndex =
    [
        Every,
        ["waiting_manager", "waiting_hr"],
        ["approved"],
        ["rejected_manager", "rejected_hr"],
        ["cancelled"],
    ];

    /// <summary>The status buttons: what ended without approval, what waits for a manager, what a manager approved.</summary>
    public static readonly string[] Ended = ["rejected_manager", "rejected_hr", "cancelled"];

    public static readonly string[] WaitingManager = ["waiting_manager"];

    public static readonly string[] ManagerApproved = ["waiting_hr", "approved"];
}

/// <summary>A report's filter: the states, and optionally a period of resignation dates and a department.</summary>
internal sealed record ReportFilter(string[] States, DateOnly? From = null, DateOnly? To = null, string Department = "");

/// <summary>
/// The report lists. The scope follows the role: role "1" sees the whole company, a manager ("3") the staff they
/// manage, the administrator ("4") the staff of every code mapped to them, the other roles their second-level codes.
/// </summary>
internal sealed class ReportLists(RequestLists requests, Database database)
{
    public static string ScopeOf(string roleCode) => roleCode switch
    {
        "1" => "1 = 1",
        "3" => Scope.ManagersStaffBy("l.employee_id"),
        "4" => $"l.cca_code IN ({Scope.AllCodes})",
        _ => Scope.SecondLevelStaffBy("l.cca_code"),
    };

    public RecordList Of(SessionUser session, ReportFilter filter)
    {
        var condition = $"{ScopeOf(session.RoleCode)} AND l.status IN ({ValueList.Of("@States")})";
        var args = new List<(string, object)> { ("@States", ValueList.Text(filter.States)) };
        if (filter.From is { } from)
        {
            condition += " AND l.resign_date >= @From";
            args.Add(("@From", Day(from)));
        }

        if (filter.To is { } to)
        {
            condition += " AND l.resign_date <= @To";
            args.Add(("@To", Day(to)));
        }

        if (filter.Department.Length > 0)
        {
            condition += " AND l.department = @Department";
            args.Add(("@Department", filter.Department));
        }

        return requests.Where(condition, session.UserId, [.. args]);
    }

    /// <summary>
    /// The departments of every request, as records of "De:" alone, each once, in the order of its last request by
    /// filing: what role "1"'s screen takes from its initial list (it shows none of the rows), the same department
    /// list as from every request's record, without sending the whole company's history for it.
    /// </summary>
    public RecordList Departments()
    {
        // The last request of a department is the greatest (filing time, id): requests filed in one instant count by id.
        using var c = database.Open();
        return ListReader.Records(c, $"""
            SELECT l.department FROM request_list_rows l
            GROUP BY l.department ORDER BY MAX({Ordering.TimeThenId("l.created_at", "l.id")})
            """, [], static (in Row r, RecordList o) => o.Field("De:"u8, r[0]));
    }

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
