using Dapper;
using Quorvel.Server.Security;
using Quorvel.Server.Storage;

namespace Quorvel.Server.Accounts;

internal sealed record DomainAccount(long Id, string UserName, string? PasswordHash, string? AsciiPasswordHash, string DisplayName);

/// <summary>The company's domain accounts: password checks and role codes.</summary>
internal sealed class DomainAccounts(Database database, PasswordHasher hasher)
{
    private const string Columns =
        "id AS Id, user_name AS UserName, password_hash AS PasswordHash, ascii_password_hash AS AsciiPasswordHash, display_name AS DisplayName";

    public DomainAccount? Find(string userName)
    {
        using var c = database.Open();
        return c.QuerySingleOrDefault<DomainAccount>(
            $"SELECT {Columns} FROM domain_users WHERE user_key = @Key", new { Key = UserNames.Key(userName) });
    }

    /// <summary>A check whose name and password came as they were typed (UTF-8 forms).</summary>
    public DomainAccount? Verify(string userName, string password)
    {
        var account = userName.Length == 0 ? null : Find(userName);
        if (account is null)
        {
            hasher.VerifyDecoy(password);
            return null;
        }
        return hasher.Verify(password, account.PasswordHash) ? account : null;
    }

    /// <summary>
    /// A check whose body was ASCII-encoded: every non-ASCII letter of the name and the password arrived as "?".
    /// The name is matched on its ASCII form when it is not found as sent; two accounts sharing that form match neither.
    /// </summary>
    public DomainAccount? VerifyAsciiBody(string userName, string password)
    {
        if (userName.Length == 0)
        {
            hasher.VerifyDecoy(password);
            return null;
        }
        var account = Find(userName);
        var asciiKey = UserNames.AsciiKey(userName);
        if (account is null && asciiKey.Contains('?', StringComparison.Ordinal))
        {
            using var c = database.Open();
            var matches = c.Query<DomainAccount>(
                $"SELECT {Columns} FROM domain_users WHERE ascii_key = @Key", new { Key = asciiKey }).ToList();
            account = matches.Count == 1 ? matches[0] : null;
        }
        if (account is null)
        {
            hasher.VerifyDecoy(password);
            return null;
        }
        // A password with non-ASCII letters has a second hash of the form the ASCII body carries.
        var sent = UserNames.AsAscii(password);
        return hasher.Verify(sent, account.AsciiPasswordHash ?? account.PasswordHash) ? account : null;
    }

    /// <summary>The role code of the user, or null without a role record.</summary>
    public string? RoleOf(long userId)
    {
        using var c = database.Open();
        return c.QuerySingleOrDefault<string?>("SELECT role_code FROM user_roles WHERE user_id = @Id", new { Id = userId });
    }
}
