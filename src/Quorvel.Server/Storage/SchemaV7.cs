namespace Quorvel.Server.Storage;

/// <summary>
/// The first-level inbox reads its rows from an index that holds everything it sends, in the order it sends them.
/// Read through the narrow index by manager, each of a large manager's waiting rows cost a lookup in the table (9,352
/// of them for a manager of 37,000 staff, most of the query's time). The narrow index stays for the counts, which
/// read it alone. Only the waiting rows are in it: a few hundred bytes more written for each.
/// </summary>
internal static class SchemaV7
{
    /// <summary>The index the inbox reads (its query names it, so that a plan without it cannot be chosen quietly).</summary>
    public const string ManagerInboxIndex = "ix_request_list_rows_manager_inbox";

    public const string Sql = $"""
        CREATE INDEX {ManagerInboxIndex} ON request_list_rows (
            waiting_manager_id, created_at, id, request_key, citizen_id, full_name, employee_account, system_account,
            position, department, resign_date, filed_time, mail, requested_by, first_approver, first_decided_at,
            wire_code, reason, manager_remark, hr_remark)
        WHERE status = 'waiting_manager';
        """;
}
