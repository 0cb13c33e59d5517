using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Storage;

/// <summary>
/// The request lists' rows, kept joined. An inbox of a large company is thousands of requests, and each row joined
/// its employee, department, state and three accounts, each a lookup in another table in no useful order: at
/// 100,000 staff the joins were most of a list's time. A list row holds what the lists send and what they filter
/// by (the employee's manager, code and search key), clustered by state and filing order, so an inbox reads one
/// range in the order it sends. The view is the one definition of a row; triggers (<see cref="ListRows"/>) copy it
/// again whenever a request or anything it shows changes.
/// </summary>
internal static class SchemaV4
{
    /// <summary>The columns a list row held, in the view's and the table's order.</summary>
    private const string RowColumns = """
        id, status, created_at, manager_employee_id, cca_code, employee_fold,
        request_key, citizen_id, full_name, employee_account, system_account, position, department,
        resign_date, filed_time, mail, requested_by, first_approver, first_decided_at,
        wire_code, reason, manager_remark, hr_remark
        """;

    /// <summary>The rows as this schema made them: the employee's manager in each, copied after any request update.</summary>
    public static readonly RowShape Shape = new(RowColumns, "AFTER UPDATE ON resignation_requests",
        "AFTER UPDATE OF id, citizen_id, full_name, system_account, position, department_id, mail, manager_id, cca_code, search_fold ON employees");

    // App1 (the first-level approver) is empty while nobody approved: also after a manager's rejection.
    public static readonly string Sql = $"""
        CREATE VIEW request_row_source AS
        SELECT r.id, r.status, r.created_at, e.manager_id AS manager_employee_id, e.cca_code, e.search_fold AS employee_fold,
               r.request_key, e.citizen_id, e.full_name, eu.user_name AS employee_account, e.system_account, e.position,
               d.name AS department, r.resign_date, r.filed_time, e.mail, ru.user_name AS requested_by,
               au.user_name AS first_approver, CASE WHEN au.id IS NULL THEN NULL ELSE r.manager_decided_at END AS first_decided_at,
               s.wire_code, r.reason, r.manager_remark, r.hr_remark,
               r.employee_id, r.requested_by_id, r.entered_by_id, r.manager_decided_by
        FROM resignation_requests r
        JOIN employees e ON e.id = r.employee_id
        JOIN departments d ON d.id = e.department_id
        JOIN request_states s ON s.code = r.status
        LEFT JOIN domain_users eu ON eu.employee_id = e.id
        LEFT JOIN domain_users ru ON ru.id = r.requested_by_id
        LEFT JOIN domain_users au ON au.id = r.manager_decided_by AND r.status <> 'rejected_manager';

        CREATE TABLE request_list_rows (
            id                   INTEGER NOT NULL,
            status               TEXT NOT NULL,
            created_at           TEXT NOT NULL,
            manager_employee_id  INTEGER,
            cca_code             TEXT,
            employee_fold        TEXT,
            request_key          TEXT,
            citizen_id           TEXT,
            full_name            TEXT,
            employee_account     TEXT,
            system_account       TEXT,
            position             TEXT,
            department           TEXT,
            resign_date          TEXT,
            filed_time           TEXT,
            mail                 TEXT,
            requested_by         TEXT,
            first_approver       TEXT,
            first_decided_at     TEXT,
            wire_code            TEXT,
            reason               TEXT,
            manager_remark       TEXT,
            hr_remark            TEXT,
            PRIMARY KEY (status, created_at, id)
        ){ListRows.Clustered};
        CREATE UNIQUE INDEX ux_request_list_rows_id ON request_list_rows (id);
        INSERT INTO request_list_rows ({RowColumns}) SELECT {RowColumns} FROM request_row_source;

        """ + ListRows.Triggers(Shape, held: false);
}
