/*
 * Fills a new database with a small fixed company, held in static arrays and written by Seed
 * through prepared inserts. Seed first builds one list of accounts in memory, which fixes the user
 * ids and names, then writes departments, codes, groups, employees, users, roles, mappings,
 * requests and a game account, so that a row comes after the rows it refers to. Request dates are
 * stored as day offsets and turned into real dates from the context's clock, so the demo stays
 * current whenever it is made. The arrays refer to each other by plain ids, codes and account
 * names, so a renamed or removed entry must be followed through all of them.
 */
using System.Globalization;

namespace Quorvel.Server.Storage.Seed;

/// <summary>
/// The demo company of a new database: six departments, 31 staff, two managers, HR, an administrator,
/// a filer, a viewer, a domain user without a role, the test account, a game account and a request in every state.
/// </summary>
internal static class DemoCompany
{
    internal sealed record Department(int Id, string Code, string Name);
    internal sealed record Cca(string Code, string Name, int DepartmentId);
    /// <summary>
    /// ManagerId is another Staff id, null for the director alone. Without an Account the person
    /// gets a generated name and no password; an Account without a Role, as staff6 has, can sign in
    /// but gets no user_roles row.
    /// </summary>
    internal sealed record Staff(
        int Id, string FullName, string Position, int DepartmentId, string Cca, int? ManagerId,
        string TypeCode, string? Account = null, string? Role = null);
    /// <summary>
    /// The day counts are relative to the moment of seeding: ResignInDays counts forward, so -1 is
    /// yesterday, and the DaysAgo values count back. A null DaysAgo means that the step did not
    /// happen, and leaves its account and time null in the row.
    /// </summary>
    internal sealed record DemoRequest(
        int Id, int EmployeeId, int ResignInDays, string Reason, string Status,
        int? ManagerDaysAgo = null, string ManagerRemark = "", int? HrDaysAgo = null, string HrRemark = "",
        int? CancelledDaysAgo = null);

    public static readonly Department[] Departments =
    [
        new(1, "BGD", "Ban Giám đốc"),
        new(2, "NS", "Phòng Nhân sự"),
        new(3, "CNTT", "Phòng Công nghệ thông tin"),
        new(4, "KD", "Phòng Kinh doanh"),
        new(5, "KT", "Phòng Kế toán"),
        new(6, "SX", "Xưởng Sản xuất"),
    ];

    /// <summary>
    /// Must stay above CodeMappings: static fields are initialised in textual order, and
    /// CodeMappings reads this array. Below it, the array would still be null and the type would
    /// fail to initialise.
    /// </summary>
    public static readonly Cca[] CcaCodes =
    [
        new("CCA-BGD01", "Văn phòng Giám đốc", 1),
        new("CCA-NS01", "Nhân sự - Tuyển dụng", 2),
        new("CCA-IT01", "Công nghệ thông tin", 3),
        new("CCA-KD01", "Kinh doanh miền Bắc", 4),
        new("CCA-KD02", "Kinh doanh miền Nam", 4),
        new("CCA-KT01", "Kế toán - Tài chính", 5),
        new("CCA-SX01", "Tổ Lắp ráp", 6),
        new("CCA-SX02", "Tổ Đóng gói", 6),
    ];

    /// <summary>
    /// Members must be codes from CcaCodes. Seed maps an account to GRP-SANXUAT by that literal
    /// code.
    /// </summary>
    public static readonly (string Code, string Name, string[] Members)[] GroupCodes =
    [
        ("GRP-VANPHONG", "Khối Văn phòng", ["CCA-BGD01", "CCA-NS01", "CCA-IT01", "CCA-KT01"]),
        ("GRP-KINHDOANH", "Khối Kinh doanh", ["CCA-KD01", "CCA-KD02"]),
        ("GRP-SANXUAT", "Khối Sản xuất", ["CCA-SX01", "CCA-SX02"]),
    ];

    /// <summary>
    /// These are Staff ids, so they must match the first three rows of StaffList. With the managers
    /// listed first, a manager's row is written before the rows that name it.
    /// </summary>
    private const int Director = 1, ItHead = 2, ChiefAccountant = 3;

