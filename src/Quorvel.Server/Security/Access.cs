namespace Quorvel.Server.Security;

/// <summary>What a call does for the user it names, which decides who besides that user may make it.</summary>
internal enum Acting
{
    /// <summary>Only the user themself (their own role, their own counts).</summary>
    Self,
    /// <summary>Filing requests: role "1" files on behalf of others.</summary>
    FileRequests,
    /// <summary>
    /// Levels, codes and managers: the administering roles, "4" and "1" (whose menu opens the administration screen).
    /// Needed even for the user's own record, or anyone could raise their own level.
    /// </summary>
    Administer,
    /// <summary>
    /// Reading the administration lists (codes of a user, group codes, the user and staff directories): the
    /// administrator, role "4", and role "1", whose menu opens the administration screen.
    /// </summary>
    ReadAdministration,
}

/// <summary>The session rule: a workflow call needs a session and may act only for its user or for users its role may act for.</summary>
internal static class Access
{
    public static bool MayActFor(SessionUser session, string target, Acting acting) =>
        acting == Acting.Administer ? Administers(session) : UserNames.Same(session.UserName, target) || acting switch
        {
            Acting.FileRequests => session.RoleCode == "1",
            Acting.ReadAdministration => ReadsAdministration(session),
            _ => false,
        };

    /// <summary>Every user the call names (the empty ones aside) may be acted for; a call that names nobody passes.</summary>
    public static bool MayActForEach(SessionUser session, Acting acting, params string?[] named) =>
        named.All(n => string.IsNullOrWhiteSpace(n) || MayActFor(session, n, acting));

    public static bool ReadsAdministration(SessionUser session) => session.RoleCode is "1" or "4";

    public static bool Administers(SessionUser session) => session.RoleCode is "1" or "4";
}
