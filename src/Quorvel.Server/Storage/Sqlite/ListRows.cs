using Dapper;
using Microsoft.Data.Sqlite;

namespace Quorvel.Server.Storage.Sqlite;

/// <summary>
/// Keeps the request list rows (<see cref="SchemaV4"/>) equal to their view: every write that changes what a row
/// shows copies the rows it touches again, whichever code path makes it.
/// </summary>
internal static class ListRows
{
    /// <summary>The table is stored in its key's order (state, filing time, id) rather than by a row id.</summary>
    public const string Clustered = " WITHOUT ROWID";

    // The two triggers that writes over many rows fire: a decision over a thousand requests, a change of manager.
    private const string RequestUpdate = "AFTER UPDATE ON resignation_requests";
    private const string RequestUpdateRows = "id IN (old.id, new.id)";
    private const string EmployeeUpdate =
        "AFTER UPDATE OF id, citizen_id, full_name, system_account, position, department_id, mail, manager_id, cca_code, search_fold ON employees";
    private const string EmployeeUpdateRows = "employee_id IN (old.id, new.id)";

    // Conditions over the requests' own columns, naming the requests whose rows a write changes.
    public static readonly string Triggers = string.Concat(
        Own("request_rows_insert", "AFTER INSERT ON resignation_requests", "id = new.id"),
        Own("request_rows_update", RequestUpdate, RequestUpdateRows),
        Own("request_rows_delete", "AFTER DELETE ON resignation_requests", "id = old.id"),
        Trigger("request_rows_employee", EmployeeUpdate, EmployeeUpdateRows),
        Trigger("request_rows_department", "AFTER UPDATE OF id, name ON departments",
            "employee_id IN (SELECT id FROM employees WHERE department_id IN (old.id, new.id))"),
        Trigger("request_rows_state", "AFTER UPDATE OF code, wire_code ON request_states", "status IN (old.code, new.code)"),
        Trigger("request_rows_account_insert", "AFTER INSERT ON domain_users", Accounts("new", "new")),
        Trigger("request_rows_account_update", "AFTER UPDATE OF id, user_name, employee_id ON domain_users", Accounts("old", "new")),
        Trigger("request_rows_account_delete", "AFTER DELETE ON domain_users", Accounts("old", "old")));

    // While this table holds its one row, the two triggers stand aside: the writer copies the rows itself.
    private const string NotHeld = " WHEN NOT EXISTS (SELECT 1 FROM request_rows_held)";

    /// <summary>
    /// The two triggers again, standing aside while a write over many rows holds them (<see cref="Hold"/>): copying a
    /// thousand rows one trigger run at a time, each joining its row anew, cost three quarters of a bulk decision, and
    /// one statement over all of them a fifth of that.
    /// </summary>
    public static readonly string HeldTriggers = string.Concat(
        """
        CREATE TABLE request_rows_held (held INTEGER PRIMARY KEY CHECK (held = 1));
        DROP TRIGGER request_rows_update;
        DROP TRIGGER request_rows_employee;

        """,
        Own("request_rows_update", RequestUpdate + NotHeld, RequestUpdateRows),
        Trigger("request_rows_employee", EmployeeUpdate + NotHeld, EmployeeUpdateRows));

    /// <summary>
    /// Holds back the copies of the request and employee updates that follow in the transaction, until
    /// <see cref="CopyAgain"/> copies the rows they touched and ends the hold. A transaction that stops between the
    /// two rolls the hold back with everything else; no other connection ever sees it.
    /// </summary>
    public static void Hold(SqliteConnection c, SqliteTransaction tx) =>
        c.Execute("INSERT INTO request_rows_held (held) VALUES (1)", transaction: tx);

    /// <summary>
    /// Copies again, one statement for all of them, the rows of the requests that <paramref name="requests"/> (SQL
    /// of request ids over <paramref name="args"/>) names, and ends the hold of <see cref="Hold"/>. The requests must
    /// include every one whose row the held writes changed.
    /// </summary>
    public static void CopyAgain(SqliteConnection c, SqliteTransaction tx, string requests, object args)
    {
        c.Execute($"""
            DELETE FROM request_list_rows WHERE id IN ({requests});
            INSERT INTO request_list_rows ({SchemaV4.RowColumns})
                SELECT {SchemaV4.RowColumns} FROM request_row_source WHERE id IN ({requests});
            """, args, tx);
        Release(c, tx);
    }

    /// <summary>
    /// As <see cref="CopyAgain"/> for writes that change only some columns of the rows, none of the key (state, filing
    /// time, id): those columns are copied where the rows lie, which leaves the rows' places and the other columns'
    /// pages alone. A change of manager rewrites the manager of some thousand rows this way at a third of the cost.
    /// </summary>
    public static void CopyColumnsAgain(SqliteConnection c, SqliteTransaction tx, string requests, object args, params string[] columns)
    {
        if (columns.Length == 0 || columns.Any(k => k is "id" or "status" or "created_at" || !RowColumns.Contains(k)))
            throw new ArgumentException("only columns of a list row outside its key are copied in place", nameof(columns));
        c.Execute($"""
            UPDATE request_list_rows SET ({string.Join(", ", columns)}) = ({string.Join(", ", columns.Select(k => "s." + k))})
            FROM request_row_source s WHERE s.id = request_list_rows.id AND request_list_rows.id IN ({requests})
            """, args, tx);
        Release(c, tx);
    }

    private static readonly HashSet<string> RowColumns = SchemaV4.RowColumns
        .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);

    private static void Release(SqliteConnection c, SqliteTransaction tx)
    {
        if (c.Execute("DELETE FROM request_rows_held", transaction: tx) != 1)
            throw new InvalidOperationException("the list rows were copied again without a hold");
    }

    // An account shows in the rows of its employee's requests, of those it filed and of those it decided first.
    private static string Accounts(string before, string after) =>
        $"""
        employee_id IN ({before}.employee_id, {after}.employee_id) OR requested_by_id IN ({before}.id, {after}.id)
             OR manager_decided_by IN ({before}.id, {after}.id)
        """;

    private static string Trigger(string name, string when, string requests) =>
        Copy(name, when, $"id IN (SELECT id FROM resignation_requests WHERE {requests})", requests);

    // A request's own write: its old row goes by id, as the request itself may be gone.
    private static string Own(string name, string when, string ids) => Copy(name, when, ids, ids);

    private static string Copy(string name, string when, string rowsGone, string requests) => $"""
        CREATE TRIGGER {name} {when} BEGIN
            DELETE FROM request_list_rows WHERE {rowsGone};
            INSERT INTO request_list_rows ({SchemaV4.RowColumns})
                SELECT {SchemaV4.RowColumns} FROM request_row_source WHERE {requests};
        END;

        """;
}