    // Account is set for the demo logins (demo password); the rest get an account name without a password.
    public static readonly Staff[] StaffList =
    [
        new(1, "Ngô Thanh Hải", "Giám đốc", 1, "CCA-BGD01", null, "CT"),
        new(2, "Lê Minh Tuấn", "Trưởng phòng Công nghệ thông tin", 3, "CCA-IT01", Director, "CT", "manager3", "3"),
        new(3, "Đặng Hồng Nhung", "Kế toán trưởng", 5, "CCA-KT01", Director, "CT", "manager7", "3"),
        new(4, "Nguyễn Thị Lan", "Chuyên viên hành chính", 2, "CCA-NS01", ChiefAccountant, "CT", "filer1", "1"),
        new(5, "Trần Thu Hương", "Chuyên viên nhân sự", 2, "CCA-NS01", ChiefAccountant, "CT", "hr2", "2"),
        new(6, "Nguyễn Anh Thư", "Chuyên viên tuyển dụng", 2, "CCA-NS01", ChiefAccountant, "CT", "thư.nguyễn", "2"),
        new(7, "Phạm Quốc Bảo", "Quản trị hệ thống", 3, "CCA-IT01", ItHead, "CT", "admin4", "4"),
        new(8, "Hoàng Gia Linh", "Kiểm soát viên nội bộ", 5, "CCA-KT01", ChiefAccountant, "CT", "viewer5", "5"),
        new(9, "Võ Đức Anh", "Nhân viên kinh doanh", 4, "CCA-KD01", ItHead, "TV", "staff6"),
        new(10, "Huỳnh Văn Dũng", "Trưởng nhóm kinh doanh miền Bắc", 4, "CCA-KD01", ItHead, "CT"),
        new(11, "Phan Thị Trang", "Nhân viên kinh doanh", 4, "CCA-KD01", ItHead, "CT"),
        new(12, "Đỗ Quang Huy", "Nhân viên kinh doanh", 4, "CCA-KD02", ItHead, "CT"),
        new(13, "Hồ Ngọc Mai", "Nhân viên kinh doanh", 4, "CCA-KD02", ItHead, "HD"),
        new(14, "Dương Minh Khoa", "Lập trình viên", 3, "CCA-IT01", ItHead, "CT"),
        new(15, "Lý Thu Hà", "Kiểm thử viên", 3, "CCA-IT01", ItHead, "CT"),
        new(16, "Vũ Hoàng Nam", "Kỹ sư hệ thống", 3, "CCA-IT01", ItHead, "TV"),
        new(17, "Trịnh Thị Phương", "Kế toán viên", 5, "CCA-KT01", ChiefAccountant, "CT"),
        new(18, "Mai Văn Đức", "Kế toán thanh toán", 5, "CCA-KT01", ChiefAccountant, "CT"),
        new(19, "Lâm Ngọc Ánh", "Thủ quỹ", 5, "CCA-KT01", ChiefAccountant, "CT"),
        new(20, "Tạ Văn Lực", "Tổ trưởng lắp ráp", 6, "CCA-SX01", ChiefAccountant, "CT"),
        new(21, "Nguyễn Văn Hùng", "Công nhân lắp ráp", 6, "CCA-SX01", ChiefAccountant, "HD"),
        new(22, "Trần Văn Quân", "Công nhân lắp ráp", 6, "CCA-SX01", ChiefAccountant, "HD"),
        new(23, "Lê Thị Nhung", "Công nhân đóng gói", 6, "CCA-SX02", ChiefAccountant, "HD"),
        new(24, "Phạm Văn Toàn", "Công nhân đóng gói", 6, "CCA-SX02", ChiefAccountant, "HD"),
        new(25, "Đinh Thị Hồng", "Công nhân đóng gói", 6, "CCA-SX02", ChiefAccountant, "TV"),
        new(26, "Cao Minh Trí", "Nhân viên kho", 6, "CCA-SX02", ChiefAccountant, "CT"),
        new(27, "Châu Gia Bảo", "Nhân viên kinh doanh", 4, "CCA-KD02", ItHead, "CT"),
        new(28, "Kiều Thị Vy", "Chuyên viên truyền thông", 4, "CCA-KD01", ItHead, "CT"),
        new(29, "Ông Văn Tâm", "Kỹ thuật viên bảo trì", 6, "CCA-SX01", ChiefAccountant, "CT"),
        new(30, "Quách Thị Yến", "Thư ký Giám đốc", 1, "CCA-BGD01", ChiefAccountant, "CT"),
        new(31, "Bùi Thị Ngọc", "Trưởng phòng Nhân sự", 2, "CCA-NS01", Director, "CT"),
    ];

