using Dapper;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Security;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Administration;

/// <summary>What an administration write did; the endpoints turn it into the answer the screen reads.</summary>
internal enum Outcome { Done, UnknownUser, Refused }

/// <summary>
/// The administration writes: levels, a user's codes, group-code mappings, the change of manager and the link of a
/// domain account to its employee. Each runs in one immediate transaction, so two calls at once queue rather than
/// interleave.
/// </summary>
internal sealed class AdministrationWrites(Database database, TimeProvider time)
{
    private string Now => Clock.Stamp(time.GetUtcNow());

    private static long? UserId(SqliteConnection c, SqliteTransaction tx, string name) =>
        c.QuerySingleOrDefault<long?>("SELECT id FROM domain_users WHERE user_key = @Key", new { Key = UserNames.Key(name) }, tx);

    /// <summary>The user's level, null without a role record or for an unknown user.</summary>
    public string? LevelOf(string user)
    {
        using var c = database.Open();
        return c.QuerySingleOrDefault<string?>("""
            SELECT r.role_code FROM domain_users u JOIN user_roles r ON r.user_id = u.id WHERE u.user_key = @Key
            """, new { Key = UserNames.Key(user) });
    }

    /// <summary>Sets the level (1 to 6) whether or not the user had one.</summary>
    public Outcome SetLevel(string user, int level)
    {
        if (level is < 1 or > 6) return Outcome.Refused;
        using var c = database.Open();
        using var tx = c.BeginTransaction(deferred: false);
        if (UserId(c, tx, user) is not { } id) return Outcome.UnknownUser;
        c.Execute("""
            INSERT INTO user_roles (user_id, role_code, updated_at) VALUES (@Id, @Role, @At)
            ON CONFLICT (user_id) DO UPDATE SET role_code = excluded.role_code, updated_at = excluded.updated_at
            """, new { Id = id, Role = level.ToString(System.Globalization.CultureInfo.InvariantCulture), At = Now }, tx);
        tx.Commit();
        return Outcome.Done;
    }

    /// <summary>The codes the code list shows: direct CCA codes and mapped group codes.</summary>
    public IReadOnlyList<string> CodesOf(string user)
    {
        using var c = database.Open();
        return c.Query<string>("""
            SELECT m.cca_code FROM user_cca m JOIN domain_users u ON u.id = m.user_id WHERE u.user_key = @Key
            UNION
            SELECT g.group_code FROM user_group_codes g JOIN domain_users u ON u.id = g.user_id WHERE u.user_key = @Key
            ORDER BY 1
            """, new { Key = UserNames.Key(user) }).ToList();
    }

    /// <summary>Removes the named codes (direct or group) from this user alone; the number removed.</summary>
    public (Outcome Outcome, int Removed) DeleteCodes(string user, IReadOnlyList<string> codes)
    {
        using var c = database.Open();
        using var tx = c.BeginTransaction(deferred: false);
        if (UserId(c, tx, user) is not { } id) return (Outcome.UnknownUser, 0);
        var removed = 0;
        foreach (var code in codes)
        {
            removed += c.Execute("DELETE FROM user_cca WHERE user_id = @Id AND cca_code = @Code", new { Id = id, Code = code }, tx);
            removed += c.Execute("DELETE FROM user_group_codes WHERE user_id = @Id AND group_code = @Code", new { Id = id, Code = code }, tx);
        }
        tx.Commit();
        return (Outcome.Done, removed);
    }

