using Dapper;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Lists;

/// <summary>Lists of requests: the inboxes of the two approval levels, the approved-request searches, a user's own.</summary>
internal sealed class RequestLists(Database database, int rowsPerPart, int mostParts, int idsPerSearchPart = SearchParts.EmployeeIdsPerPart)
{
    // The approved-request searches of a large company read in ranges of their candidates' employee ids, merged by the
    // lists' order.
    private readonly SearchParts _byEmployeeIds = SearchParts.ByEmployeeIds(database, idsPerSearchPart);

    /// <summary>How the approved-request searches read in parts.</summary>
    public SearchParts SearchParts => _byEmployeeIds;

    /// <summary>Rows of requests a part of a long inbox has at least.</summary>
    public const int RowsPerPart = 500;

    // Long inboxes read in parts by filing time, the key their rows are ordered by first within a state.
    private readonly ListParts _waitingManager = Filed(database, "waiting_manager", rowsPerPart, mostParts);
    private readonly ListParts _waitingHr = Filed(database, "waiting_hr", rowsPerPart, mostParts);

    /// <summary>Parts a long inbox is read in at most.</summary>
    public const int MostParts = 16;

    public RequestLists(Database database) : this(database, RowsPerPart, MostParts)
    {
    }

    private static ListParts Filed(Database database, string status, int rowsPerPart, int mostParts) => new(database, "l.created_at",
        $"SELECT created_at FROM request_list_rows WHERE status = '{status}' ORDER BY created_at LIMIT 1 OFFSET @At",
        $"SELECT COUNT(*) FROM request_list_rows WHERE status = '{status}'", rowsPerPart, mostParts);

    /// <summary>How the long inboxes read in parts now: the first level's and the second's.</summary>
    public (ListParts Manager, ListParts Hr) InboxParts => (_waitingManager, _waitingHr);

    // What every request list sends, in the order Write reads it, over a list row or its view (alias l).
    private const string Columns = """
        SELECT l.request_key, l.citizen_id, l.full_name, l.employee_account, l.system_account, l.position, l.department,
               l.resign_date, l.filed_time, l.mail, l.requested_by, l.first_approver, l.first_decided_at,
               l.wire_code, l.reason, l.manager_remark, l.hr_remark, l.status
        """;

    private const string Matches = """
        (l.employee_fold LIKE @Pattern ESCAPE '\' OR l.request_key LIKE @KeyPattern ESCAPE '\')
        """;

    /// <summary>
    /// Requests of the manager's staff that wait for the first level (over a list row l): a waiting row names the
    /// manager, so the inbox and its count read one index range rather than looking up each of the manager's staff.
    /// </summary>
    public static readonly string ManagerInboxRequests = $"l.status = 'waiting_manager' AND l.waiting_manager_id = {Scope.OwnEmployee}";

    /// <summary>Requests in the user's second-level codes that wait for HR (over a list row l).</summary>
    public static readonly string SecondLevelInboxRequests = $"l.status = 'waiting_hr' AND {Scope.SecondLevelStaffBy("l.cca_code")}";

    public ListQuery ManagerInbox(long userId) => Inbox(ManagerInboxRequests, userId, _waitingManager);

    public ListQuery SecondLevelInbox(long userId) => Inbox(SecondLevelInboxRequests, userId, _waitingHr);

    // Counted the first time (one index range), so that only a long inbox is read in parts; its length then stands
    // for the count.
    private ListQuery Inbox(string condition, long userId, ListParts parts) => Rows(AllRows, condition, userId, "") with
    {
        Parts = new Parted(parts, range => $"{Columns} FROM request_list_rows l WHERE {condition}{range} ORDER BY l.created_at, l.id",
            () => Count(condition, userId), userId),
    };

    /// <summary>How many requests meet a condition over l (a list row) for the user: an inbox's length.</summary>
    public int Count(string condition, long userId)
    {
        using var c = database.Open();
        return c.ExecuteScalar<int>($"SELECT COUNT(*) FROM request_list_rows l WHERE {condition}", new { User = userId });
    }

    // Through the index each candidate's manager is read from its record (e): a large manager's staff gathered as a
    // list cost more, and as a list over l.employee_id SQLite would walk it inside the index for every candidate.
    /// <summary>Requests of the manager's staff that passed the first level, matching the text.</summary>
    public ListQuery ManagerApproved(long userId, string text) =>
        Search("l.status IN ('waiting_hr', 'approved', 'rejected_hr')", userId, text,
            Scope.ManagersStaffBy("l.employee_id"), (Scope.ManagersStaff, ReadsEmployee: true));

    /// <summary>Finally approved requests in the user's second-level codes, matching the text.</summary>
    public ListQuery SecondLevelApproved(long userId, string text)
    {
        var staff = Scope.SecondLevelStaffBy("l.cca_code");
        return Search("l.status = 'approved'", userId, text, staff, (staff, ReadsEmployee: false));
    }

