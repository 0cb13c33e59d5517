using System.Security.Cryptography;
using System.Text;
using Dapper;
using Quorvel.Server.Hosting;
using Quorvel.Server.Storage;

namespace Quorvel.Server.Security;

/// <summary>The signed-in user behind a request, with the role code as it is now (not as it was at login).</summary>
internal sealed record SessionUser(long UserId, string UserName, string RoleCode);

/// <summary>Sessions carried in an HTTP-only cookie; the database keeps only a hash of the cookie value.</summary>
internal sealed class Sessions(Database database, ServerSettings settings, TimeProvider time)
{
    public const string CookieName = "quorvel_session";
    public const string NoRole = "6";
    private const int MaxTokenLength = 200;

    /// <summary>Starts a new session for the user and sets its cookie; a session the request came with ends.</summary>
    public void Open(HttpContext ctx, long userId, string source)
    {
        var now = time.GetUtcNow();
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        using var c = database.Open();
        using var tx = c.BeginTransaction();
        if (ctx.Request.Cookies.TryGetValue(CookieName, out var old) && !string.IsNullOrEmpty(old))
            c.Execute("DELETE FROM sessions WHERE token_hash = @Hash", new { Hash = Hash(old) }, tx);
        c.Execute("DELETE FROM sessions WHERE expires_at <= @Now", new { Now = Clock.Stamp(now) }, tx);
        c.Execute("""
            INSERT INTO sessions (token_hash, user_id, source, created_at, expires_at)
            VALUES (@Hash, @UserId, @Source, @Created, @Expires)
            """,
            new { Hash = Hash(token), UserId = userId, Source = source, Created = Clock.Stamp(now),
                  Expires = Clock.Stamp(now + settings.SessionLifetime) }, tx);
        tx.Commit();
        var options = CookieOptions(ctx);
        options.MaxAge = settings.SessionLifetime;
        ctx.Response.Cookies.Append(CookieName, token, options);
    }

    private static CookieOptions CookieOptions(HttpContext ctx) => new()
    {
        HttpOnly = true,
        Secure = ctx.Request.IsHttps,
        SameSite = SameSiteMode.Strict,
        Path = "/",
        IsEssential = true,
    };

    /// <summary>Ends the session the request's cookie names, if any, and clears the cookie.</summary>
    public void End(HttpContext ctx)
    {
        if (ctx.Request.Cookies.TryGetValue(CookieName, out var token) && !string.IsNullOrEmpty(token) && token.Length <= MaxTokenLength)
        {
            using var c = database.Open();
            c.Execute("DELETE FROM sessions WHERE token_hash = @Hash", new { Hash = Hash(token) });
        }
        ctx.Response.Cookies.Delete(CookieName, CookieOptions(ctx));
    }

    /// <summary>The session user of the request, or null without a live session.</summary>
    public SessionUser? Find(HttpContext ctx)
    {
        if (!ctx.Request.Cookies.TryGetValue(CookieName, out var token) || string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
            return null;
        using var c = database.Open();
        var row = c.QuerySingleOrDefault<(long Id, string Name, string? Role)>("""
            SELECT u.id, u.user_name, r.role_code
            FROM sessions s
            JOIN domain_users u ON u.id = s.user_id
            LEFT JOIN user_roles r ON r.user_id = u.id
            WHERE s.token_hash = @Hash AND s.expires_at > @Now
            """, new { Hash = Hash(token), Now = Clock.Stamp(time.GetUtcNow()) });
        return row.Name is null ? null : new SessionUser(row.Id, row.Name, row.Role ?? NoRole);
    }

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
