namespace Quorvel.Server.Storage;

/// <summary>
/// Drops the first-level inbox's index of schema 7 again. It took the inbox's SQLite time from 12 to 4 ms at 100,000
/// staff, but a change of manager rewrites every moved waiting row's entry in it, a few hundred bytes each: the
/// change of 1,000 staff went from 44 to 61 ms, runs in turn. The inbox reads the narrow index by manager again.
/// </summary>
internal static class SchemaV8
{
    public const string Sql = $"DROP INDEX {SchemaV7.ManagerInboxIndex};";
}