    // Who acts on which codes, and at which level (1 manager, 2 HR and the other second-level roles).
    public static readonly (string Account, int Level, string[] Codes)[] CodeMappings =
    [
        ("manager3", 1, ["CCA-IT01", "CCA-KD01", "CCA-KD02"]),
        ("manager7", 1, ["CCA-BGD01", "CCA-NS01", "CCA-KT01", "CCA-SX01", "CCA-SX02"]),
        ("hr2", 2, CcaCodes.Select(c => c.Code).ToArray()),
        ("thư.nguyễn", 2, ["CCA-SX01", "CCA-SX02"]),
        ("admin4", 2, CcaCodes.Select(c => c.Code).ToArray()),
        ("filer1", 2, CcaCodes.Select(c => c.Code).ToArray()),
        ("viewer5", 2, CcaCodes.Select(c => c.Code).ToArray()),
    ];

    /// <summary>
    /// Status and day counts are copied as they stand, so they must agree by hand: an approved
    /// request needs both ManagerDaysAgo and HrDaysAgo, a cancelled one CancelledDaysAgo. The
    /// employee must have a manager, which rules out the director.
    /// </summary>
    public static readonly DemoRequest[] Requests =
    [
        new(1, 14, 20, "Chuyển công tác", "waiting_manager"),
        new(2, 11, 30, "Lý do gia đình", "waiting_manager"),
        new(3, 21, 15, "Chuyển nơi ở", "waiting_manager"),
        new(4, 15, 25, "Học tiếp lên cao", "waiting_hr", ManagerDaysAgo: 2),
        new(5, 17, -1, "Tìm được công việc mới", "approved", ManagerDaysAgo: 10, HrDaysAgo: 8),
        new(6, 12, 10, "Lý do sức khỏe", "rejected_manager", ManagerDaysAgo: 5, ManagerRemark: "Đang chờ bàn giao dự án"),
        new(7, 23, 12, "Lý do cá nhân", "rejected_hr", ManagerDaysAgo: 6, HrDaysAgo: 4, HrRemark: "Thiếu hồ sơ bàn giao"),
        new(8, 26, 18, "Đi du học", "cancelled", CancelledDaysAgo: 3),
        // More of the open and approved kinds, so that every inbox and approved-request search has rows.
        new(9, 19, 22, "Chuyển sang công ty gia đình", "waiting_manager"),
        new(10, 13, 28, "Kết thúc hợp đồng", "waiting_hr", ManagerDaysAgo: 1),
        new(11, 29, 16, "Về quê làm việc", "waiting_hr", ManagerDaysAgo: 3),
        new(12, 16, -5, "Tìm được công việc mới", "approved", ManagerDaysAgo: 12, HrDaysAgo: 9),
        new(13, 24, -3, "Lý do sức khỏe", "approved", ManagerDaysAgo: 9, HrDaysAgo: 7),
    ];

    public const string GameAccount = "player01";
    public const string TestAccountName = "Tài khoản thử nghiệm";
    public const string TestAccountRole = "4";

    /// <summary>
    /// Pads to at least six digits: id 7 gives NV000007.
    /// </summary>
    public static string EmployeeCode(int id) => "NV" + id.ToString("D6", CultureInfo.InvariantCulture);
    /// <summary>
    /// Adds 1000 to the id instead of padding: id 7 gives ST1007.
    /// </summary>
    public static string StaffCode(int id) => "ST" + (1000 + id).ToString(CultureInfo.InvariantCulture);
    public static string RequestKey(int id) => "RS" + id.ToString("D8", CultureInfo.InvariantCulture);
    /// <summary>
    /// A fixed step per id gives each person a different but repeatable number: id 7 gives
    /// 90,000,000 + 55,433, so 079290055433.
    /// </summary>
    public static string CitizenId(int id) => "0792" + (90_000_000 + id * 7919).ToString("D8", CultureInfo.InvariantCulture);
    /// <summary>
    /// Works like CitizenId with a smaller step: id 7 gives 12,345,000 + 259, so 0912345259.
    /// </summary>
    public static string Phone(int id) => "09" + (12_345_000 + id * 37).ToString("D8", CultureInfo.InvariantCulture);

