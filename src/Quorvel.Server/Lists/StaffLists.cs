using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Lists;

/// <summary>Lists of staff: the request entry list and its search, the directory and its searches.</summary>
internal sealed class StaffLists(Database database, int rowsPerPart, int idsPerPart = SearchParts.EmployeeIdsPerPart, int mostParts = StaffLists.MostParts)
{
    /// <summary>Rows of staff a part of a whole-company list has at least.</summary>
    public const int RowsPerPart = 5_000;

    /// <summary>Parts a whole-company list is read in at most: the first goes out while the others still read.</summary>
    public const int MostParts = 16;

    // The whole-company lists read in parts by staff code, the key they are ordered by.
    private readonly ListParts _byStaffCode = new(database, "e.staff_code",
        "SELECT staff_code FROM employees WHERE active = 1 ORDER BY staff_code LIMIT 1 OFFSET @At",
        "SELECT COUNT(*) FROM employees WHERE active = 1", rowsPerPart, mostParts);

    public StaffLists(Database database) : this(database, RowsPerPart, SearchParts.EmployeeIdsPerPart, MostParts)
    {
    }

    // A search of a large company reads in ranges of the employee ids, merged by staff code.
    private readonly SearchParts _byIds = SearchParts.ByEmployeeIds(database, idsPerPart);

    /// <summary>How the whole-company lists read in parts now.</summary>
    public ListParts WholeListParts => _byStaffCode;

    /// <summary>How the searches by text read in parts.</summary>
    public SearchParts SearchParts => _byIds;

    /// <summary>What a directory search with an empty text lists: the first page of the paged directory.</summary>
    public const int DirectoryPage = 25;

    // Each row layout selects only what it writes: every column costs a native call per row. "from" is where the
    // employees come from: the table, or the ids a search index found, joined to it.
    private static string UserColumns(string from) => $"""
        SELECT e.employee_code, e.staff_code, e.full_name, e.position, d.name, e.phone, e.cca_code
        FROM {from}
        JOIN departments d ON d.id = e.department_id
        """;

    private static string DirectoryColumns(string from) => $"""
        SELECT e.staff_code, e.full_name, e.position, e.mail, e.phone, e.type_code, e.cca_code, e.image_ref
        FROM {from}
        """;

    /// <summary>A row layout: its columns, the column holding the staff code (the lists' order), its writer.</summary>
    private sealed record Layout(Func<string, string> Columns, int StaffCode, RowWriter Write);

    private static readonly Layout User = new(UserColumns, 1, WriteUser);
    private static readonly Layout DirectoryRow = new(DirectoryColumns, 0, WriteDirectory);

    /// <summary>The staff the user may enter requests for (user rows).</summary>
    public ListQuery ForRequestEntry(Target user) => Query(User, Scope.Staff(user.RoleCode), user.Id, "", "");

    /// <summary>Staff matching the text and, when given, the department; within the user's staff, or all with no user.</summary>
    public ListQuery Search(Target? user, string text, string department) =>
        Query(User, user is null ? "1 = 1" : Scope.Staff(user.RoleCode), user?.Id ?? 0, text, department);

    /// <summary>The whole directory (directory rows).</summary>
    public ListQuery Directory() => Query(DirectoryRow, "1 = 1", 0, "", "");

    /// <summary>The directory searched by text; an empty text lists the first page.</summary>
    public ListQuery DirectorySearch(string text) =>
        Query(DirectoryRow, "1 = 1", 0, text, "", string.IsNullOrWhiteSpace(text) ? DirectoryPage : null);

    /// <summary>The user's staff searched by text (directory rows).</summary>
    public ListQuery ScopedDirectorySearch(Target user, string text) =>
        Query(DirectoryRow, Scope.Staff(user.RoleCode), user.Id, text, "");

    // The department filter exists only with the user columns, which join the departments.
    private ListQuery Query(Layout layout, string scope, long userId, string text, string department, int? limit = null)
    {
        // Empty filters are left out of the SQL rather than matched against every row.
        var pattern = TextFolding.ContainsPattern(text);
        var searched = TextFolding.SearchText(text);
        var folded = TextFolding.SearchText(department);
        // Cross join: the matches lead, so only they are read; the sort by staff code is then over them alone. "ids" is
        // a condition on the index's rowid, a range of the ids found for a search read in parts.
        var indexed = TextSearch.Indexed(searched);
        string Source(string ids) => indexed ? $"({TextSearch.Employees}{ids}) m CROSS JOIN employees e ON e.id = m.id" : "employees e";
        string Sql(string range, string ids = "") => $"""
            {layout.Columns(Source(ids))}
            WHERE e.active = 1 AND {scope}{range}
            {(pattern == "%%" ? "" : "AND e.search_fold LIKE @Pattern ESCAPE '\\'")}
            {(folded.Length == 0 ? "" : "AND d.name_fold = @Department")}
            ORDER BY e.staff_code
            {(limit is null ? "" : "LIMIT @Limit")}
            """;
        var whole = scope == "1 = 1" && pattern == "%%" && folded.Length == 0 && limit is null;
        return new ListQuery(database, Sql(""),
            [("@User", userId), ("@Pattern", pattern), ("@Phrase", TextSearch.Phrase(searched)), ("@Department", folded),
             ("@Limit", limit ?? 0)], layout.Write)
        {
            Parts = whole ? new Parted(_byStaffCode, range => Sql(range)) : null,
            // A page (the directory's first) is no long list.
            Searched = indexed && limit is null ? new SearchParted(_byIds, ids => Sql("", ids), layout.StaffCode) : null,
        };
    }

    // "Emp2:" is the id the bulk filing sends; it is the same employee id as "Emp:".
    private static void WriteUser(in Row r, RecordList o) => o
        .Field("Emp:"u8, r[0])
        .Field("St:"u8, r[1])
        .Field("Na:"u8, r[2])
        .Field("Po:"u8, r[3])
        .Field("De:"u8, r[4])
        .Field("Ph:"u8, r[5])
        .Field("CC:"u8, r[6])
        .Field("Emp2:"u8, r[0]);

    private static void WriteDirectory(in Row r, RecordList o) => o
        .Field("St:"u8, r[0])
        .Field("Na:"u8, r[1])
        .Field("Po:"u8, r[2])
        .Field("Em:"u8, r[3])
        .Field("Ph:"u8, r[4])
        .Field("Ty:"u8, r[5])
        .Field("CC:"u8, r[6])
        .Field("Im:"u8, r[7]);
}

/// <summary>A user a list is for: the account and its role code as it is now.</summary>
internal sealed record Target(long Id, string UserName, string RoleCode);
