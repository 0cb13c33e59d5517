namespace Quorvel.Server.Storage.Sqlite;

/// <summary>
/// Trigram indexes (FTS5) over the folded search keys and the request keys. A search with a text of three letters or
/// more reads the rows whose key holds it from the index instead of testing every key; the lists still match those
/// rows with the same LIKE as without the index, so the index only ever narrows, never decides.
/// </summary>
internal static class TextSearch
{
    /// <summary>Texts shorter than a trigram find nothing in the index: they are matched by reading every key.</summary>
    public const int Shortest = 3;

    /// <summary>Whether a folded search text can be looked up.</summary>
    public static bool Indexed(string folded) => folded.EnumerateRunes().Count() >= Shortest;

    /// <summary>The index query for the text (a phrase: the letters in a row, as typed); bound as @Phrase.</summary>
    public static string Phrase(string folded) => "\"" + folded.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    /// <summary>Ids of the employees whose folded key holds @Phrase (column id).</summary>
    public const string Employees = "SELECT rowid AS id FROM employees_search WHERE employees_search MATCH @Phrase";

    /// <summary>Ids of the domain accounts whose folded key holds @Phrase (column id).</summary>
    public const string DomainUsers = "SELECT rowid AS id FROM domain_users_search WHERE domain_users_search MATCH @Phrase";

    /// <summary>Ids of the requests whose key holds @Phrase, in any case (column id).</summary>
    public const string RequestKeys = "SELECT rowid AS id FROM request_keys_search WHERE request_keys_search MATCH @Phrase";

    /// <summary>
    /// The indexes, filled from the rows there are, and the triggers that keep them in step with every later write
    /// (an external-content index must be told the old value of a row it forgets).
    /// </summary>
    public static readonly string Schema = string.Concat(
        Index("employees_search", "employees", "id", "search_fold"),
        Index("domain_users_search", "domain_users", "id", "search_fold"),
        Index("request_keys_search", "resignation_requests", "id", "request_key"));

    private static string Index(string index, string table, string id, string column) => $"""
        CREATE VIRTUAL TABLE {index} USING fts5({column}, content='{table}', content_rowid='{id}', tokenize='trigram');
        INSERT INTO {index} ({index}) VALUES ('rebuild');
        CREATE TRIGGER {index}_insert AFTER INSERT ON {table} BEGIN
            INSERT INTO {index} (rowid, {column}) VALUES (new.{id}, new.{column});
        END;
        CREATE TRIGGER {index}_delete AFTER DELETE ON {table} BEGIN
            INSERT INTO {index} ({index}, rowid, {column}) VALUES ('delete', old.{id}, old.{column});
        END;
        CREATE TRIGGER {index}_update AFTER UPDATE OF {id}, {column} ON {table} BEGIN
            INSERT INTO {index} ({index}, rowid, {column}) VALUES ('delete', old.{id}, old.{column});
            INSERT INTO {index} (rowid, {column}) VALUES (new.{id}, new.{column});
        END;

        """;
}
