namespace Quorvel.Server.Lists;

/// <summary>
/// Who acts on which staff, as SQL over the parameter @User (a domain user id). One place, so that every list
/// (and the decisions that later act on them) agrees on it.
/// </summary>
internal static class Scope
{
    /// <summary>The employee record of the user; NULL for an account without one, which then manages nobody.</summary>
    public const string OwnEmployee = "(SELECT employee_id FROM domain_users WHERE id = @User)";

    // The members of the user's group codes count at every level.
    private const string GroupMemberCodes = """
        UNION SELECT gm.cca_code FROM user_group_codes ug
              JOIN group_code_members gm ON gm.group_code = ug.group_code WHERE ug.user_id = @User
        """;

    /// <summary>Codes mapped to the user at any level, and the members of its group codes.</summary>
    public const string AllCodes = $"""
        SELECT cca_code FROM user_cca WHERE user_id = @User
        {GroupMemberCodes}
        """;

    /// <summary>Codes the user decides on at the second level (HR), and the members of its group codes.</summary>
    public const string SecondLevelCodes = $"""
        SELECT cca_code FROM user_cca WHERE user_id = @User AND level = 2
        {GroupMemberCodes}
        """;

    /// <summary>
    /// The staff a user may enter requests for: role "1" files for everyone; others for the staff of their codes
    /// and their own staff by the manager relation. Over the employee alias e.
    /// </summary>
    public static string Staff(string roleCode) => roleCode == "1"
        ? "1 = 1"
        : $"(e.cca_code IN ({AllCodes}) OR e.manager_id = {OwnEmployee})";

    /// <summary>The manager relation: requests of employees whose manager is the user's own employee record.</summary>
    public const string ManagersStaff = $"e.manager_id = {OwnEmployee}";

    /// <summary>Requests of the staff in the user's second-level codes.</summary>
    public const string SecondLevelStaff = $"e.cca_code IN ({SecondLevelCodes})";

    /// <summary>The manager relation over a list row: its employee (the column given) is one the user manages.</summary>
    public static string ManagersStaffBy(string employeeColumn) =>
        $"{employeeColumn} IN (SELECT id FROM employees WHERE manager_id = {OwnEmployee})";

    /// <summary>The staff in the user's second-level codes, over a list row (the column holding their code).</summary>
    public static string SecondLevelStaffBy(string codeColumn) => $"{codeColumn} IN ({SecondLevelCodes})";
}
