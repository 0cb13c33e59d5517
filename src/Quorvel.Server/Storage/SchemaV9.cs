namespace Quorvel.Server.Storage;

/// <summary>
/// The approved-request searches start from the employees whose key holds the text and read each one's list rows of
/// the states searched from an index by state and employee. They gathered every request of those employees instead
/// (at 100,000 staff "hùng" is 8,380 employees and 16,756 requests, de-duplicated in a temporary tree) and looked each
/// up in the list rows by id to test its state: a third of them were in it. A change of manager writes only the
/// waiting rows' manager, which the index does not hold.
/// </summary>
internal static class SchemaV9
{
    /// <summary>The index the searches read (their query names it: without statistics SQLite reads the state's rows in order instead).</summary>
    public const string StateEmployeeIndex = "ix_request_list_rows_state_employee";

    public const string Sql = $"CREATE INDEX {StateEmployeeIndex} ON request_list_rows (status, employee_id);";
}
