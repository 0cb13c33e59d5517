using System.Net;
using System.Text;

namespace Quorvel.Server.Tests;

/// <summary>The client's reading of record lists, and the call styles of the list screens.</summary>
public static class ListWire
{
    public static readonly string[] UserTags = ["Emp:", "St:", "Na:", "Po:", "De:", "Ph:", "CC:", "Emp2:"];
    public static readonly string[] DirectoryTags = ["St:", "Na:", "Po:", "Em:", "Ph:", "Ty:", "CC:", "Im:"];
    public static readonly string[] MappingTags = ["Na:", "CC:"];
    public static readonly string[] GroupTags = ["Na:", "GC:"];
    public static readonly string[] DomainUserTags = ["Do:", "Na:", "Po:", "De:"];
    public static readonly string[] RequestTags =
    [
        "Us:", "Ci:", "Na:", "Do:", "Po:", "De:", "Da:", "Timeresign:", "Re:", "Ma:", "Rq:", "Dos:", "App1:", "UsApp1:",
        "ManagerRemark:", "HRRemark:", "DateHrApprove:", "Statusname:", "Status:", "State:",
    ];

    /// <summary>Pieces 0 to n-2 of the split at ";": the piece after the last ";" is never a record.</summary>
    public static string[] Records(string text) => text.Split(';')[..^1];

    /// <summary>The client's GetDataValue: the first occurrence of the tag anywhere, up to the next "|".</summary>
    public static string? Value(string record, string tag)
    {
        var at = record.IndexOf(tag, StringComparison.Ordinal);
        if (at < 0) return null;
        var rest = record[(at + tag.Length)..];
        var bar = rest.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? rest : rest[..bar];
    }

    public static string[] Values(string text, string tag) => Records(text).Select(r => Value(r, tag) ?? "").ToArray();

    /// <summary>The client's unwrapping: the first and the last character cut, nothing decoded.</summary>
    public static string Unwrap(string text) => text.Length >= 2 ? text[1..^1] : throw new InvalidOperationException("too short to unwrap");

    public static Task<Answer> LegacyLoginAsync(this WireClient c, string user) =>
        c.PostFormAsync("scripts/LoginUser.php", ("usernamePost", user), ("passwordPost", ServerHarness.Password));

    public static Task<Answer> TestLoginAsync(this WireClient c, string user) =>
        c.PostFormAsync("testserver/LoginUser.php", ("usernamePost", user), ("passwordPost", ServerHarness.Password));

    /// <summary>Signs in as "domain:user", "legacy:user" or "test:user"; "none" stays signed out.</summary>
    public static async Task<WireClient> SignedInAsync(this ServerHarness h, string login)
    {
        var client = h.NewClient();
        var (kind, user) = login == "none" ? ("none", "") : (login.Split(':')[0], login.Split(':')[1]);
        var answer = kind switch
        {
            "domain" => await client.DomainLoginAsync(user, ServerHarness.Password),
            "legacy" => await client.LegacyLoginAsync(user),
            "test" => await client.TestLoginAsync(user),
            _ => null,
        };
        if (answer is not null)
            Assert.True(answer.Text is "true" or "login success" || answer.Text.StartsWith("Us:", StringComparison.Ordinal),
                $"{login} answered {answer.Text}");
        return client;
    }

    /// <summary>The blocking call of the user search: HTTP/1.1, no expect-continue, the body sent with the head.</summary>
    public static Task<Answer> PostJsonHttp11Async(this WireClient c, string path, string json)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = content,
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        request.Headers.ExpectContinue = false;
        return c.SendAsync(request);
    }

    public static string SeachUseritem(string text, string user, string department = "") =>
        WireClient.Json(new { UserName = text, UserDomain = user, Department = department });

    public static string SeachUserApp(string text, string user) => WireClient.Json(new { UserName = text, UserDomain = user });
}

/// <summary>How a list screen calls: which requests, in which order; the last answer is the one the screen reads.</summary>
public sealed record ListCall(string Style, string Path, (string Name, string Value)[] Fields, string? JsonPath = null, string? Json = null)
{
    public static ListCall FormThenEmpty(string path, params (string, string)[] fields) => new("form+json", path, fields, path);

    public static ListCall FormThenJson(string formPath, string jsonPath, string json) => new("form+json", formPath, [], jsonPath, json);

    public static ListCall JsonOnly(string path, string json) => new("json", path, [], path, json);

    public static ListCall Form(string path, params (string, string)[] fields) => new("form", path, fields);

    public static ListCall Get(string path) => new("get", path, []);

    /// <summary>Every answer of the call in order: the form call's (if any), then the one the screen reads.</summary>
    public async Task<Answer[]> SendAsync(WireClient c)
    {
        switch (Style)
        {
            case "get":
                return [await c.GetAsync(Path)];
            case "form":
                return [await c.PostFormAsync(Path, Fields)];
            case "json":
                return [await c.PostJsonHttp11Async(JsonPath!, Json!)];
            default:
                var form = await c.PostFormAsync(Path, Fields);
                var blocking = Json is null ? await c.PostEmptyAsync(JsonPath!) : await c.PostJsonAsync(JsonPath!, Json);
                return [form, blocking];
        }
    }
}
