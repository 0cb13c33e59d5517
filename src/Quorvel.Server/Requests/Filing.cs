using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Lists;
using Quorvel.Server.Security;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;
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
        // One read for every id and one write each for the requests and their history, whatever the number of ids.
        var found = c.Query<(string Code, long? Id, long InScope, long? Manager, string? OpenDay, string? OpenReason, long? OpenRequester)>($"""
            SELECT j.value, e.id, CASE WHEN e.id IS NOT NULL AND {Scope.Staff(session.RoleCode)} THEN 1 ELSE 0 END,
                   (SELECT m.id FROM domain_users m WHERE m.employee_id = e.manager_id ORDER BY m.id LIMIT 1),
                   o.resign_date, o.reason, o.requested_by_id
            FROM ({ValueList.WithPlaces("@Codes")}) j
            LEFT JOIN employees e ON e.id = COALESCE(
                (SELECT x.id FROM employees x WHERE x.employee_code = j.value AND x.active = 1),
                (SELECT x.id FROM employees x WHERE x.staff_code = j.value AND x.active = 1))
            LEFT JOIN resignation_requests o ON o.employee_id = e.id AND o.status IN ('waiting_manager', 'waiting_hr')
            ORDER BY j.place
            """, new { Codes = ValueList.Text(request.EmployeeCodes), User = session.UserId }, tx).ToList();
        var nextId = c.ExecuteScalar<long>("SELECT COALESCE(MAX(id), 0) FROM resignation_requests", transaction: tx);
        var rows = new List<object>();
        var seen = new HashSet<long>();
        foreach (var f in found)
        {
            if (f.Id is not { } employee) return Refusal.UnknownEmployee;
            if (f.InScope == 0) return Refusal.OutOfScope;
            if (!seen.Add(employee)) continue;
            if (f.OpenDay is not null)
            {
                if (f.OpenDay == day && f.OpenReason == request.Reason && f.OpenRequester == requester) continue;
                return Refusal.AlreadyOpen;
            }

            var id = ++nextId;
            rows.Add(new { i = id, k = RequestKey(id), e = employee, m = f.Manager });
        }

        if (rows.Count > 0)
        {
            var args = new { Rows = ValueList.Text(rows), Day = day, Time = request.FiledTime, request.Reason, Requester = requester,
                             Filer = session.UserId, Now = now };
            try
            {
                c.Execute($"""
                    INSERT INTO resignation_requests (id, request_key, employee_id, resign_date, filed_time, reason,
                        requested_by_id, entered_by_id, status, manager_id, created_at, updated_at)
                    SELECT r.i, r.k, r.e, @Day, @Time, @Reason, @Requester, @Filer, 'waiting_manager', r.m, @Now, @Now
                    FROM ({ValueList.Rows("@Rows", "i", "k", "e", "m")}) r
                    """, args, tx);
            }
            catch (SqliteException e) when (Database.IsConstraintViolation(e))
            {
                return Refusal.AlreadyOpen;
            }

            c.Execute($"""
                INSERT INTO request_history (request_id, action, actor_id, remark, at)
                SELECT r.i, 'filed', @Filer, '', @Now FROM ({ValueList.Rows("@Rows", "i")}) r
                """, args, tx);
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
