using Dapper;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Lists;

/// <summary>Lists of requests: the inboxes of the two approval levels, the approved-request searches, a user's own.</summary>
internal sealed class RequestLists(Database database)
{
    // App1 (the first-level approver) is empty while nobody approved: also after a manager's rejection. "from" is
    // where the requests come from: the table, or the ids a search index found, joined to it.
    private static string Columns(string from) => $"""
        SELECT r.request_key, e.citizen_id, e.full_name, eu.user_name, e.system_account, e.position, d.name,
               r.resign_date, r.filed_time, e.mail, ru.user_name, au.user_name,
               CASE WHEN au.id IS NULL THEN NULL ELSE r.manager_decided_at END,
               s.wire_code, r.reason, r.manager_remark, r.hr_remark
        FROM {from}
        JOIN employees e ON e.id = r.employee_id
        JOIN departments d ON d.id = e.department_id
        JOIN request_states s ON s.code = r.status
        LEFT JOIN domain_users eu ON eu.employee_id = e.id
        LEFT JOIN domain_users ru ON ru.id = r.requested_by_id
        LEFT JOIN domain_users au ON au.id = r.manager_decided_by AND r.status <> 'rejected_manager'
        """;

    private const string Matches = """
        (e.search_fold LIKE @Pattern ESCAPE '\' OR r.request_key LIKE @KeyPattern ESCAPE '\')
        """;

    /// <summary>Requests of the manager's staff that wait for the first level.</summary>
    public const string ManagerInboxRequests = $"r.status = 'waiting_manager' AND {Scope.ManagersStaff}";

    /// <summary>Requests in the user's second-level codes that wait for HR.</summary>
    public const string SecondLevelInboxRequests = $"r.status = 'waiting_hr' AND {Scope.SecondLevelStaff}";

    public RecordList ManagerInbox(long userId) => Query(ManagerInboxRequests, userId, "");

    public RecordList SecondLevelInbox(long userId) => Query(SecondLevelInboxRequests, userId, "");

    /// <summary>How many requests meet a condition over r (the request) and e (its employee) for the user.</summary>
    public int Count(string condition, long userId)
    {
        using var c = database.Open();
        return c.ExecuteScalar<int>(
            $"SELECT COUNT(*) FROM resignation_requests r JOIN employees e ON e.id = r.employee_id WHERE {condition}",
            new { User = userId });
    }

    /// <summary>Requests of the manager's staff that passed the first level, matching the text.</summary>
    public RecordList ManagerApproved(long userId, string text) =>
        Query($"r.status IN ('waiting_hr', 'approved', 'rejected_hr') AND {Scope.ManagersStaff} AND {Matches}", userId, text);

    /// <summary>Finally approved requests in the user's second-level codes, matching the text.</summary>
    public RecordList SecondLevelApproved(long userId, string text) =>
        Query($"r.status = 'approved' AND {Scope.SecondLevelStaff} AND {Matches}", userId, text);

    /// <summary>The requests the user filed or entered, and the user's own.</summary>
    public RecordList OfUser(long userId) =>
        Query($"(r.requested_by_id = @User OR r.entered_by_id = @User OR r.employee_id = {Scope.OwnEmployee})", userId, "");

    // The requests of the employees whose key holds the text, and those whose own key does.
    private const string Matching = $"""
        (SELECT m.id FROM resignation_requests m WHERE m.employee_id IN ({TextSearch.Employees})
         UNION {TextSearch.RequestKeys}) k
        CROSS JOIN resignation_requests r ON r.id = k.id
        """;

    /// <summary>The one request of the key that meets the condition, as a list of at most one record.</summary>
    public RecordList Detail(string condition, long userId, string key)
    {
        using var c = database.Open();
        return ListReader.Records(c, $"{Columns("resignation_requests r")} WHERE r.request_key = @Key AND {condition}",
            [("@User", userId), ("@Key", key)], Write);
    }

    private RecordList Query(string condition, long userId, string text)
    {
        // Keys are stored in capitals; matching them in capitals keeps LIKE case-sensitive databases right too.
        var pattern = TextFolding.ContainsPattern(text);
        var searched = TextFolding.SearchText(text);
        // A search by a text the index knows starts from its matches rather than from every request in the states.
        var source = TextSearch.Indexed(searched) ? Matching : "resignation_requests r";
        using var c = database.Open();
        return ListReader.Records(c, $"{Columns(source)} WHERE {condition} ORDER BY r.created_at, r.id",
            [("@User", userId), ("@Pattern", pattern), ("@KeyPattern", pattern.ToUpperInvariant()), ("@Phrase", TextSearch.Phrase(searched))],
            Write);
    }

    // App1 before UsApp1 (the client takes a tag's first occurrence, and "UsApp1:" contains "App1:");
    // free text last, so that it cannot stand before a field the client looks for.
    private static void Write(in Row r, RecordList o)
    {
        Span<byte> day = stackalloc byte[10];
        var firstApprover = r[11];
        o.Field("Us:"u8, r[0])
            .Field("Ci:"u8, r[1])
            .Field("Na:"u8, r[2])
            .Field("Do:"u8, r[3])
            .Field("Dos:"u8, r[4])
            .Field("Po:"u8, r[5])
            .Field("De:"u8, r[6])
            .Field("Da:"u8, ListReader.FormDay(r[7], day))
            .Field("Timeresign:"u8, r[8])
            .Field("Ma:"u8, r[9])
            .Field("Rq:"u8, r[10])
            .Field("App1:"u8, firstApprover)
            .Field("UsApp1:"u8, firstApprover)
            .Field("DateHrApprove:"u8, r.IsNull(12) ? "" : ListReader.FormDayOfInstant(r.Text(12)))
            .Field("Statusname:"u8, r[13])
            .Field("Status:"u8, r[13])
            .Field("Re:"u8, r[14])
            .Field("ManagerRemark:"u8, r[15])
            .Field("HRRemark:"u8, r[16]);
    }
}
