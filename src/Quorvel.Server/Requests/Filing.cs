using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Lists;
using Quorvel.Server.Security;
using Quorvel.Server.Storage;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Requests;

/// <summary>What a filing asks for: one or more employee ids, the day, the time of filing, the reason, on whose behalf.</summary>
internal sealed record FilingRequest(IReadOnlyList<string> EmployeeCodes, DateOnly ResignDate, string FiledTime, string Reason, string OnBehalfOf);

/// <summary>Why a filing was refused; the caller answers it with a word the client reads as failure.</summary>
internal enum Refusal
{
    None,
    NotOnBehalf,
    UnknownAccount,
    UnknownEmployee,
    OutOfScope,
    TooOld,
    AlreadyOpen,
}

/// <summary>
/// Files resignation requests. A request waits for the employee's manager; a whole bulk filing is one transaction,
/// all or nothing. An open request identical to the one asked for counts as filed, so the client's pair of calls and
/// a double tap file once.
/// </summary>
internal sealed class Filing(Database database, TimeProvider time)
{
    /// <summary>How far back a date may be for every role but "1": the age in whole days is at most this.</summary>
    public const int MaxAgeDays = 60;

    /// <summary>The signed number of whole days from the day's midnight to now, truncated toward zero.</summary>
    public static int AgeInDays(DateOnly day, DateTime nowLocal) =>
        (int)Math.Truncate((nowLocal - day.ToDateTime(TimeOnly.MinValue)).TotalDays);

    public Refusal File(SessionUser session, FilingRequest request)
    {
        if (session.RoleCode != "1" && AgeInDays(request.ResignDate, time.GetLocalNow().DateTime) > MaxAgeDays) return Refusal.TooOld;
        using var c = database.Open();
        using var tx = c.BeginTransaction();
        var requester = session.UserId;
        if (!string.IsNullOrWhiteSpace(request.OnBehalfOf) && !UserNames.Same(request.OnBehalfOf, session.UserName))
        {
            // Only role "1" files on behalf of another account, and only of one that exists.
            if (session.RoleCode != "1") return Refusal.NotOnBehalf;
            var other = c.QuerySingleOrDefault<long?>("SELECT id FROM domain_users WHERE user_key = @Key",
                new { Key = UserNames.Key(request.OnBehalfOf) }, tx);
            if (other is null) return Refusal.UnknownAccount;
            requester = other.Value;
        }
        var now = Clock.Stamp(time.GetUtcNow());
        var day = Clock.Day(request.ResignDate);
        var nextId = c.ExecuteScalar<long>("SELECT COALESCE(MAX(id), 0) FROM resignation_requests", transaction: tx);
        foreach (var code in request.EmployeeCodes)
        {
            var employee = c.QuerySingleOrDefault<(long Id, long InScope, long? Manager)?>($"""
                SELECT e.id, CASE WHEN {Scope.Staff(session.RoleCode)} THEN 1 ELSE 0 END,
                       (SELECT m.id FROM domain_users m WHERE m.employee_id = e.manager_id ORDER BY m.id LIMIT 1)
                FROM employees e WHERE (e.employee_code = @Code OR e.staff_code = @Code) AND e.active = 1
                """, new { Code = code, User = session.UserId }, tx);
            if (employee is null) return Refusal.UnknownEmployee;
            if (employee.Value.InScope == 0) return Refusal.OutOfScope;
            var open = c.QuerySingleOrDefault<(string Day, string Reason, long Requester)?>("""
                SELECT resign_date, reason, requested_by_id FROM resignation_requests
                WHERE employee_id = @Id AND status IN ('waiting_manager', 'waiting_hr')
                """, new { employee.Value.Id }, tx);
            if (open is { } o)
            {
                if (o.Day == day && o.Reason == request.Reason && o.Requester == requester) continue;
                return Refusal.AlreadyOpen;
            }
            var id = ++nextId;
            try
            {
                c.Execute("""
                    INSERT INTO resignation_requests (id, request_key, employee_id, resign_date, filed_time, reason,
                        requested_by_id, entered_by_id, status, manager_id, created_at, updated_at)
                    VALUES (@Id, @Key, @Employee, @Day, @Time, @Reason, @Requester, @Filer, 'waiting_manager', @Manager, @Now, @Now)
                    """,
                    new { Id = id, Key = RequestKey(id), Employee = employee.Value.Id, Day = day, Time = request.FiledTime,
                          request.Reason, Requester = requester, Filer = session.UserId, employee.Value.Manager, Now = now }, tx);
            }
            catch (SqliteException e) when (Database.IsConstraintViolation(e))
            {
                return Refusal.AlreadyOpen;
            }
            c.Execute("INSERT INTO request_history (request_id, action, actor_id, remark, at) VALUES (@Id, 'filed', @Filer, '', @Now)",
                new { Id = id, Filer = session.UserId, Now = now }, tx);
        }
        tx.Commit();
        return Refusal.None;
    }

    /// <summary>Keeps the name of an uploaded picture for the employee, when the employee is the uploader's to file for.</summary>
    public bool StorePicture(SessionUser session, string employeeCode, string content)
    {
        using var c = database.Open();
        var inScope = c.ExecuteScalar<long>($"""
            SELECT COUNT(*) FROM employees e WHERE (e.employee_code = @Code OR e.staff_code = @Code) AND e.active = 1 AND {Scope.Staff(session.RoleCode)}
            """, new { Code = employeeCode, User = session.UserId });
        if (inScope == 0) return false;
        c.Execute("""
            INSERT INTO request_pictures (employee_code, content, uploaded_by, uploaded_at) VALUES (@Code, @Content, @User, @Now)
            """, new { Code = employeeCode, Content = content, User = session.UserId, Now = Clock.Stamp(time.GetUtcNow()) });
        return true;
    }

    /// <summary>
    /// The employee record the request form fills from, when the employee is the user's to file for; else "". The
    /// row picker sends the staff code, the record answers the employee id, so either finds the employee.
    /// </summary>
    public string EmployeeRecord(SessionUser session, string employeeCode)
    {
        using var c = database.Open();
        var e = c.QuerySingleOrDefault<(string Code, string Staff, string Name, string? Account, string Position, string Department,
            string? System, string? Mail)?>($"""
            SELECT e.employee_code, e.staff_code, e.full_name,
                   (SELECT u.user_name FROM domain_users u WHERE u.employee_id = e.id ORDER BY u.id LIMIT 1),
                   e.position, d.name, e.system_account, e.mail
            FROM employees e JOIN departments d ON d.id = e.department_id
            WHERE (e.employee_code = @Code OR e.staff_code = @Code) AND e.active = 1 AND {Scope.Staff(session.RoleCode)}
            """, new { Code = employeeCode, User = session.UserId });
        if (e is not { } r) return "";
        return new TaggedRecords().Field("Emp:", r.Code).Field("St:", r.Staff).Field("Na:", r.Name).Field("Do:", r.Account)
            .Field("Po:", r.Position).Field("De:", r.Department).Field("Dos:", r.System).Field("Em:", r.Mail).Field("Re:", "")
            .EndRecord().ToString();
    }

    internal static string RequestKey(long id) => "RS" + id.ToString("D8", CultureInfo.InvariantCulture);
}
