/*
 * Sends malformed, mistyped, oversized and oddly encoded requests to the login, sign-up, list and
 * search endpoints and checks that they are turned away with a fitting 4xx status. The tests share
 * one running server through the class fixture, so they compare row counts before and after a call
 * instead of expecting fixed totals. Two data methods build the larger case tables, partly by
 * crossing a list of JSON endpoints with bad bodies, and a theory posts each row. Many tests also
 * check that a refused request yields no session cookie or stored row. The last test covers the
 * accepted side, with a search text that must still be answered.
 */
using System.Net;
using System.Text;

namespace Quorvel.Server.Tests;

public sealed class BadInputTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;

    /// <summary>
    /// Both data methods loop over this list, so adding a path here adds ten malformed bodies and
    /// one surrogate case for it.
    /// </summary>
    private static readonly string[] JsonEndpoints =
    [
        "Quorvel/api/CheckUserDomain/User",
        "Quorvel/api/CheckVersionQuorvel",
        "Quorvel/api/LoginPomblet",
        "Quorvel/api/InsertPomblet",
        "Quorvel/api/UpdatePomblet",
        "TestQuorvel/api/CheckUserDomain/User",
    ];

    /// <summary>
    /// Crosses six endpoints with ten bodies, 60 cases in total. The order runs from text that is
    /// no JSON, through valid JSON of the wrong shape, to a wrong content type.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> MalformedJson()
    {
        var data = new TheoryData<string, string, string, HttpStatusCode>();
        foreach (var path in JsonEndpoints)
        {
            data.Add(path, "not json at all", "application/json", HttpStatusCode.BadRequest);
            data.Add(path, "{\"UserName\":", "application/json", HttpStatusCode.BadRequest);
            data.Add(path, "[\"UserName\"]", "application/json", HttpStatusCode.BadRequest);
            data.Add(path, "\"just a string\"", "application/json", HttpStatusCode.BadRequest);
            data.Add(path, "", "application/json", HttpStatusCode.BadRequest);
            data.Add(path, "{}", "application/json", HttpStatusCode.BadRequest);
            // Here the JSON is valid and the names are right, but the values are numbers; the next
            // row does the same with nulls. Neither may be converted to text or taken as an empty
            // value.
            data.Add(path, "{\"UserName\":1,\"Password\":2,\"TypeName\":3,\"MailSignUp\":4,\"ConfirmSignUp\":5}", "application/json", HttpStatusCode.BadRequest);
            data.Add(path, "{\"UserName\":null,\"Password\":null,\"TypeName\":null,\"MailSignUp\":null,\"ConfirmSignUp\":null}", "application/json", HttpStatusCode.BadRequest);
            // The body is well formed and only its declared type is wrong, so 415 is expected. The
            // form body in the next row is no JSON at all and still has to give 415 rather than
            // 400, which means the content type is judged before the body.
            data.Add(path, WireClient.UserDomain("filer1", "x"), "text/plain", HttpStatusCode.UnsupportedMediaType);
            data.Add(path, "UserName=filer1&Password=x", "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MalformedJson))]
    public async Task Malformed_json_bodies_get_a_4xx_answer(string path, string body, string contentType, HttpStatusCode expected)
    {
        using var client = H.NewClient();
        var answer = await client.PostJsonAsync(path, body, contentType: contentType);
        Assert.Equal(expected, answer.Status);
        // A refused body must not leave the client with a session, even on the login paths.
        Assert.Null(client.SessionCookie);
    }

    [Theory]
    [InlineData("Quorvel/api/CheckUserDomain/User", "Password")]
    [InlineData("Quorvel/api/CheckUserDomain/User", "UserName")]
    [InlineData("Quorvel/api/LoginPomblet", "Password")]
    [InlineData("Quorvel/api/InsertPomblet", "MailSignUp")]
    [InlineData("Quorvel/api/UpdatePomblet", "ConfirmSignUp")]
    public async Task A_missing_field_is_named_in_a_400_answer(string path, string missing)
    {
        // One set of fields serves the endpoints under test. Since a single field is then removed,
        // the 400 can be put down to that field, and the answer must name it in its exact letter
        // case.
        var fields = new Dictionary<string, string>
        {
            ["UserName"] = "filer1", ["Password"] = ServerHarness.Password, ["UserNameSignUp"] = "", ["PasswordSignUp"] = "",
            ["MailSignUp"] = "x@quorvel.example", ["ConfirmSignUp"] = "123456",
        };
        fields.Remove(missing);
        using var client = H.NewClient();
        var answer = await client.PostJsonAsync(path, WireClient.Json(fields));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains(missing, answer.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Bytes_that_are_no_utf8_are_a_bad_request()
    {
        using var client = H.NewClient();
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, and 0xFF occurs
        // nowhere in UTF-8. The body is joined from bytes because encoding a string would have
        // produced valid UTF-8.
        var body = Encoding.ASCII.GetBytes("{\"UserName\":\"").Concat(new byte[] { 0xC3, 0x28, 0xFF }).Concat(Encoding.ASCII.GetBytes("\",\"Password\":\"x\"}")).ToArray();
        var answer = await client.PostBytesAsync("Quorvel/api/CheckUserDomain/User", body, "application/json");
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
    }

    /// <summary>
    /// The flag chooses between a declared Content-Length, which lets the server refuse by the
    /// header, and a chunked body, whose size shows only while it is read. Both ways must end in
    /// 413.
    /// </summary>
    [Theory]
    [InlineData("Quorvel/api/CheckUserDomain/User", true)]
    [InlineData("Quorvel/api/InsertPomblet", true)]
    [InlineData("Quorvel/api/CheckUserDomain/User", false)]
    [InlineData("scripts/LoginUser.php", true)]
    [InlineData("testserver/LoginUser.php", false)]
    public async Task Bodies_over_64_KiB_are_refused_with_413(string path, bool withLength)
    {
        // 100 * 1024 is 102,400 characters, well above the limit of 65,536 bytes, so the few extra
        // bytes of field names do not matter.
        var padding = new string('a', 100 * 1024);
        using var client = H.NewClient();
        var isForm = path.EndsWith(".php", StringComparison.Ordinal);
        var text = isForm
            ? "usernamePost=filer1&passwordPost=" + padding
            : WireClient.UserDomain("filer1", padding, mail: "big@quorvel.example");
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(text)));
        content.Headers.TryAddWithoutValidation("Content-Type", isForm ? "application/x-www-form-urlencoded" : "application/json");
        if (withLength) content.Headers.ContentLength = Encoding.UTF8.GetByteCount(text);
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        // A memory stream knows its length, and the client would send it; asking for chunked
        // transfer keeps the length out of the request.
        if (!withLength) request.Headers.TransferEncodingChunked = true;
        // One of the paths creates accounts, so the count is taken before the call to show that an
        // oversized sign-up stored nothing.
        var accounts = H.Count("SELECT COUNT(*) FROM game_accounts");
        var answer = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Null(client.SessionCookie);
        Assert.Equal(accounts, H.Count("SELECT COUNT(*) FROM game_accounts"));
    }

    [Theory]
    [InlineData("scripts/LoginUser.php", "usernamePost")]
    [InlineData("scripts/LoginUser.php", "passwordPost")]
    [InlineData("testserver/LoginUser.php", "passwordPost")]
    public async Task A_form_without_a_login_field_is_a_bad_request(string path, string missing)
    {
        // Drops the field under test and keeps the other with a real value, so that the missing
        // name is what the 400 reports.
        var fields = new[] { ("usernamePost", "filer1"), ("passwordPost", ServerHarness.Password) }
            .Where(f => f.Item1 != missing).ToArray();
        using var client = H.NewClient();
        var answer = await client.PostFormAsync(path, fields);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains(missing, answer.Text, StringComparison.Ordinal);
        Assert.Null(client.SessionCookie);
    }

    [Theory]
    [InlineData("scripts/LoginUser.php")]
    [InlineData("testserver/LoginUser.php")]
    public async Task A_json_body_posted_to_a_form_script_is_refused(string path)
    {
        using var client = H.NewClient();
        // The body names a proper form field, so it is the JSON content type that has to cause the
        // refusal.
        var answer = await client.PostJsonAsync(path, "{\"usernamePost\":\"filer1\"}");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, answer.Status);
    }

    [Theory]
    [InlineData("Quorvel/api/CheckUserDomain/User")]
    [InlineData("Quorvel/api/PostLoginUsers?findPost=filer1")]
    [InlineData("scripts/LoginUser.php")]
    public async Task Wrong_methods_and_unknown_paths_are_4xx(string path)
    {
        using var client = H.NewClient();
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.GetAsync(path)).Status);
        // The query is cut off before the suffix is added. Otherwise "-nothing" would become part
        // of the findPost value, the path would still match, and no 404 could come back.
        Assert.Equal(HttpStatusCode.NotFound, (await client.PostEmptyAsync(path.Split('?')[0] + "-nothing")).Status);
    }

    [Fact]
    public async Task Nested_or_mistyped_json_is_a_400_and_logs_no_server_error()
    {
        using var client = H.NewClient();
        // An array, an object and a boolean stand where text is expected.
        var mistyped = await client.PostJsonAsync("Quorvel/api/InsertPomblet", "{\"UserName\":[1,2,{}],\"Password\":{\"a\":1},\"MailSignUp\":true}");
        // The brackets are balanced, so the text is valid JSON by its grammar; its 5,000 levels
        // must end in a 400 and not in an exception that reaches the log.
        var deep = await client.PostJsonAsync("Quorvel/api/CheckUserDomain/User", new string('[', 5000) + new string(']', 5000));
        Assert.Equal(HttpStatusCode.BadRequest, mistyped.Status);
        Assert.Equal(HttpStatusCode.BadRequest, deep.Status);
        // The log belongs to the shared server, so an error line left by another test of this
        // class can make this assertion fail as well.
        Assert.DoesNotContain(H.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
    }
    // Four kinds of input that once reached a 500.
    public static TheoryData<string, string, string, byte[], HttpStatusCode> FormerServerErrors()
    {
        // The columns are a label for the failure message, the login, the target, the raw body and
        // the expected status. A target may carry a content type after a "|"; without one the test
        // sends application/json.
        var data = new TheoryData<string, string, string, byte[], HttpStatusCode>();
        // The doubled backslashes put JSON escapes into the body, so its bytes are plain ASCII and
        // valid UTF-8. The broken half pairs appear only once the escapes are decoded, which a
        // check of the bytes alone would miss.
        var surrogate = Encoding.UTF8.GetBytes("{\"UserName\":\"a\\ud800\",\"Password\":\"\\udc00x\",\"MailSignUp\":\"a@b.example\",\"ConfirmSignUp\":\"1\",\"TypeName\":\"\\ud83d\"}");
        foreach (var path in JsonEndpoints)
            data.Add("lone surrogate escape", "none", path, surrogate, HttpStatusCode.BadRequest);
        // The list calls are made with a login, so that the request is judged by its body and not
        // turned away for lack of a session.
        data.Add("lone surrogate escape, list call", "domain:filer1", "Quorvel/api/SeachUserByAdminSystem", Encoding.UTF8.GetBytes("{\"UserName\":\"\\ud800\"}"), HttpStatusCode.BadRequest);
        data.Add("lone surrogate escape, list pair", "domain:hr2", "Quorvel/api/SeachHR2Approved?findPost=", Encoding.UTF8.GetBytes("{\"UserName\":\"\\udfff\",\"UserDomain\":\"hr2\"}"), HttpStatusCode.BadRequest);
        // The data stops inside the password value, with no closing "--b--" line. Both fields seem
        // to be there, but the cut form must be refused rather than used as it stands.
        var cut = Encoding.ASCII.GetBytes("--b\r\nContent-Disposition: form-data; name=\"usernamePost\"\r\n\r\nfiler1\r\n--b\r\nContent-Disposition: form-data; name=\"passwordPost\"\r\n\r\nQuorvel");
        data.Add("multipart cut before its closing boundary", "none", "scripts/LoginUser.php|multipart/form-data; boundary=b", cut, HttpStatusCode.BadRequest);
        data.Add("multipart cut, list script", "legacy:filer1", "scripts/GetDataItemResignUs.php|multipart/form-data; boundary=b", cut, HttpStatusCode.BadRequest);
        // These bytes would read well as ASCII, so the charset named in the content type is the
        // reason for the 415 in the next rows.
        var form = Encoding.ASCII.GetBytes("usernamePost=filer1&passwordPost=Quorvel-demo-2026");
        data.Add("utf-7 form", "none", "scripts/LoginUser.php|application/x-www-form-urlencoded; charset=utf-7", form, HttpStatusCode.UnsupportedMediaType);
        data.Add("utf-16 form", "none", "testserver/LoginUser.php|application/x-www-form-urlencoded; charset=utf-16", form, HttpStatusCode.UnsupportedMediaType);
        data.Add("unknown charset form, list call", "domain:hr2", "Quorvel/api/HR2Approved?findPost=hr2|application/x-www-form-urlencoded; charset=x-nothing", Encoding.ASCII.GetBytes("usernamePost=hr2"), HttpStatusCode.UnsupportedMediaType);
        // 60,000 letters stay below the 65,536-byte body limit even with the field names around
        // them. The cases thus get past the size check and must be refused with 400 for the length
        // of the text, not with 413.
        var longText = new string('n', 60_000);
        data.Add("60,000-letter search", "domain:filer1", "Quorvel/api/SeachUserByAdminSystem", Encoding.UTF8.GetBytes(WireClient.Json(new { UserName = longText, UserDomain = "", Department = "" })), HttpStatusCode.BadRequest);
        // Kestrel's request line ends near 8 KiB, so a query text stays under it.
        data.Add("5,000-letter approved search in the query", "domain:hr2", "Quorvel/api/SeachHR2Approved?findPost=hr2&findPos=" + longText[..5000] + "|application/x-www-form-urlencoded", Encoding.ASCII.GetBytes("usernamePost=hr2"), HttpStatusCode.BadRequest);
        data.Add("60,000-letter directory search", "domain:admin4", "scripts/SeachUser.php|application/x-www-form-urlencoded", Encoding.ASCII.GetBytes("usernamedomainPost=4&usernamePost=" + longText), HttpStatusCode.BadRequest);
        data.Add("60,000-letter group code search", "domain:admin4", "Quorvel/api/SeachGroupCode?findPost=x|application/x-www-form-urlencoded", Encoding.ASCII.GetBytes("userdoaminPost=&groupcodePost=" + longText), HttpStatusCode.BadRequest);
        return data;
    }

    [Theory]
    [MemberData(nameof(FormerServerErrors))]
    public async Task Input_that_once_got_a_500_gets_a_4xx_in_words(string what, string login, string target, byte[] body, HttpStatusCode expected)
    {
        // Splits off the optional content type: "scripts/LoginUser.php|multipart/form-data;
        // boundary=b" gives the path and the type, and a target without a bar gives the path
        // alone.
        var parts = target.Split('|');
        using var client = await H.SignedInAsync(login);
        // Counted after the sign-in, which may itself add a session, so that the comparison at the
        // end sees nothing but the effect of the bad request.
        var sessions = H.Count("SELECT COUNT(*) FROM sessions");
        var accounts = H.Count("SELECT COUNT(*) FROM game_accounts");
        var answer = await client.PostBytesAsync(parts[0], body, parts.Length > 1 ? parts[1] : "application/json");
        Assert.True(expected == answer.Status, $"{what}: {(int)answer.Status} {answer.Text}");
        // The answer must begin with a small letter and go on with letters, digits, spaces, commas
        // and hyphens. Colons, dots, braces and line breaks do not fit, which keeps out JSON and
        // exception texts.
        Assert.Matches("^[a-z][a-zA-Z0-9 ,-]+$", answer.Text);
        Assert.Equal((sessions, accounts), (H.Count("SELECT COUNT(*) FROM sessions"), H.Count("SELECT COUNT(*) FROM game_accounts")));
    }

    [Fact]
    public async Task A_search_text_at_the_bound_is_still_searched()
    {
        // Counterpart of the refused long searches: 200 letters must pass the length check, so the
        // answer is 200 with "ko" and not a 400.
        using var client = await H.SignedInAsync("domain:filer1");
        var answer = await client.PostJsonAsync("Quorvel/api/SeachUserByAdminSystem",
            WireClient.Json(new { UserName = new string('n', 200), UserDomain = "", Department = "" }));
        Assert.Equal((HttpStatusCode.OK, "ko"), (answer.Status, answer.Text));
    }
}