    /// <summary>The requests the user filed or entered, and the user's own (joined as they are now: a short list).</summary>
    public ListQuery OfUser(long userId) =>
        new(database, $"""
            {Columns} FROM request_row_source l
            WHERE l.requested_by_id = @User OR l.entered_by_id = @User OR l.employee_id = {Scope.OwnEmployee}
            ORDER BY l.created_at, l.id
            """, [("@User", userId)], Write);

    private const string AllRows = "request_list_rows l";

    // The lists' order as one key compared byte by byte, after the columns they write, for the parts of a search to be
    // merged by: the filing instant, ended by a byte below any an instant holds, then the id (positive) in twenty digits.
    private const string ColumnsAndOrder = $"{Columns}, l.created_at || char(1) || printf('%020d', l.id)";
    private const int OrderColumn = 18;

    // The employees whose key holds the text, and those with a request whose own key does (column id). "ids" is a
    // condition on the employee's rowid, a range of the candidates for a search read in parts: each arm takes it, as
    // one on k.id outside the union would leave the index searched whole, and SQLite would carry it into the lookup
    // by employee as a range.
    private static string MatchingEmployees(string ids) => $"""
        {TextSearch.Employees}{ids}
        UNION SELECT id FROM employees
        WHERE id IN (SELECT m.employee_id FROM resignation_requests m WHERE m.id IN ({TextSearch.RequestKeys})){ids}
        """;

    /// <summary>
    /// The one request of the key that meets the condition (over r, the request, and e, its employee, as the
    /// decisions write it), as a list of at most one record.
    /// </summary>
    public RecordList Detail(string condition, long userId, string key) =>
        new ListQuery(database, $"""
            {Columns} FROM request_row_source l
            JOIN resignation_requests r ON r.id = l.id
            JOIN employees e ON e.id = r.employee_id
            WHERE r.request_key = @Key AND {condition}
            """, [("@User", userId), ("@Key", key)], Write).Records();

    /// <summary>
    /// The requests that meet a condition over l (a list row) for the user, in filing order; the condition's other
    /// parameters come with it. The reports read the same rows as the inboxes, so the two always agree.
    /// </summary>
    public RecordList Where(string condition, long userId, params (string Name, object Value)[] args) =>
        new ListQuery(database, $"{Columns} FROM request_list_rows l WHERE {condition} ORDER BY l.created_at, l.id",
            [("@User", userId), .. args], Write).Records();

    /// <summary>
    /// The requests in the states (SQL over l) of the staff (over l, and over l and e, the employee, through the index)
    /// that match the text. A text the trigram index knows starts from its matching employees and reads only their
    /// rows of the states; a shorter one tests every row of the states.
    /// </summary>
    private ListQuery Search(string states, long userId, string text, string staff, (string Staff, bool ReadsEmployee) indexed)
    {
        if (!TextSearch.Indexed(TextFolding.SearchText(text)))
            return Rows(AllRows, $"{states} AND {staff} AND {Matches}", userId, text);
        var employee = indexed.ReadsEmployee ? "CROSS JOIN employees e ON e.id = k.id" : "";
        string Candidates(string employees) => $"""
            ({employees}) k {employee}
            CROSS JOIN request_list_rows l INDEXED BY {SchemaV9.StateEmployeeIndex} ON l.employee_id = k.id
            """;
        var condition = $"{states} AND {indexed.Staff} AND {Matches}";
        return Rows(Candidates(MatchingEmployees("")), condition, userId, text) with
        {
            Searched = new SearchParted(_byEmployeeIds,
                ids => Rows(Candidates(MatchingEmployees(ids)), condition, userId, text, ColumnsAndOrder).Sql, OrderColumn),
        };
    }

    // The list rows are kept in state and filing order: an inbox reads one range of them in the order it sends.
    private ListQuery Rows(string source, string condition, long userId, string text, string columns = Columns)
    {
        // Keys are stored in capitals; matching them in capitals keeps LIKE case-sensitive databases right too.
        var pattern = TextFolding.ContainsPattern(text);
        var searched = TextFolding.SearchText(text);
        return new ListQuery(database, $"{columns} FROM {source} WHERE {condition} ORDER BY l.created_at, l.id",
            [("@User", userId), ("@Pattern", pattern), ("@KeyPattern", pattern.ToUpperInvariant()), ("@Phrase", TextSearch.Phrase(searched))],
            Write);
    }

    // App1 before UsApp1 (the client takes a tag's first occurrence, and "UsApp1:" contains "App1:");
    // State tells the two ended states that share a status code (rejected and cancelled) apart; free text last, so that it cannot stand before a field the client looks for.
    private static void Write(in Row r, RecordList o)
    {
        Span<byte> day = stackalloc byte[10];
        Span<byte> decided = stackalloc byte[10];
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
            .Field("DateHrApprove:"u8, ListReader.FormDayOfInstant(r[12], decided))
            .Field("Statusname:"u8, r[13])
            .Field("Status:"u8, r[13])
            .Field("State:"u8, r[17])
            .Field("Re:"u8, r[14])
            .Field("ManagerRemark:"u8, r[15])
            .Field("HRRemark:"u8, r[16]);
    }
}
