namespace Quorvel.Server.Storage.Sqlite;

/// <summary>
/// Keeps the request list rows (<see cref="SchemaV4"/>) equal to their view: every write that changes what a row
/// shows copies the rows it touches again, whichever code path makes it.
/// </summary>
internal static class ListRows
{
    /// <summary>The table is stored in its key's order (state, filing time, id) rather than by a row id.</summary>
    public const string Clustered = " WITHOUT ROWID";

    // Conditions over the requests' own columns, naming the requests whose rows a write changes.
    public static readonly string Triggers = string.Concat(
        Own("request_rows_insert", "AFTER INSERT ON resignation_requests", "id = new.id"),
        Own("request_rows_update", "AFTER UPDATE ON resignation_requests", "id IN (old.id, new.id)"),
        Own("request_rows_delete", "AFTER DELETE ON resignation_requests", "id = old.id"),
        Trigger("request_rows_employee",
            "AFTER UPDATE OF id, citizen_id, full_name, system_account, position, department_id, mail, manager_id, cca_code, search_fold ON employees",
            "employee_id IN (old.id, new.id)"),
        Trigger("request_rows_department", "AFTER UPDATE OF id, name ON departments",
            "employee_id IN (SELECT id FROM employees WHERE department_id IN (old.id, new.id))"),
        Trigger("request_rows_state", "AFTER UPDATE OF code, wire_code ON request_states", "status IN (old.code, new.code)"),
        Trigger("request_rows_account_insert", "AFTER INSERT ON domain_users", Accounts("new", "new")),
        Trigger("request_rows_account_update", "AFTER UPDATE OF id, user_name, employee_id ON domain_users", Accounts("old", "new")),
        Trigger("request_rows_account_delete", "AFTER DELETE ON domain_users", Accounts("old", "old")));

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
