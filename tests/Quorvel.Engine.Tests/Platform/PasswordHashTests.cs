/*
 * Checks the salted PBKDF2 password hash through its two calls: Hash turns a password and an
 * iteration count into one text, and Verify needs only that text and the password tried. The text
 * has four parts divided by dollar signs (scheme, count, salt and hash), which lets the tests
 * inspect or alter one part at a time. Verify answers false to damaged or null input, while Hash
 * throws on a count below one.
 */
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

public sealed class PasswordHashTests
{
    // Few iterations keep the suite quick; the format and the comparison are the same at any count.
    private const int Quick = 1_000;

    /// <summary>
    /// The comparison is exact: case, a trailing space and accents all count, and an empty password
    /// is a password like any other.
    /// </summary>
    [Theory]
    [InlineData("hunter2", "hunter2", true)]
    [InlineData("Mật khẩu", "Mật khẩu", true)]
    [InlineData("", "", true)]
    [InlineData("hunter2", "Hunter2", false)]
    [InlineData("hunter2", "hunter2 ", false)]
    [InlineData("hunter2", "", false)]
    [InlineData("Mật khẩu", "Mat khau", false)]
    public void Verify_accepts_only_the_same_password(string stored, string tried, bool expected)
    {
        Assert.Equal(expected, PasswordHash.Verify(tried, PasswordHash.Hash(stored, Quick)));
    }

    [Fact]
    public void The_stored_text_names_the_scheme_and_iterations_and_never_holds_the_password()
    {
        var stored = PasswordHash.Hash("hunter2", 1234);

        var parts = stored.Split('$');
        Assert.Equal(4, parts.Length);
        Assert.Equal("pbkdf2-sha256", parts[0]);
        Assert.Equal("1234", parts[1]);
        // The salt is 16 bytes and the hash 32, the full output of SHA-256.
        Assert.Equal(16, Convert.FromBase64String(parts[2]).Length);
        Assert.Equal(32, Convert.FromBase64String(parts[3]).Length);
        Assert.DoesNotContain("hunter2", stored, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_count_is_the_one_stored()
    {
        var stored = PasswordHash.Hash("pw");

        Assert.Equal("100000", stored.Split('$')[1]);
        Assert.True(PasswordHash.Verify("pw", stored));
    }

    [Fact]
    public void The_same_password_hashes_differently_each_time()
    {
        var a = PasswordHash.Hash("same", Quick);
        var b = PasswordHash.Hash("same", Quick);

        Assert.NotEqual(a.Split('$')[2], b.Split('$')[2]);
        // The hashes differ only because the salts do; password and count are the same.
        Assert.NotEqual(a.Split('$')[3], b.Split('$')[3]);
        Assert.True(PasswordHash.Verify("same", a));
        Assert.True(PasswordHash.Verify("same", b));
    }

    [Fact]
    public void The_iteration_count_is_part_of_the_hash()
    {
        var parts = PasswordHash.Hash("pw", Quick).Split('$');
        // Salt and hash stay as they were and only the count goes from 1000 to 1001, so Verify
        // must take the count from the text to notice.
        parts[1] = "1001";

        Assert.False(PasswordHash.Verify("pw", string.Join('$', parts)));
    }

    /// <summary>
    /// Covers a wrong number of parts, an unknown scheme, a count that is no number, zero, negative
    /// or beyond an int, and a salt or hash that is empty or not base64. An empty hash has to be
    /// refused outright, since a comparison over zero bytes would match any password.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hunter2")]
    [InlineData("pbkdf2-sha256$1000$c2FsdHNhbHRzYWx0c2FsdA==")]
    [InlineData("pbkdf2-sha256$1000$c2FsdHNhbHRzYWx0c2FsdA==$aGFzaA==$extra")]
    [InlineData("pbkdf2-sha1$1000$c2FsdHNhbHRzYWx0c2FsdA==$MDEyMzQ1Njc4OWFiY2RlZjAxMjM0NTY3ODlhYmNkZWY=")]
    [InlineData("pbkdf2-sha256$zero$c2FsdHNhbHRzYWx0c2FsdA==$MDEyMzQ1Njc4OWFiY2RlZjAxMjM0NTY3ODlhYmNkZWY=")]
    [InlineData("pbkdf2-sha256$0$c2FsdHNhbHRzYWx0c2FsdA==$MDEyMzQ1Njc4OWFiY2RlZjAxMjM0NTY3ODlhYmNkZWY=")]
    [InlineData("pbkdf2-sha256$-5$c2FsdHNhbHRzYWx0c2FsdA==$MDEyMzQ1Njc4OWFiY2RlZjAxMjM0NTY3ODlhYmNkZWY=")]
    [InlineData("pbkdf2-sha256$99999999999$c2FsdHNhbHRzYWx0c2FsdA==$MDEyMzQ1Njc4OWFiY2RlZjAxMjM0NTY3ODlhYmNkZWY=")]
    [InlineData("pbkdf2-sha256$1000$not base64!$MDEyMzQ1Njc4OWFiY2RlZjAxMjM0NTY3ODlhYmNkZWY=")]
    [InlineData("pbkdf2-sha256$1000$c2FsdHNhbHRzYWx0c2FsdA==$not base64!")]
    [InlineData("pbkdf2-sha256$1000$$MDEyMzQ1Njc4OWFiY2RlZjAxMjM0NTY3ODlhYmNkZWY=")]
    [InlineData("pbkdf2-sha256$1000$c2FsdHNhbHRzYWx0c2FsdA==$")]
    public void A_malformed_stored_text_verifies_false(string stored)
    {
        Assert.False(PasswordHash.Verify("hunter2", stored));
        Assert.False(PasswordHash.Verify("", stored));
    }

    [Fact]
    public void Nothing_verifies_against_null()
    {
        Assert.False(PasswordHash.Verify("pw", null!));
        // The stored text is valid here, so the null password alone causes the refusal.
        Assert.False(PasswordHash.Verify(null!, PasswordHash.Hash("pw", Quick)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_count_below_one_is_refused(int iterations)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PasswordHash.Hash("pw", iterations));
    }
}
