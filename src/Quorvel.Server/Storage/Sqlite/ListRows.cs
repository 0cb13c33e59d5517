using Dapper;
using Microsoft.Data.Sqlite;

namespace Quorvel.Server.Storage.Sqlite;

/// <summary>
/// Keeps the request list rows (<see cref="SchemaV6"/>) equal to their view: every write that changes what a row
/// shows copies the rows it touches again, whichever code path makes it.
/// </summary>
internal static class ListRows
{
    /// <summary>The table is stored in its key's order (state, filing time, id) rather than by a row id.</summary>
    public const string Clustered = " WITHOUT ROWID";

    /// <summary>The rows as the schema in force has them.</summary>
    public static RowShape Current => SchemaV6.Shape;

    /// <summary>
    /// The copying triggers over a shape of the rows. Held, the two that writes over many rows fire (a decision over
    /// a thousand requests) stand aside while the writer holds them (<see cref="Hold"/>) and copies the rows itself.
    /// </summary>
    public static string Triggers(RowShape shape, bool held) => string.Concat(
        Own("request_rows_insert", "AFTER INSERT ON resignation_requests", "id = new.id", shape),
        RequestUpdateTrigger(shape, held),
        Own("request_rows_delete", "AFTER DELETE ON resignation_requests", "id = old.id", shape),
        EmployeeUpdateTrigger(shape, held),
        Trigger("request_rows_department", "AFTER UPDATE OF id, name ON departments",
            "employee_id IN (SELECT id FROM employees WHERE department_id IN (old.id, new.id))", shape),
        Trigger("request_rows_state", "AFTER UPDATE OF code, wire_code ON request_states", "status IN (old.code, new.code)", shape),
        Trigger("request_rows_account_insert", "AFTER INSERT ON domain_users", Accounts("new", "new"), shape),
        Trigger("request_rows_account_update", "AFTER UPDATE OF id, user_name, employee_id ON domain_users", Accounts("old", "new"), shape),
        Trigger("request_rows_account_delete", "AFTER DELETE ON domain_users", Accounts("old", "old"), shape));

    /// <summary>The two triggers that writes over many rows fire, made again to stand aside while held.</summary>
    public static string HeldTriggers(RowShape shape) => string.Concat(
        """
        DROP TRIGGER request_rows_update;
        DROP TRIGGER request_rows_employee;

        """,
        RequestUpdateTrigger(shape, held: true),
        EmployeeUpdateTrigger(shape, held: true));

    /// <summary>Drops every copying trigger, before a schema change makes them again over a new shape.</summary>
    public static readonly string DropTriggers = string.Concat(
        new[] { "insert", "update", "delete", "employee", "department", "state", "account_insert", "account_update", "account_delete" }
            .Select(t => $"DROP TRIGGER request_rows_{t};\n"));

    // While this table holds its one row, the two triggers stand aside: the writer copies the rows itself.
    private const string NotHeld = " WHEN NOT EXISTS (SELECT 1 FROM request_rows_held)";

    private static string RequestUpdateTrigger(RowShape shape, bool held) =>
        Own("request_rows_update", shape.RequestUpdate + (held ? NotHeld : ""), "id IN (old.id, new.id)", shape);

    private static string EmployeeUpdateTrigger(RowShape shape, bool held) =>
        Trigger("request_rows_employee", shape.EmployeeUpdate + (held ? NotHeld : ""), "employee_id IN (old.id, new.id)", shape);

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
            INSERT INTO request_list_rows ({Current.Columns})
                SELECT {Current.Columns} FROM request_row_source WHERE id IN ({requests});
            """, args, tx);
        Release(c, tx);
    }

    /// <summary>
    /// Ends the hold of a change of manager that moved the staff of @OldEmployee, all but @NewEmployee, to
    /// @NewEmployee: their waiting rows name the new manager, as the view now gives them, and no other row shows a
    /// manager. Written straight over the index of the waiting rows by manager rather than by joining the view for each
    /// row (6 against 15 ms for a thousand rows).
    /// </summary>
    public static void HandWaitingRowsOver(SqliteConnection c, SqliteTransaction tx, object args)
    {
        c.Execute("""
            UPDATE request_list_rows SET waiting_manager_id = @NewEmployee
            WHERE status = 'waiting_manager' AND waiting_manager_id = @OldEmployee AND employee_id <> @NewEmployee
            """, args, tx);
        Release(c, tx);
    }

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

    private static string Trigger(string name, string when, string requests, RowShape shape) =>
        Copy(name, when, $"id IN (SELECT id FROM resignation_requests WHERE {requests})", requests, shape);

    // A request's own write: its old row goes by id, as the request itself may be gone.
    private static string Own(string name, string when, string ids, RowShape shape) => Copy(name, when, ids, ids, shape);

    private static string Copy(string name, string when, string rowsGone, string requests, RowShape shape) => $"""
        CREATE TRIGGER {name} {when} BEGIN
            DELETE FROM request_list_rows WHERE {rowsGone};
            INSERT INTO request_list_rows ({shape.Columns})
                SELECT {shape.Columns} FROM request_row_source WHERE {requests};
        END;

        """;
}

/// <summary>
/// What a list row holds (its columns, in the view's and the table's order) and the updates after which the rows of
/// a request or an employee are copied again: those of the columns the view reads.
/// </summary>
internal sealed record RowShape(string Columns, string RequestUpdate, string EmployeeUpdate);
