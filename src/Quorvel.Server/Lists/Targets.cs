using Dapper;
using Quorvel.Server.Security;
using Quorvel.Server.Storage;

namespace Quorvel.Server.Lists;

/// <summary>Finds the account a list is for, with its role as it is now ("6" without a role record).</summary>
internal sealed class Targets(Database database)
{
    public Target? Find(string userName)
    {
        using var c = database.Open();
        var row = c.QuerySingleOrDefault<(long Id, string Name, string? Role)>("""
            SELECT u.id, u.user_name, r.role_code FROM domain_users u LEFT JOIN user_roles r ON r.user_id = u.id
            WHERE u.user_key = @Key
            """, new { Key = UserNames.Key(userName) });
        return row.Name is null ? null : new Target(row.Id, row.Name, row.Role ?? Sessions.NoRole);
    }

    public static Target Of(SessionUser session) => new(session.UserId, session.UserName, session.RoleCode);
}
