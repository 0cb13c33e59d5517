using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Server.Security;

/// <summary>
/// PBKDF2-SHA256 with a random 16-byte salt. A stored hash reads
/// "pbkdf2-sha256$iterations$salt$hash" (base64), so the iteration count can grow without a migration.
/// </summary>
internal sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public int Iterations { get; } = iterations;

    // Verifying against this keeps a miss on an unknown account as slow as a miss on a known one.
    private readonly Lazy<string> _decoy = new(() => new PasswordHasher(iterations).Hash("decoy-" + Guid.NewGuid()));

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when the password matches; a missing or malformed stored hash never matches.</summary>
    public bool Verify(string password, string? stored)
    {
        if (stored is null)
        {
            Derive(password, new byte[SaltBytes], Iterations);
            return false;
        }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Derive(password, salt, n);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the same work as a real check, for accounts that do not exist.</summary>
    public void VerifyDecoy(string password) => Verify(password, _decoy.Value);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
