using System.Globalization;
using System.Net.Mail;
using System.Security.Cryptography;
using Dapper;
using Quorvel.Server.Hosting;
using Quorvel.Server.Security;
using Quorvel.Server.Storage;

namespace Quorvel.Server.Accounts;

/// <summary>Accounts of the mini-game: sign-up with a mailed security code, confirmation, login.</summary>
internal sealed class GameAccounts(
    Database database, PasswordHasher hasher, ServerSettings settings, TimeProvider time, ILogger<GameAccounts> log)
{
    public const int MinLength = 6;
    public const int MaxLength = 50;
    public const int MaxCodeAttempts = 5;
    /// <summary>Codes issued to one account within <see cref="IssueWindow"/>: bounds the guesses a repeated sign-up buys.</summary>
    public const int MaxCodesPerWindow = 3;
    public static readonly TimeSpan IssueWindow = TimeSpan.FromHours(1);
    /// <summary>What an outbox mail says once its code was used, replaced, spent or expired.</summary>
    public const string RedactedBody = "Your Quorvel security code was used or has expired.";

    public enum SignUp { Created, Invalid, Taken }
    public enum Confirmation { Confirmed, WrongCode, NoCode }

    private sealed record Row(long Id, string UserName, string Mail, string PasswordHash, long Confirmed,
        string? CodeHash, string? CodeExpiresAt, long CodeAttempts);

    private const string RowColumns = """
        id AS Id, user_name AS UserName, mail AS Mail, password_hash AS PasswordHash, confirmed AS Confirmed,
        code_hash AS CodeHash, code_expires_at AS CodeExpiresAt, code_attempts AS CodeAttempts
        """;

    public static bool IsValidUserName(string name) =>
        name.Length is >= MinLength and <= MaxLength
        && name.All(c => char.IsLetterOrDigit(c) || c is '.' or '_' or '-');

    public static bool IsValidPassword(string password) =>
        password.Length is >= MinLength and <= MaxLength && !password.Any(char.IsControl);

    public static bool IsValidMail(string mail) =>
        mail.Length <= 254
        && MailAddress.TryCreate(mail, out var parsed)
        && string.Equals(parsed.Address, mail, StringComparison.Ordinal)
        && parsed.User.Length > 0
        && parsed.Host.Contains('.', StringComparison.Ordinal);

    /// <summary>
    /// Creates an unconfirmed account and queues its security code. Signing up again with the same name and mail
    /// before confirming issues a new code for the same account, at most <see cref="MaxCodesPerWindow"/> an hour.
    /// </summary>
    public SignUp Register(string userName, string password, string mail)
    {
        userName = userName.Trim();
        mail = mail.Trim();
        if (!IsValidUserName(userName) || !IsValidPassword(password) || !IsValidMail(mail)) return SignUp.Invalid;
        var key = UserNames.Key(userName);
        var mailKey = mail.ToLowerInvariant();
        var passwordHash = hasher.Hash(password);
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        var codeHash = hasher.Hash(code);
        var now = time.GetUtcNow();

        try
        {
            return Register(userName, key, mail, mailKey, passwordHash, code, codeHash, now);
        }
        catch (Exception e) when (Database.IsConstraintViolation(e))
        {
            // A sign-up for the same name or mail won the race.
            return SignUp.Taken;
        }
    }

    private SignUp Register(string userName, string key, string mail, string mailKey, string passwordHash,
        string code, string codeHash, DateTimeOffset now)
    {
        using var c = database.Open();
        using var tx = c.BeginTransaction();
        if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM domain_users WHERE user_key = @Key", new { Key = key }, tx) > 0)
            return SignUp.Taken;
        var byName = ByKey(c, key, tx);
        var byMail = c.QuerySingleOrDefault<Row>($"SELECT {RowColumns} FROM game_accounts WHERE mail_key = @MailKey", new { MailKey = mailKey }, tx);

        long id;
        if (byName is null && byMail is null)
        {
            id = c.ExecuteScalar<long>("""
                INSERT INTO game_accounts (user_name, user_key, mail, mail_key, password_hash, confirmed,
                                           code_hash, code_expires_at, code_attempts, created_at)
                VALUES (@UserName, @Key, @Mail, @MailKey, @PasswordHash, 0, @CodeHash, @Expires, 0, @Now)
                RETURNING id
                """,
                new { UserName = userName, Key = key, Mail = mail, MailKey = mailKey, PasswordHash = passwordHash,
                      CodeHash = codeHash, Expires = Clock.Stamp(now + settings.SecurityCodeLifetime), Now = Clock.Stamp(now) }, tx);
        }
        else if (byName is not null && byMail is not null && byName.Id == byMail.Id && byName.Confirmed == 0)
        {
            id = byName.Id;
            // Each new code gets its own tries, so issuing is what bounds the guesses.
            var issued = c.ExecuteScalar<long>(
                "SELECT COUNT(*) FROM security_code_outbox WHERE game_account_id = @Id AND created_at > @Since",
                new { Id = id, Since = Clock.Stamp(now - IssueWindow) }, tx);
            if (issued >= MaxCodesPerWindow) return SignUp.Taken;
            c.Execute("""
                UPDATE game_accounts SET password_hash = @PasswordHash, code_hash = @CodeHash,
                       code_expires_at = @Expires, code_attempts = 0
                WHERE id = @Id AND confirmed = 0
                """,
                new { Id = id, PasswordHash = passwordHash, CodeHash = codeHash,
                      Expires = Clock.Stamp(now + settings.SecurityCodeLifetime) }, tx);
            Redact(c, id, tx);
        }
        else
        {
            return SignUp.Taken;
        }

        RedactExpired(c, now, tx);
        c.Execute("""
            INSERT INTO security_code_outbox (game_account_id, recipient, subject, body, created_at)
            VALUES (@Id, @Mail, @Subject, @Body, @Now)
            """,
            new { Id = id, Mail = mail, Subject = "Quorvel security code",
                  Body = $"Your Quorvel security code is {code}. It is valid for {settings.SecurityCodeLifetime.TotalMinutes:0} minutes.",
                  Now = Clock.Stamp(now) }, tx);
        tx.Commit();
        if (settings.LogSecurityCodes) Log.SecurityCode(log, userName, mail, code);
        else Log.SecurityCodeQueued(log, userName, mail);
        return SignUp.Created;
    }

    /// <summary>Confirms the account with its code; every try counts, and too many void the code.</summary>
    public Confirmation Confirm(string userName, string code)
    {
        code = code.Trim();
        var now = time.GetUtcNow();
        using var c = database.Open();
        RedactExpired(c, now);
        var row = ByKey(c, UserNames.Key(userName));
        if (row?.CodeHash is null)
        {
            hasher.VerifyDecoy(code);
            return Confirmation.NoCode;
        }
        if (row.Confirmed != 0)
            return hasher.Verify(code, row.CodeHash) ? Confirmation.Confirmed : Confirmation.WrongCode;
        // The try is counted before the slow check, in one conditional statement: parallel guesses each take a
        // try of their own, and none is checked once the tries of this code are spent.
        var attempts = c.ExecuteScalar<long?>("""
            UPDATE game_accounts SET code_attempts = code_attempts + 1
            WHERE id = @Id AND confirmed = 0 AND code_hash = @CodeHash AND code_attempts < @Max AND code_expires_at > @Now
            RETURNING code_attempts
            """, new { row.Id, row.CodeHash, Max = MaxCodeAttempts, Now = Clock.Stamp(now) });
        if (attempts is null)
        {
            hasher.VerifyDecoy(code);
            return Confirmation.NoCode;
        }
        if (!hasher.Verify(code, row.CodeHash))
        {
            if (attempts >= MaxCodeAttempts) Redact(c, row.Id);
            return Confirmation.WrongCode;
        }
        c.Execute("UPDATE game_accounts SET confirmed = 1, confirmed_at = @Now WHERE id = @Id AND confirmed = 0",
            new { row.Id, Now = Clock.Stamp(now) });
        Redact(c, row.Id);
        return Confirmation.Confirmed;
    }

    // The outbox keeps a code in the clear only while it can still confirm.
    private static void Redact(System.Data.IDbConnection c, long accountId, System.Data.IDbTransaction? tx = null) =>
        c.Execute("UPDATE security_code_outbox SET body = @Body WHERE game_account_id = @Id AND body <> @Body",
            new { Id = accountId, Body = RedactedBody }, tx);

    private void RedactExpired(System.Data.IDbConnection c, DateTimeOffset now, System.Data.IDbTransaction? tx = null) =>
        c.Execute("UPDATE security_code_outbox SET body = @Body WHERE created_at <= @Cutoff AND body <> @Body",
            new { Body = RedactedBody, Cutoff = Clock.Stamp(now - settings.SecurityCodeLifetime) }, tx);

    /// <summary>Redacts the codes that expired while the server was down.</summary>
    public void RedactExpired()
    {
        using var c = database.Open();
        RedactExpired(c, time.GetUtcNow());
    }

    /// <summary>True for a confirmed account and its password.</summary>
    public bool Login(string userName, string password)
    {
        using var c = database.Open();
        var row = userName.Trim().Length == 0 ? null : ByKey(c, UserNames.Key(userName));
        if (row is null)
        {
            hasher.VerifyDecoy(password);
            return false;
        }
        return hasher.Verify(password, row.PasswordHash) && row.Confirmed != 0;
    }

    private static Row? ByKey(System.Data.IDbConnection c, string key, System.Data.IDbTransaction? tx = null) =>
        c.QuerySingleOrDefault<Row>($"SELECT {RowColumns} FROM game_accounts WHERE user_key = @Key", new { Key = key }, tx);
}
