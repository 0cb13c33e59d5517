using Microsoft.Data.Sqlite;
using Quorvel.Server.Lists;
using Quorvel.Server.Security;
using Quorvel.Server.Storage;

namespace Quorvel.Server.Decisions;

/// <summary>What an actor does to a request.</summary>
internal enum Decision
{
    ManagerApprove,
    ManagerReject,
    HrApprove,
    HrReject,
    Cancel,
}

/// <summary>
/// One move of the state machine: the states it leaves, the state it reaches, who may make it (SQL over the request
/// r, its employee e and the acting user @User), and the columns that keep who, when and the remark.
/// </summary>
internal sealed record Transition(
    Decision Decision, string[] From, string To, string Who, string ByColumn, string AtColumn, string? RemarkColumn, string Action);

/// <summary>
/// The workflow, in one place: waiting for the manager, then for HR, then approved; either level may reject with a
/// remark; an administrator cancels from either waiting state. The states are the rows of request_states.
/// </summary>
internal static class Workflow
{
    /// <summary>Administrators cancel the requests of the staff in their codes.</summary>
    public const string AdministratorsStaff = $"e.cca_code IN ({Scope.AllCodes})";

    private static readonly Transition[] Transitions =
    [
        new(Decision.ManagerApprove, ["waiting_manager"], "waiting_hr", Scope.ManagersStaff,
            "manager_decided_by", "manager_decided_at", null, "manager_approved"),
        new(Decision.ManagerReject, ["waiting_manager"], "rejected_manager", Scope.ManagersStaff,
            "manager_decided_by", "manager_decided_at", "manager_remark", "manager_rejected"),
        new(Decision.HrApprove, ["waiting_hr"], "approved", Scope.SecondLevelStaff,
            "hr_decided_by", "hr_decided_at", null, "hr_approved"),
        new(Decision.HrReject, ["waiting_hr"], "rejected_hr", Scope.SecondLevelStaff,
            "hr_decided_by", "hr_decided_at", "hr_remark", "hr_rejected"),
        new(Decision.Cancel, ["waiting_manager", "waiting_hr"], "cancelled", AdministratorsStaff,
            "cancelled_by", "cancelled_at", null, "cancelled"),
    ];

    public static Transition Of(Decision decision) => Transitions.Single(t => t.Decision == decision);

    /// <summary>Only the administrator's role cancels; the other moves are decided by the relation and the codes alone.</summary>
    public static bool RoleMay(SessionUser session, Decision decision) => decision != Decision.Cancel || session.RoleCode == "4";
}

/// <summary>How a decision ended: how many requests it covers, or refused (nothing changed).</summary>
internal readonly record struct DecisionOutcome(bool Done, int Requests)
{
    public static readonly DecisionOutcome Refused = new(false, 0);
}

/// <summary>
/// Makes decisions over one or many requests, all or nothing in one transaction. A request that has already taken
/// this very move by this very actor counts as done (the client's pair of calls, a double tap); a reject's remark that
/// arrives only with the repeat is kept. Anything else not waiting for the move refuses the whole decision.
/// </summary>
internal sealed class RequestDecisions(Database database, TimeProvider time)
{
    public DecisionOutcome Decide(SessionUser session, Decision decision, IReadOnlyList<string> keys, string remark)
    {
        keys = keys.Distinct(StringComparer.Ordinal).ToList();
        if (keys.Count == 0 || !Workflow.RoleMay(session, decision)) return DecisionOutcome.Refused;
        var t = Workflow.Of(decision);
        var now = Clock.Stamp(time.GetUtcNow());
        using var c = database.Open();
        // An immediate transaction takes the write lock first, so two identical decisions at once are one after the other.
        using var tx = c.BeginTransaction(deferred: false);

        using var find = Command(c, tx, $"""
            SELECT r.id, r.status, r.{t.ByColumn}, {(t.RemarkColumn is null ? "''" : "r." + t.RemarkColumn)},
                   CASE WHEN {t.Who} THEN 1 ELSE 0 END
            FROM resignation_requests r JOIN employees e ON e.id = r.employee_id
            WHERE r.request_key = @Key
            """, "@Key", "@User");
        find.Parameters["@User"].Value = session.UserId;

        var moves = new List<(long Id, string From)>(keys.Count);
        var remarks = new List<long>();
        foreach (var key in keys)
        {
            find.Parameters["@Key"].Value = key;
            using var r = find.ExecuteReader();
            if (!r.Read() || r.GetInt64(4) == 0) return DecisionOutcome.Refused;
            var (id, status) = (r.GetInt64(0), r.GetString(1));
            if (t.From.Contains(status)) moves.Add((id, status));
            else if (status == t.To && !r.IsDBNull(2) && r.GetInt64(2) == session.UserId)
            {
                if (t.RemarkColumn is not null && remark.Length > 0 && r.GetString(3).Length == 0) remarks.Add(id);
            }
            else return DecisionOutcome.Refused;
        }

        using var move = Command(c, tx, $"""
            UPDATE resignation_requests SET status = @To, {t.ByColumn} = @User, {t.AtColumn} = @Now,
                {(t.RemarkColumn is null ? "" : t.RemarkColumn + " = @Remark,")} updated_at = @Now
            WHERE id = @Id AND status = @From
            """, "@To", "@User", "@Now", "@Remark", "@Id", "@From");
        using var keepRemark = Command(c, tx, t.RemarkColumn is null ? "SELECT 1" : $"""
            UPDATE resignation_requests SET {t.RemarkColumn} = @Remark, updated_at = @Now WHERE id = @Id AND {t.RemarkColumn} = ''
            """, "@Remark", "@Now", "@Id");
        using var history = Command(c, tx, """
            INSERT INTO request_history (request_id, action, actor_id, remark, at) VALUES (@Id, @Action, @User, @Remark, @Now)
            """, "@Id", "@Action", "@User", "@Remark", "@Now");
        foreach (var cmd in new[] { move, keepRemark, history })
        {
            Set(cmd, "@User", session.UserId);
            Set(cmd, "@Now", now);
            Set(cmd, "@Remark", remark);
            Set(cmd, "@To", t.To);
        }

        foreach (var (id, from) in moves)
        {
            move.Parameters["@Id"].Value = id;
            move.Parameters["@From"].Value = from;
            // The write lock is held, so the state read above is still the state.
            if (move.ExecuteNonQuery() != 1) return DecisionOutcome.Refused;
            Record(history, id, t.Action);
        }
        foreach (var id in remarks)
        {
            keepRemark.Parameters["@Id"].Value = id;
            if (keepRemark.ExecuteNonQuery() == 1) Record(history, id, "remark");
        }
        tx.Commit();
        return new DecisionOutcome(true, keys.Count);
    }

    private static void Record(SqliteCommand history, long id, string action)
    {
        history.Parameters["@Id"].Value = id;
        history.Parameters["@Action"].Value = action;
        history.ExecuteNonQuery();
    }

    private static void Set(SqliteCommand cmd, string name, object value)
    {
        if (cmd.Parameters.Contains(name)) cmd.Parameters[name].Value = value;
    }

    // A command prepared once and run for every request of a bulk decision.
    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction tx, string sql, params string[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, DBNull.Value));
        cmd.Prepare();
        return cmd;
    }
}