    /// <summary>
    /// Maps the named group codes to the user; codes already mapped stay as they are and unknown ones are skipped, so
    /// the form call and the blocking call of a pair give the same result. The answer is the number of named codes the
    /// user now has.
    /// </summary>
    public int MapGroupCodes(string user, IReadOnlyList<string> codes, string mappedBy)
    {
        using var c = database.Open();
        using var tx = c.BeginTransaction(deferred: false);
        if (UserId(c, tx, user) is not { } id) return 0;
        var mapped = 0;
        foreach (var code in codes)
        {
            if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM group_codes WHERE code = @Code", new { Code = code }, tx) == 0) continue;
            c.Execute("""
                INSERT INTO user_group_codes (user_id, group_code, mapped_by, mapped_at) VALUES (@Id, @Code, @By, @At)
                ON CONFLICT (user_id, group_code) DO NOTHING
                """, new { Id = id, Code = code, By = mappedBy, At = Now }, tx);
            mapped++;
        }
        tx.Commit();
        return mapped;
    }

    /// <summary>
    /// Hands what the old manager manages to the new one, all or nothing: the direct reports (never the new manager's
    /// own record, which would make them their own manager), the level-1 codes, and the requests waiting for the old
    /// manager (again not the new manager's own). A second call finds nothing left to move.
    /// </summary>
    public Outcome ChangeManager(string oldUser, string newUser, string changedBy)
    {
        if (UserNames.Same(oldUser, newUser)) return Outcome.Refused;
        using var c = database.Open();
        using var tx = c.BeginTransaction(deferred: false);
        var old = c.QuerySingleOrDefault<(long Id, long? Employee)?>(
            "SELECT id, employee_id FROM domain_users WHERE user_key = @Key", new { Key = UserNames.Key(oldUser) }, tx);
        var now = c.QuerySingleOrDefault<(long Id, long? Employee)?>(
            "SELECT id, employee_id FROM domain_users WHERE user_key = @Key", new { Key = UserNames.Key(newUser) }, tx);
        if (old is null || now is null) return Outcome.UnknownUser;
        if (now.Value.Employee is not { } newEmployee) return Outcome.Refused;
        // Each set moves in one statement, and the staff's waiting list rows get their new manager once at the end
        // instead of a trigger run per employee.
        var p = new { Old = old.Value.Id, OldEmployee = old.Value.Employee, New = now.Value.Id, NewEmployee = newEmployee, By = changedBy, At = Now };
        ListRows.Hold(c, tx);
        c.Execute("UPDATE employees SET manager_id = @NewEmployee WHERE manager_id = @OldEmployee AND id <> @NewEmployee", p, tx);
        c.Execute("""
            INSERT INTO user_cca (user_id, cca_code, level, mapped_by, mapped_at)
            SELECT @New, cca_code, 1, @By, @At FROM user_cca WHERE user_id = @Old AND level = 1
            ON CONFLICT (user_id, cca_code) DO NOTHING
            """, p, tx);
        c.Execute("DELETE FROM user_cca WHERE user_id = @Old AND level = 1", p, tx);
        c.Execute("""
            UPDATE resignation_requests SET manager_id = @New WHERE manager_id = @Old AND status = 'waiting_manager' AND employee_id <> @NewEmployee
            """, p, tx);
        // A row shows the manager only while it waits for one; a request's own manager account is no part of a row.
        ListRows.HandWaitingRowsOver(c, tx, p);
        tx.Commit();
        return Outcome.Done;
    }

    /// <summary>Links a domain account to the employee of a staff code; refused for unknown ones and for an employee another account holds.</summary>
    public Outcome LinkAccount(string user, string staffCode)
    {
        using var c = database.Open();
        using var tx = c.BeginTransaction(deferred: false);
        if (UserId(c, tx, user) is not { } id) return Outcome.UnknownUser;
        var employee = c.QuerySingleOrDefault<long?>("SELECT id FROM employees WHERE staff_code = @Code", new { Code = staffCode.Trim() }, tx);
        if (employee is null) return Outcome.Refused;
        var holder = c.QuerySingleOrDefault<long?>("SELECT id FROM domain_users WHERE employee_id = @E", new { E = employee }, tx);
        if (holder is not null && holder != id) return Outcome.Refused;
        c.Execute("UPDATE domain_users SET employee_id = @E WHERE id = @Id", new { E = employee, Id = id }, tx);
        tx.Commit();
        return Outcome.Done;
    }
}