    /// <summary>
    /// Expects the tables with their folded key columns (SchemaV2) in place, and writes fixed ids
    /// starting at 1, so it is meant for tables that are still empty.
    /// </summary>
    public static void Seed(SeedContext ctx)
    {
        var s = ctx.Settings;
        var password = s.DemoPassword;

        // Accounts: the demo logins first (with passwords), then one password-less account per other employee.
        var accounts = new List<(long Id, string Name, int? EmployeeId, string Display, bool Login, string? Role)>();
        // Holds the keys of all demo logins before the first name is generated, so a generated
        // name cannot take a login's key, even when its employee comes earlier in StaffList.
        var taken = new HashSet<string>(StaffList.Where(e => e.Account is not null).Select(e => Security.UserNames.Key(e.Account!)),
            StringComparer.Ordinal);
        // Ids follow the order of StaffList, so here a user id happens to equal the employee id.
        // Later steps still look ids up through the accounts and do not rely on that.
        var nextUserId = 1L;
        foreach (var e in StaffList)
        {
            var name = e.Account ?? UniqueName(SeedText.AccountName(e.FullName), taken);
            accounts.Add((nextUserId++, name, e.Id, e.FullName, e.Account is not null, e.Role));
        }
        // A test account setting that names a demo login makes that login the test account.
        var ownTestAccount = !taken.Contains(Security.UserNames.Key(s.TestAccount));
        // By now the set also holds the generated names, so this account is added only when its
        // key differs from that of every employee's account. It belongs to no employee, hence the
        // null.
        if (ownTestAccount)
            accounts.Add((nextUserId++, s.TestAccount, null, TestAccountName, true, TestAccountRole));

        // Every demo login has the one documented password, so one hash (one salt) serves them all:
        // a shared salt tells nothing the README does not, and a new data folder is not kept waiting.
        var logins = accounts.Where(a => a.Login).Select(a => a.Name).Append(GameAccount).ToArray();
        (string Hash, string? Ascii) demoHashes = SeedText.PasswordHashes(ctx.Hasher, password);
        // Holds only names that can sign in, the game account among them. Looking up any other
        // name throws, so callers test Login first.
        var hashOf = logins.ToDictionary(n => n, _ => demoHashes, StringComparer.Ordinal);

        using (var dep = ctx.Insert("departments", "id", "code", "name", "name_fold"))
            foreach (var d in Departments)
            {
                // The key is built from the stored form of the name, not from the literal, so it
                // equals what Backfill would compute from the row. Codes and groups below do the
                // same.
                var name = SeedText.Stored(d.Name);
                dep.Run(d.Id, d.Code, name, SearchKeys.Department(name));
            }
        using (var cca = ctx.Insert("cca_codes", "code", "name", "department_id", "search_fold"))
            foreach (var c in CcaCodes)
            {
                var name = SeedText.Stored(c.Name);
                cca.Run(c.Code, name, c.DepartmentId, SearchKeys.Code(c.Code, name));
            }
        // Both inserts stay open together so that each group's row is written just before its
        // members.
        using (var grp = ctx.Insert("group_codes", "code", "name", "search_fold"))
        using (var member = ctx.Insert("group_code_members", "group_code", "cca_code"))
            foreach (var g in GroupCodes)
            {
                var name = SeedText.Stored(g.Name);
                grp.Run(g.Code, name, SearchKeys.Code(g.Code, name));
                foreach (var m in g.Members) member.Run(g.Code, m);
            }

        using (var emp = EmployeeInsert(ctx))
            foreach (var e in StaffList)
            {
                // Always finds one, since the loop above made an account for each employee. The
                // name is needed here because the mail address and system account are derived from
                // it.
                var account = accounts.First(a => a.EmployeeId == e.Id).Name;
                RunEmployee(emp, ctx, e.Id, e.FullName, e.Position, e.DepartmentId, e.Cca, e.ManagerId, e.TypeCode, account);
            }

        using (var users = DomainUserInsert(ctx))
        using (var roles = ctx.Insert("user_roles", "user_id", "role_code", "updated_at"))
            foreach (var a in accounts)
            {
                // Accounts without a login get null in both hash columns.
                var h = a.Login ? hashOf[a.Name] : (null, null);
                RunDomainUser(users, ctx, a.Id, a.Name, h.Hash, h.Ascii, a.EmployeeId, a.Display);
                if (a.Role is not null) roles.Run(a.Id, a.Role, ctx.Stamp);
            }

        // Names are compared exactly as spelled, accents included, so the literals used below must
        // match StaffList character for character. A missing name throws and stops the seeding.
        var idOf = accounts.ToDictionary(a => a.Name, a => a.Id, StringComparer.Ordinal);
        // Writes one row per account and code: the seven entries of CodeMappings expand to 42
        // rows.
        using (var map = ctx.Insert("user_cca", "user_id", "cca_code", "level", "mapped_by", "mapped_at"))
            foreach (var (account, level, codes) in CodeMappings)
                foreach (var code in codes) map.Run(idOf[account], code, level, "seed", ctx.Stamp);
        // A test account of its own acts on every code at the second level, as the administrator does.
        if (ownTestAccount)
            using (var map = ctx.Insert("user_cca", "user_id", "cca_code", "level", "mapped_by", "mapped_at"))
                foreach (var code in CcaCodes) map.Run(idOf[s.TestAccount], code.Code, 2, "seed", ctx.Stamp);
        // The group's members are the same two codes that CodeMappings gives this account
        // directly, so keep the two in step when either changes.
        using (var grpMap = ctx.Insert("user_group_codes", "user_id", "group_code", "mapped_by", "mapped_at"))
            grpMap.Run(idOf["thư.nguyễn"], "GRP-SANXUAT", "seed", ctx.Stamp);

        // Leaves out a test account of its own, which has no employee and would fail on Value.
        var accountOfEmployee = accounts.Where(a => a.EmployeeId is not null).ToDictionary(a => a.EmployeeId!.Value, a => a.Id);
        SeedRequests(ctx, accountOfEmployee, idOf["filer1"], idOf["hr2"], idOf["admin4"]);

        using (var game = ctx.Insert("game_accounts",
                   "id", "user_name", "user_key", "mail", "mail_key", "password_hash", "confirmed", "created_at", "confirmed_at"))
        {
            var mail = GameAccount + "@" + s.MailDomain;
            // The name and the mail address are written unchanged as their own keys, and the
            // account is confirmed from the start, with the same password hash as the demo logins.
            game.Run(1, GameAccount, GameAccount, mail, mail, hashOf[GameAccount].Hash, 1, ctx.Stamp, ctx.Stamp);
        }
    }

