using Dapper;
using Quorvel.Server.Lists;
using Quorvel.Server.Security;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;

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

        // Set-based, a statement for all the ids: a bulk of a thousand is three statements, not three thousand.
        var found = c.Query<(long Id, string Status, long? By, string Remark, long MayDecide)>($"""
            SELECT r.id, r.status, r.{t.ByColumn}, {(t.RemarkColumn is null ? "''" : "r." + t.RemarkColumn)},
                   CASE WHEN {t.Who} THEN 1 ELSE 0 END
            FROM resignation_requests r JOIN employees e ON e.id = r.employee_id
            WHERE r.request_key IN ({ValueList.Of("@Keys")})
            """, new { Keys = ValueList.Text(keys), User = session.UserId }, tx).ToList();
        // Keys are unique: one missing is an unknown id.
        if (found.Count != keys.Count) return DecisionOutcome.Refused;

        var moves = new List<long>(found.Count);
        var remarks = new List<long>();
        foreach (var r in found)
        {
            if (r.MayDecide == 0) return DecisionOutcome.Refused;
            if (t.From.Contains(r.Status)) moves.Add(r.Id);
            else if (r.Status == t.To && r.By == session.UserId)
            {
                if (t.RemarkColumn is not null && remark.Length > 0 && r.Remark.Length == 0) remarks.Add(r.Id);
            }
            else return DecisionOutcome.Refused;
        }

        var args = new { Ids = ValueList.Text(moves), From = ValueList.Text(t.From), t.To, User = session.UserId, Now = now, Remark = remark, t.Action };
        var written = moves.Concat(remarks).ToList();
        // The list rows of all the requests written are copied once at the end, not a trigger run per request.
        if (written.Count > 0) ListRows.Hold(c, tx);
        if (moves.Count > 0)
        {
            var moved = c.Execute($"""
                UPDATE resignation_requests SET status = @To, {t.ByColumn} = @User, {t.AtColumn} = @Now,
                    {(t.RemarkColumn is null ? "" : t.RemarkColumn + " = @Remark,")} updated_at = @Now
                WHERE id IN ({ValueList.Of("@Ids")}) AND status IN ({ValueList.Of("@From")})
                """, args, tx);
            // The write lock is held, so the states read above are still the states.
            if (moved != moves.Count) return DecisionOutcome.Refused;
            c.Execute($"""
                INSERT INTO request_history (request_id, action, actor_id, remark, at)
                SELECT id, @Action, @User, @Remark, @Now FROM resignation_requests WHERE id IN ({ValueList.Of("@Ids")}) ORDER BY id
                """, args, tx);
        }
        if (remarks.Count > 0)
        {
            c.Execute($"""
                UPDATE resignation_requests SET {t.RemarkColumn} = @Remark, updated_at = @Now WHERE id IN ({ValueList.Of("@Ids")})
                """, new { Ids = ValueList.Text(remarks), Remark = remark, Now = now }, tx);
            c.Execute($"""
                INSERT INTO request_history (request_id, action, actor_id, remark, at)
                SELECT id, 'remark', @User, @Remark, @Now FROM resignation_requests WHERE id IN ({ValueList.Of("@Ids")}) ORDER BY id
                """, new { Ids = ValueList.Text(remarks), User = session.UserId, Remark = remark, Now = now }, tx);
        }
        if (written.Count > 0) ListRows.CopyAgain(c, tx, ValueList.Of("@Ids"), new { Ids = ValueList.Text(written) });
        tx.Commit();
        return new DecisionOutcome(true, keys.Count);
    }
}
