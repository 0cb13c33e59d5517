/*
 * Fills the store with generated employees, one domain account for each, and then resignation
 * requests spread over them. Seed first looks up the accounts that decide requests, so those must
 * already be in the database within the same transaction. Its first loop writes the staff and
 * keeps each one's id, manager and account in an array, from which the second loop builds the
 * requests. One random generator is passed through every draw, so the order of the draws is part
 * of the result.
 */
using System.Globalization;

namespace Quorvel.Server.Storage.Seed;

/// <summary>
/// Thousands of extra staff and requests on top of the demo company, for benchmarks.
/// Deterministic (fixed random seed); one prepared command per table inside the seeding transaction.
/// </summary>
internal static class LargeCompany
{
    /// <summary>
    /// Ids count up from here, clear of employees 2 and 3, whom the generated staff have as
    /// managers.
    /// </summary>
    private const int FirstEmployeeId = 1001;
    private const int FirstRequestId = 1001;

    private static readonly string[] FamilyNames =
        ["Nguyễn", "Trần", "Lê", "Phạm", "Hoàng", "Huỳnh", "Phan", "Vũ", "Võ", "Đặng", "Bùi", "Đỗ", "Hồ", "Ngô", "Dương", "Lý"];
    private static readonly string[] MiddleNames =
        ["Văn", "Thị", "Minh", "Thu", "Đức", "Ngọc", "Quốc", "Thanh", "Hồng", "Gia", "Hoài", "Kim"];
    private static readonly string[] GivenNames =
        ["Lan", "Minh", "Hùng", "Dũng", "Hương", "Thư", "Trang", "Tuấn", "Phương", "Hải", "Yến", "Khoa",
         "Nhung", "Quân", "Linh", "Vy", "Bảo", "Anh", "Tâm", "Sơn", "Hiếu", "Thảo", "Nga", "Long"];
    private static readonly string[] Positions =
        ["Nhân viên", "Chuyên viên", "Kỹ thuật viên", "Công nhân", "Trưởng nhóm", "Nhân viên kho"];
    private static readonly string[] Reasons =
        ["Lý do gia đình", "Chuyển công tác", "Lý do sức khỏe", "Tìm được công việc mới", "Đi du học", "Chuyển nơi ở"];
    private static readonly string[] TypeCodes = ["CT", "TV", "HD"];

    // Closed states may repeat for one employee; open ones only once (the last request of each employee).
    private static readonly string[] ClosedStates = ["approved", "rejected_manager", "rejected_hr", "cancelled"];
    /// <summary>
    /// The weights add up to 100, the range Weighted rolls in; change one and another must make up
    /// for it.
    /// </summary>
    private static readonly (string State, int Weight)[] LastStates =
        [("waiting_manager", 25), ("waiting_hr", 15), ("approved", 30), ("rejected_manager", 10), ("rejected_hr", 10), ("cancelled", 10)];

