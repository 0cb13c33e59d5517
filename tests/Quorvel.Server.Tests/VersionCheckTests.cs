/*
 * Tests the version check by reading its answer as the client does: Unwrap drops the outer
 * characters without decoding JSON, and Tag then picks out a field. The answer therefore has to be
 * right as raw text, not just as JSON. The last test covers settings that must stop the server
 * from starting. Each test starts its own server, since the settings are fixed at the start.
 */
using System.Net;

namespace Quorvel.Server.Tests;

public sealed class VersionCheckTests
{
    private const string Body = """{"TypeName":"Android"}""";

    // The client's own reading: strip the first and last character, then read fields by tag.
    private static string Unwrap(string answer) => answer[1..^1];

    /// <summary>
    /// Reads from the end of the tag's first occurrence to the next bar, or to the end if there is
    /// none. From "VersionID:1.2|Link:|;" it gives "1.2" for the version and an empty link. The tag
    /// must be present.
    /// </summary>
    private static string Tag(string record, string tag)
    {
        var rest = record[(record.IndexOf(tag, StringComparison.Ordinal) + tag.Length)..];
        var bar = rest.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? rest : rest[..bar];
    }

    [Fact]
    public async Task Without_a_newest_version_the_answer_is_json_null_which_unwraps_to_ul()
    {
        await using var h = await ServerHarness.StartAsync();
        using var client = h.NewClient();
        var answer = await client.PostJsonAsync("Quorvel/api/CheckVersionQuorvel", Body);
        Assert.Equal("null", answer.Text);
        Assert.Equal("ul", Unwrap(answer.Text));
    }

    /// <summary>
    /// The ampersand and the Vietnamese letters are characters that .NET's JSON writer escapes by
    /// default, which this client could not undo.
    /// </summary>
    [Theory]
    [InlineData("1.2", "https://example.com/quorvel.apk")]
    [InlineData("10", "https://example.com/get?app=quorvel&os=android")]
    [InlineData("2.05", "https://tải.example/bản-mới")]
    [InlineData("3.1", null)]
    public async Task With_a_newest_version_the_answer_is_one_tagged_record_inside_a_json_string(string version, string? link)
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Server:NewestVersion"] = version,
            ["Server:UpdateLink"] = link,
        });
        using var client = h.NewClient();
        var answer = await client.PostJsonAsync("Quorvel/api/CheckVersionQuorvel", Body);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.StartsWith("\"", answer.Text, StringComparison.Ordinal);
        Assert.EndsWith("\"", answer.Text, StringComparison.Ordinal);
        // Escapes would stay in the text after unwrapping, so none may appear.
        Assert.DoesNotContain('\\', answer.Text);
        var record = Unwrap(answer.Text);
        Assert.Equal(version, Tag(record, "VersionID:"));
        // Without a link the field is still written, only empty.
        Assert.Equal(link ?? "", Tag(record, "Link:"));
        Assert.EndsWith("|;", record, StringComparison.Ordinal);
    }

    /// <summary>
    /// A bar would end the link field early, and a quote would need an escape inside the JSON
    /// string, so neither can be carried to the client.
    /// </summary>
    [Theory]
    [InlineData("Server:NewestVersion", "one point two")]
    [InlineData("Server:UpdateLink", "https://example.com/a|b")]
    [InlineData("Server:UpdateLink", "https://example.com/\"quoted\"")]
    [InlineData("Server:LargeCompany", "maybe")]
    [InlineData("Server:PasswordIterations", "10")]
    public async Task Unusable_settings_stop_the_start_with_the_key_named(string key, string value)
    {
        var e = await Assert.ThrowsAsync<ServerSettingsException>(() =>
            ServerHarness.StartAsync(new Dictionary<string, string?> { [key] = value }));
        Assert.Equal(key, e.Key);
        Assert.Contains(key, e.Message, StringComparison.Ordinal);
    }
}
