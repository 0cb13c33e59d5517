using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Storage;

/// <summary>
/// Writes over many requests or staff copy their list rows in one statement: the triggers that a bulk decision and
/// a change of manager fire stand aside while such a write holds them (<see cref="ListRows.Hold"/>). And the pending
/// counts, which every signed-in client asks for every 30 seconds, count entries of an index of the waiting rows by manager
/// or code instead of reading every row of a state (at 100,000 staff some 25,000 rows per count). The requests' own
/// indexes by state, which the lists no longer read, are gone.
/// </summary>
internal static class SchemaV5
{
    public static readonly string Sql = """
        CREATE TABLE request_rows_held (held INTEGER PRIMARY KEY CHECK (held = 1));

        """ + ListRows.HeldTriggers(SchemaV4.Shape) + CountIndexes + """
        -- The requests by state: since the lists read their rows, no query reads these, and a decision moved every
        -- request it made in both.
        DROP INDEX ix_requests_status;
        DROP INDEX ix_requests_status_order;

        """;

    /// <summary>The count indexes as this schema made them.</summary>
    public const string CountIndexes = """
        -- Only the rows of the two waiting states, which is all the counts read: a decision that closes a request
        -- leaves these indexes rather than moving inside them.
        CREATE INDEX ix_request_list_rows_waiting_manager ON request_list_rows (manager_employee_id) WHERE status = 'waiting_manager';
        CREATE INDEX ix_request_list_rows_waiting_manager_code ON request_list_rows (cca_code) WHERE status = 'waiting_manager';
        CREATE INDEX ix_request_list_rows_waiting_hr_code ON request_list_rows (cca_code) WHERE status = 'waiting_hr';

        """;
}
