using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Storage;

/// <summary>
/// Lists for a company of 100,000: the trigram indexes of the searches (<see cref="TextSearch"/>), and the request
/// lists' index by state and filing order carrying the employee, so that a list reads a request's row only for the
/// requests of the staff it shows.
/// </summary>
internal static class SchemaV3
{
    public static readonly string Sql = """
        DROP INDEX ix_requests_status_created;
        CREATE INDEX ix_requests_status_order ON resignation_requests (status, created_at, id, employee_id);

        """ + TextSearch.Schema;
}
