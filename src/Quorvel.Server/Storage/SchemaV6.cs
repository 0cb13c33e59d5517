using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Storage;

/// <summary>
/// A list row names its employee, and the employee's manager only while the request waits for one; the other lists
/// by manager find the manager's staff in the directory when they read. A change of manager of a thousand staff
/// rewrote the manager in the rows of all their requests, history too, scattered over the table as it is stored by
/// state and filing time: some thousand pages at every commit, most of the change's time. Now it rewrites only the
/// waiting rows, which lie together at the start of the table, while the first-level inbox and its count still read
/// one index range by manager. An update of a request's own manager account, which no row shows, no longer copies
/// its row either.
/// </summary>
internal static class SchemaV6
{
    private const string RowColumns = """
        id, status, created_at, employee_id, waiting_manager_id, cca_code, employee_fold,
        request_key, citizen_id, full_name, employee_account, system_account, position, department,
        resign_date, filed_time, mail, requested_by, first_approver, first_decided_at,
        wire_code, reason, manager_remark, hr_remark
        """;

    /// <summary>The rows copied again after updates of what they show: the requests' columns the rows are made of, the employee's.</summary>
    public static readonly RowShape Shape = new(RowColumns,
        """
        AFTER UPDATE OF id, status, created_at, employee_id, request_key, resign_date, filed_time, reason, requested_by_id,
            manager_decided_by, manager_decided_at, manager_remark, hr_remark ON resignation_requests
        """,
        "AFTER UPDATE OF id, citizen_id, full_name, system_account, position, department_id, mail, manager_id, cca_code, search_fold ON employees");

    // App1 (the first-level approver) is empty while nobody approved: also after a manager's rejection.
    public static readonly string Sql = ListRows.DropTriggers + $"""
        DROP TABLE request_list_rows;
        DROP VIEW request_row_source;

        CREATE VIEW request_row_source AS
        SELECT r.id, r.status, r.created_at, r.employee_id,
               CASE WHEN r.status = 'waiting_manager' THEN e.manager_id END AS waiting_manager_id, e.cca_code, e.search_fold AS employee_fold,
               r.request_key, e.citizen_id, e.full_name, eu.user_name AS employee_account, e.system_account, e.position,
               d.name AS department, r.resign_date, r.filed_time, e.mail, ru.user_name AS requested_by,
               au.user_name AS first_approver, CASE WHEN au.id IS NULL THEN NULL ELSE r.manager_decided_at END AS first_decided_at,
               s.wire_code, r.reason, r.manager_remark, r.hr_remark,
               r.requested_by_id, r.entered_by_id, r.manager_decided_by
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
            employee_id          INTEGER NOT NULL,
            waiting_manager_id   INTEGER,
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
        -- The first-level inbox and its count read one range of this; the counts by code the other two.
        CREATE INDEX ix_request_list_rows_waiting_manager ON request_list_rows (waiting_manager_id) WHERE status = 'waiting_manager';
        CREATE INDEX ix_request_list_rows_waiting_manager_code ON request_list_rows (cca_code) WHERE status = 'waiting_manager';
        CREATE INDEX ix_request_list_rows_waiting_hr_code ON request_list_rows (cca_code) WHERE status = 'waiting_hr';
        INSERT INTO request_list_rows ({RowColumns}) SELECT {RowColumns} FROM request_row_source;

        """ + ListRows.Triggers(Shape, held: true);
}