    /// <summary>
    /// Turns each DemoRequest into a request row and one history row. The three ids are the
    /// accounts recorded as entering, deciding for HR and cancelling; the manager's is found per
    /// request.
    /// </summary>
    private static void SeedRequests(SeedContext ctx, Dictionary<int, long> accountOfEmployee, long filer, long hr, long admin)
    {
        var staff = StaffList.ToDictionary(e => e.Id);
        using var req = RequestInsert(ctx);
        using var history = ctx.Insert("request_history", "request_id", "action", "actor_id", "remark", "at");
        foreach (var r in Requests)
        {
            var e = staff[r.EmployeeId];
            // Goes from employee to manager to the manager's account, as the request columns hold
            // user ids: request 1 is employee 14, whose manager is employee 2, so manager3's
            // account. Value throws for an employee without a manager.
            var manager = accountOfEmployee[e.ManagerId!.Value];
            // Filing falls one day before the manager's decision or, without one, before the
            // cancellation. Request 5 was decided 10 days ago, so filed 11 days ago; request 8 was
            // cancelled 3 days ago, so filed 4; a request still waiting for its manager was filed
            // yesterday.
            var filedAt = ctx.Now.AddDays(-(r.ManagerDaysAgo ?? r.CancelledDaysAgo ?? 0) - 1);
            string? At(int? daysAgo) => daysAgo is { } d ? Clock.Stamp(ctx.Now.AddDays(-d)) : null;
            // Values go in the column order of RequestInsert. The manager is recorded on every
            // request, but as decider only when there is a decision date; remarks without text are
            // passed as empty strings, not null. The filing time is the local time of day, taken
            // from the same moment as created_at.
            req.Run(r.Id, RequestKey(r.Id), r.EmployeeId, Clock.Day(ctx.Today.AddDays(r.ResignInDays)),
                Clock.Time(TimeOnly.FromDateTime(filedAt.ToLocalTime().DateTime)), SeedText.Stored(r.Reason),
                accountOfEmployee[r.EmployeeId], filer, r.Status, manager,
                r.ManagerDaysAgo is null ? null : manager, At(r.ManagerDaysAgo), SeedText.Stored(r.ManagerRemark),
                r.HrDaysAgo is null ? null : hr, At(r.HrDaysAgo), SeedText.Stored(r.HrRemark),
                r.CancelledDaysAgo is null ? null : admin, At(r.CancelledDaysAgo),
                Clock.Stamp(filedAt), ctx.Stamp);
            // Only the filing enters the history, even for requests that are already decided or
            // cancelled.
            history.Run(r.Id, "filed", filer, "", Clock.Stamp(filedAt));
        }
    }