    public static void Seed(SeedContext ctx, long firstUserId)
    {
        var staffCount = ctx.Settings.LargeCompanyStaff;
        var requestCount = ctx.Settings.LargeCompanyRequests;
        // Adding, removing or moving a draw changes every value drawn after it. Filing times also
        // hang on ctx.Now, so they shift between runs.
        var random = new Random(2026);
        var ccas = DemoCompany.CcaCodes;
        var managerUser = ManagerAccounts(ctx);

        var employees = new (int Id, int ManagerEmployee, long Account)[staffCount];
        using (var emp = DemoCompany.EmployeeInsert(ctx))
        using (var users = DemoCompany.DomainUserInsert(ctx))
        {
            for (var i = 0; i < staffCount; i++)
            {
                var id = FirstEmployeeId + i;
                var name = string.Join(' ', Pick(random, FamilyNames), Pick(random, MiddleNames), Pick(random, GivenNames));
                var cca = ccas[random.Next(ccas.Length)];
                // The result must be a key of managerUser, which the request loop indexes without
                // a check.
                var managerEmployee = cca.DepartmentId is 3 or 4 ? 2 : 3;
                // Built from the id because drawn names can repeat: 1001 gives nv001001.
                var account = "nv" + id.ToString("D6", CultureInfo.InvariantCulture);
                DemoCompany.RunEmployee(emp, ctx, id, name, Pick(random, Positions), cca.DepartmentId, cca.Code,
                    managerEmployee, Pick(random, TypeCodes), account);
                // Takes staffCount consecutive ids from firstUserId, which must all be free.
                var userId = firstUserId + i;
                DemoCompany.RunDomainUser(users, ctx, userId, account, null, null, id, name);
                employees[i] = (id, managerEmployee, userId);
            }
        }

        using var req = DemoCompany.RequestInsert(ctx);
        for (var i = 0; i < requestCount; i++)
        {
            var e = employees[i % staffCount];
            // True for the final staffCount requests, which the modulo above deals out one per
            // employee. With 3 staff and 7 requests, i = 4, 5 and 6 go to employees 1, 2 and 0.
            var isLast = i + staffCount >= requestCount;
            var state = isLast ? Weighted(random) : Pick(random, ClosedStates);
            var manager = managerUser[e.ManagerEmployee];
            var filedDaysAgo = random.Next(0, 365);
            var filedAt = ctx.Now.AddDays(-filedDaysAgo).AddMinutes(-random.Next(0, 24 * 60));
            // A request in waiting_hr has already passed its manager, so it carries a manager
            // decision too.
            var managerDecided = state is not ("waiting_manager" or "cancelled");
            var hrDecided = state is "approved" or "rejected_hr";
            // Capping the days at the request's age keeps a decision from falling after ctx.Now:
            // filed 1 day ago, an HR decision due after 2 days is stamped after 1.
            string? At(bool happened, int extraDays) =>
                happened ? Clock.Stamp(filedAt.AddDays(Math.Min(extraDays, filedDaysAgo))) : null;
            req.Run(FirstRequestId + i, DemoCompany.RequestKey(FirstRequestId + i), e.Id,
                Clock.Day(DateOnly.FromDateTime(filedAt.ToLocalTime().DateTime).AddDays(random.Next(0, 60))),
                Clock.Time(TimeOnly.FromDateTime(filedAt.ToLocalTime().DateTime)), Pick(random, Reasons),
                e.Account, e.Account, state, manager,
                managerDecided ? manager : null, At(managerDecided, 1), state == "rejected_manager" ? "Chưa bàn giao xong" : "",
                hrDecided ? managerUser[0] : null, At(hrDecided, 2), state == "rejected_hr" ? "Thiếu hồ sơ" : "",
                state == "cancelled" ? managerUser[-1] : null, At(state == "cancelled", 1),
                Clock.Stamp(filedAt), ctx.Stamp);
        }
    }

    // Key 2 and 3: the two managers' accounts by their employee id; 0 the HR account; -1 the administrator.
    private static Dictionary<int, long> ManagerAccounts(SeedContext ctx)
    {
        // The command needs the transaction, since the connection refuses one without it while a
        // transaction is open.
        long Account(string name) => Dapper.SqlMapper.ExecuteScalar<long>(ctx.Connection,
            "SELECT id FROM domain_users WHERE user_key = @Key", new { Key = Security.UserNames.Key(name) }, ctx.Transaction);
        return new Dictionary<int, long>
        {
            [2] = Account("manager3"),
            [3] = Account("manager7"),
            [0] = Account("hr2"),
            [-1] = Account("admin4"),
        };
    }

    private static string Weighted(Random random)
    {
        // Each weight missed is taken off the roll: 45 becomes 20, then 5, which is under 30 and
        // gives approved.
        var roll = random.Next(100);
        foreach (var (state, weight) in LastStates)
        {
            if (roll < weight) return state;
            roll -= weight;
        }
        return LastStates[^1].State;
    }

    private static T Pick<T>(Random random, T[] items) => items[random.Next(items.Length)];
}
