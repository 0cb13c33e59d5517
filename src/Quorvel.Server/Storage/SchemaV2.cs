/*
 * Adds a folded search column to five tables, along with the indexes the lists read by, and fills
 * the new columns for rows already stored. Sql must run before Backfill, which writes the columns
 * Sql adds. Backfill reads each table, builds the keys in C# through SearchKeys and updates row by
 * row in the caller's transaction. The demo seeder builds its keys through the same SearchKeys
 * methods, so changing one of them leaves stored keys in the old form until they are written
 * again.
 */
using Dapper;
using Microsoft.Data.Sqlite;

namespace Quorvel.Server.Storage;

/// <summary>
/// Folded search keys (see <see cref="SearchKeys"/>), so that a search folds only its own text, and the indexes the
/// lists read by. Every write of a name must write its key too.
/// </summary>
internal static class SchemaV2
{
    /// <summary>
    /// SQLite adds a NOT NULL column to a filled table only with a non-null default, so old rows
    /// hold '' until Backfill replaces it. SchemaV3 drops ix_requests_status_created by name, so
    /// that name must stay.
    /// </summary>
    public const string Sql = """
        ALTER TABLE employees ADD COLUMN search_fold TEXT NOT NULL DEFAULT '';
        ALTER TABLE departments ADD COLUMN name_fold TEXT NOT NULL DEFAULT '';
        ALTER TABLE domain_users ADD COLUMN search_fold TEXT NOT NULL DEFAULT '';
        ALTER TABLE group_codes ADD COLUMN search_fold TEXT NOT NULL DEFAULT '';
        ALTER TABLE cca_codes ADD COLUMN search_fold TEXT NOT NULL DEFAULT '';

        CREATE INDEX ix_employees_staff_order ON employees (active, staff_code);
        -- Lists of one state come out in filing order without a sort.
        CREATE INDEX ix_requests_status_created ON resignation_requests (status, created_at, id);
        CREATE INDEX ix_requests_entered ON resignation_requests (entered_by_id);
        CREATE INDEX ix_requests_requested ON resignation_requests (requested_by_id);
        CREATE INDEX ix_user_cca_user_level ON user_cca (user_id, level);
        """;

    /// <summary>Fills the keys of the rows that a first-schema database already holds.</summary>
    public static void Backfill(SqliteConnection c, SqliteTransaction tx)
    {
        // ToList holds the whole result in memory before the first UPDATE, so no reader is open on
        // the table being written. Dapper fills the tuple by column position, so the SELECT must
        // keep the tuple's order.
        foreach (var e in c.Query<(long Id, string Name, string Staff, string Code, string? Cca)>(
                     "SELECT id, full_name, staff_code, employee_code, cca_code FROM employees", transaction: tx).ToList())
            c.Execute("UPDATE employees SET search_fold = @Key WHERE id = @Id",
                new { Key = SearchKeys.Employee(e.Name, e.Staff, e.Code, e.Cca), e.Id }, tx);
        foreach (var d in c.Query<(long Id, string Name)>("SELECT id, name FROM departments", transaction: tx).ToList())
            c.Execute("UPDATE departments SET name_fold = @Key WHERE id = @Id", new { Key = SearchKeys.Department(d.Name), d.Id }, tx);
        foreach (var u in c.Query<(long Id, string Name, string Display)>(
                     "SELECT id, user_name, display_name FROM domain_users", transaction: tx).ToList())
            c.Execute("UPDATE domain_users SET search_fold = @Key WHERE id = @Id",
                new { Key = SearchKeys.DomainUser(u.Name, u.Display), u.Id }, tx);
        // Rows of the two code tables are found by their code, not by an id, and share one key
        // formula.
        foreach (var g in c.Query<(string Code, string Name)>("SELECT code, name FROM group_codes", transaction: tx).ToList())
            c.Execute("UPDATE group_codes SET search_fold = @Key WHERE code = @Code", new { Key = SearchKeys.Code(g.Code, g.Name), g.Code }, tx);
        foreach (var g in c.Query<(string Code, string Name)>("SELECT code, name FROM cca_codes", transaction: tx).ToList())
            c.Execute("UPDATE cca_codes SET search_fold = @Key WHERE code = @Code", new { Key = SearchKeys.Code(g.Code, g.Name), g.Code }, tx);
    }
}

/// <summary>The folded keys that the search columns hold: what a search text is matched against.</summary>
internal static class SearchKeys
{
    public static string Employee(string fullName, string staffCode, string employeeCode, string? ccaCode) =>
        Wire.TextFolding.Key(fullName, staffCode, employeeCode, ccaCode);

    public static string Department(string name) => Wire.TextFolding.Fold(name);

    public static string DomainUser(string userName, string displayName) => Wire.TextFolding.Key(userName, displayName);

    public static string Code(string code, string name) => Wire.TextFolding.Key(code, name);
}