    /// <summary>
    /// Returns the name, or the name with the first free number from 2 up, and reserves its key in
    /// the caller's set. If "lan" is taken the result is "lan2", and the next time "lan3".
    /// </summary>
    internal static string UniqueName(string name, HashSet<string> taken)
    {
        var candidate = name;
        // Add both tests and reserves: it returns false while the key is present, and the call
        // that ends the loop has stored the key. The number is put on the original name, so
        // suffixes do not pile up as "lan23".
        for (var n = 2; !taken.Add(Security.UserNames.Key(candidate)); n++)
            candidate = name + n.ToString(CultureInfo.InvariantCulture);
        return candidate;
    }

    /// <summary>
    /// RunEmployee passes its values by position, so a column added or moved here must change there
    /// too.
    /// </summary>
    internal static PreparedInsert EmployeeInsert(SeedContext ctx) => ctx.Insert("employees",
        "id", "employee_code", "staff_code", "full_name", "position", "department_id", "cca_code", "type_code",
        "citizen_id", "mail", "phone", "image_ref", "system_account", "manager_id", "active", "search_fold");

    internal static void RunEmployee(PreparedInsert insert, SeedContext ctx, int id, string fullName, string position,
        int departmentId, string cca, int? managerId, string typeCode, string account)
    {
        // Mail address and system account share this plain form of the account name, while the
        // account itself keeps its spelling in domain_users.
        var plainAccount = SeedText.Plain(account);
        var name = SeedText.Stored(fullName);
        // Every seeded employee is active (1). The search key takes the stored name and the same
        // generated codes that go into the row, so the two cannot differ.
        insert.Run(id, EmployeeCode(id), StaffCode(id), name, SeedText.Stored(position), departmentId, cca, typeCode,
            CitizenId(id), plainAccount + "@" + ctx.Settings.MailDomain, Phone(id), "avatar/" + EmployeeCode(id) + ".png",
            "erp_" + plainAccount, managerId, 1, SearchKeys.Employee(name, StaffCode(id), EmployeeCode(id), cca));
    }

    internal static PreparedInsert DomainUserInsert(SeedContext ctx) => ctx.Insert("domain_users",
        "id", "user_name", "user_key", "ascii_key", "password_hash", "ascii_password_hash", "employee_id", "display_name",
        "created_at", "search_fold");

    /// <summary>
    /// Callers pass null for both hashes when the account has no password, and a null employeeId
    /// for an account outside the staff.
    /// </summary>
    internal static void RunDomainUser(PreparedInsert insert, SeedContext ctx, long id, string name,
        string? hash, string? asciiHash, int? employeeId, string display)
    {
        var shown = SeedText.Stored(display);
        // Both lookup keys are derived from the name here, so callers cannot pass keys that
        // disagree with it. The search key uses the display name as stored.
        insert.Run(id, name, Security.UserNames.Key(name), Security.UserNames.AsciiKey(name), hash, asciiHash,
            employeeId, shown, ctx.Stamp, SearchKeys.DomainUser(name, shown));
    }

    /// <summary>
    /// SeedRequests fills these twenty columns by position, so the two lists must change together.
    /// </summary>
    internal static PreparedInsert RequestInsert(SeedContext ctx) => ctx.Insert("resignation_requests",
        "id", "request_key", "employee_id", "resign_date", "filed_time", "reason", "requested_by_id", "entered_by_id",
        "status", "manager_id", "manager_decided_by", "manager_decided_at", "manager_remark",
        "hr_decided_by", "hr_decided_at", "hr_remark", "cancelled_by", "cancelled_at", "created_at", "updated_at");
}
