namespace Quorvel.Server.Storage;

/// <summary>
/// The long lists read their rows from indexes that hold everything they send, in the order they send it, instead
/// of a lookup in the table for each row. The first-level inbox: through the narrow index by manager, each of a large
/// manager's waiting rows cost a lookup (9,352 of them for a manager of 37,000 staff, most of the query's time); the
/// narrow index stays for the counts, which read it alone, and only the waiting rows are in the new one. The
/// directory and the request entry list: every active employee in staff-code order, 100,000 lookups at that size.
/// </summary>
internal static class SchemaV7
{
    /// <summary>The index the inbox read (its query named it); schema 8 drops it again.</summary>
    public const string ManagerInboxIndex = "ix_request_list_rows_manager_inbox";

    /// <summary>The index the whole-staff lists read.</summary>
    public const string StaffListsIndex = "ix_employees_staff_lists";

    public const string ManagerInboxSql = $"""
        CREATE INDEX {ManagerInboxIndex} ON request_list_rows (
            waiting_manager_id, created_at, id, request_key, citizen_id, full_name, employee_account, system_account,
            position, department, resign_date, filed_time, mail, requested_by, first_approver, first_decided_at,
            wire_code, reason, manager_remark, hr_remark)
        WHERE status = 'waiting_manager';

        """;

    public const string StaffListsSql = $"""
        CREATE INDEX {StaffListsIndex} ON employees (
            active, staff_code, employee_code, full_name, position, department_id, mail, phone, type_code, cca_code, image_ref);
        """;

    public const string Sql = ManagerInboxSql + StaffListsSql;
}
