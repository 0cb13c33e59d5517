/*
 * Checks what ServiceClient puts on the wire and how it reports failure, using a new recording
 * server and client for each test. Blocking calls through CallJson throw CallFailedException when
 * they fail, whereas PostForm and Get complete with an empty string. Further tests cover the
 * session cookie, the rule against sending passwords over plain http, and the helpers that unwrap
 * or parse an answer. The shared MemoryLog lets tests check what was logged and that form
 * passwords were not.
 */
using System.Diagnostics;
using System.Text;
using Quorvel.Client.Service;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Tests.Service;

public sealed class ServiceClientTests : IAsyncLifetime
{
    private RecordingServer _server = null!;
    private readonly MemoryLog _log = new();
    private ServiceClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        _client = new ServiceClient(_log);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void A_payload_goes_out_with_every_member_in_order_and_unset_ones_empty()
    {
        _server.Answer("CheckUserDomain/User", "true");
        // Only two members are set. The others must appear as empty strings, not as null or left
        // out, and in the order the body assertion below spells out.
        var body = JsonHelper.Write(new UserDomain { UserName = "an.nguyen", Password = "pw" });
        var answer = _client.CallJson(_server.Url("Quorvel/api/CheckUserDomain/User"), body, BodyEncoding.Ascii, 10_000, passwordSetting: "Endpoints:WebApiBase");

        Assert.Equal("true", answer);
        var r = Assert.Single(_server.Requests);
        Assert.Equal("POST", r.Method);
        Assert.Equal("application/json", r.ContentType);
        // The announced length must equal the number of bytes received, so it has to be counted
        // after encoding.
        Assert.Equal(r.Body.Length, r.ContentLength);
        Assert.Equal("{\"UserName\":\"an.nguyen\",\"Password\":\"pw\",\"UserNameSignUp\":\"\",\"PasswordSignUp\":\"\",\"MailSignUp\":\"\",\"ConfirmSignUp\":\"\"}", r.BodyText);
    }

    /// <summary>
    /// ASCII replaces each letter it lacks with one question mark, so "Trần" arrives as "Tr?n".
    /// Both rows also show that the JSON writer leaves the ampersand unescaped, and the UTF-8 row
    /// shows the same for accented letters.
    /// </summary>
    [Theory]
    [InlineData(BodyEncoding.Ascii, "{\"UserName\":\"Tr?n L? Th? Ng?c & ?\"")]
    [InlineData(BodyEncoding.Utf8, "{\"UserName\":\"Trần Lư Thị Ngọc & ư\"")]
    public void Letters_go_out_as_question_marks_in_ascii_and_intact_in_utf8(BodyEncoding encoding, string expectedStart)
    {
        _server.Answer("ItemUser2", "\"Everything ok\"");
        var body = JsonHelper.Write(new UserDomain { UserName = "Trần Lư Thị Ngọc & ư" });
        _client.CallJson(_server.Url("Quorvel/api/ItemUser2"), body, encoding);

        var sent = Assert.Single(_server.Requests).Body;
        Assert.StartsWith(expectedStart, Encoding.UTF8.GetString(sent));
        if (encoding == BodyEncoding.Ascii)
        {
            Assert.All(sent, b => Assert.True(b < 128));
        }
    }

    /// <summary>
    /// An unescaped ampersand would start a new parameter and a hash would cut the query off.
    /// Letters outside ASCII are escaped byte by byte in UTF-8, so "Đ" becomes %C4%90.
    /// </summary>
    [Theory]
    [InlineData("an nguyen", "an%20nguyen")]
    [InlineData("a&findPos=x", "a%26findPos%3Dx")]
    [InlineData("Đức", "%C4%90%E1%BB%A9c")]
    [InlineData("a+b/c?d#e", "a%2Bb%2Fc%3Fd%23e")]
    public void Query_values_are_percent_encoded_and_do_not_split_the_query(string user, string encoded)
    {
        _server.Answer("PostLoginUsers", "[]");
        // Only the value goes through Url.Encode. The rest of the address is sent as written,
        // including the two apostrophes after findPos.
        _client.CallJson(_server.Url("Quorvel/api/PostLoginUsers?findPost=") + Url.Encode(user) + "&findPos=''", "", BodyEncoding.Utf8, 5000);

        var r = Assert.Single(_server.Requests);
        Assert.Equal($"/Quorvel/api/PostLoginUsers?findPost={encoded}&findPos=''", r.PathAndQuery);
        Assert.Equal(0, r.ContentLength);
    }

    [Fact]
    public void A_server_that_never_answers_ends_the_call_at_its_time_out()
    {
        // The server takes the request but holds back its answer, so only the 300 ms limit of the
        // client can end the call.
        _server.Hanging["Slow"] = true;
        var started = Stopwatch.StartNew();
        var ex = Assert.Throws<CallFailedException>(() => _client.CallJson(_server.Url("Quorvel/api/Slow"), "", BodyEncoding.Utf8, 300));
        Assert.Contains("no answer within 300 ms", ex.Message);
        // The bound is far above 300 ms so that a slow test machine does not fail it, yet it still
        // catches a call that ignores its limit.
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(20));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    [InlineData(403)]
    public void An_error_status_fails_the_blocking_call(int status)
    {
        _server.Answer("Broken", "oops", status);
        Assert.Throws<CallFailedException>(() => _client.CallJson(_server.Url("Quorvel/api/Broken")));
    }

    [Fact]
    public void A_password_is_never_sent_to_a_plain_http_address_off_this_machine()
    {
        // Both the exception and the log line must name the setting given as passwordSetting, so
        // that whoever runs the client knows which address to change.
        var ex = Assert.Throws<CallFailedException>(() =>
            _client.CallJson("http://intranet.example.com/scripts/LoginUser.php", "{}", passwordSetting: "Endpoints:ScriptBase"));
        Assert.Contains("Endpoints:ScriptBase", ex.Message);
        Assert.Contains(_log.Lines, l => l.Contains("set Endpoints:ScriptBase to an https address", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Form_fields_go_out_urlencoded_in_order_and_without_fields_the_body_is_empty()
    {
        _server.Answer("LoginUser.php", "login success");
        // Form encoding differs from Url.Encode: a space becomes a plus sign here and %20 there.
        // The ampersand and equals sign inside the password are escaped so that they cannot end
        // the field.
        var answer = await _client.PostForm(_server.Url("scripts/LoginUser.php"), new[]
        {
            KeyValuePair.Create("usernamePost", "an nguyễn"),
            KeyValuePair.Create("passwordPost", "p&w=1"),
        }, "Endpoints:ScriptBase");
        Assert.Equal("login success", answer);

        await _client.PostForm(_server.Url("scripts/LoginUser.php"), Array.Empty<KeyValuePair<string, string>>());

        var requests = _server.Requests;
        Assert.Equal("application/x-www-form-urlencoded", requests[0].ContentType);
        Assert.Equal("usernamePost=an+nguy%E1%BB%85n&passwordPost=p%26w%3D1", requests[0].BodyText);
        Assert.Equal("POST", requests[1].Method);
        Assert.Empty(requests[1].Body);
        // The password is looked for both as typed and as encoded, since logging the request body
        // would reveal the second form.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("p&w=1", StringComparison.Ordinal) || l.Contains("p%26w", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData("br")]
    public async Task A_compressed_answer_whose_body_is_garbage_is_a_failed_call_in_both_styles(string encoding)
    {
        // A gzip header that promises more than it holds, then bytes no decoder reads.
        var garbage = new byte[] { 0x1f, 0x8b, 0x08, 0x00, 0xde, 0xad, 0xbe, 0xef, 0x00, 0xff, 0x13, 0x37, 0x42, 0x42, 0x42 };
        // The same bytes are announced under three encodings, and decoding must fail for each. The
        // status is not the cause of the failure, because none is given here.
        _server.AnswerBytes("Garbled", garbage, ("Content-Encoding", encoding));
        var url = _server.Url("Quorvel/api/Garbled");

        Assert.Throws<CallFailedException>(() => _client.CallJson(url));
        Assert.Equal("", await _client.PostForm(url, Array.Empty<KeyValuePair<string, string>>()));
        Assert.Equal("", await _client.Get(url));
        // All three calls must log their failure under the address, including the two that return
        // an empty string and so give their caller no reason.
        Assert.Equal(3, _log.Lines.Count(l => l.StartsWith(url + " failed", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_form_call_that_receives_nothing_completes_empty()
    {
        // Nothing is expected to listen on port 1 of this machine, so the connection itself fails
        // and no status or body ever arrives.
        var answer = await _client.PostForm("http://127.0.0.1:1/scripts/LoginUser.php", Array.Empty<KeyValuePair<string, string>>());
        Assert.Equal("", answer);
    }

    [Fact]
    public void The_session_cookie_is_sent_back_until_the_session_is_cleared()
    {
        _server.Answer("Login", "true");
        _server.Answer("Next", "ok");

        // The fake sets no cookie itself; a handler that adds Set-Cookie to the first answer shows the round trip.
        using var handler = new CookieSettingHandler();
        using var withCookies = new ServiceClient(_log, handler);
        // The first answer sets the cookie, the second request must carry it, and the third is
        // sent after ClearSession and must not.
        withCookies.CallJson(_server.Url("Quorvel/api/Login"));
        withCookies.CallJson(_server.Url("Quorvel/api/Next"));
        withCookies.ClearSession();
        withCookies.CallJson(_server.Url("Quorvel/api/Next"));

        var requests = _server.Requests;
        Assert.Null(requests[0].Cookie);
        Assert.Equal("session=abc", requests[1].Cookie);
        Assert.Null(requests[2].Cookie);
    }

    /// <summary>
    /// Unwrapping is no JSON decoding: it cuts one character at each end whatever they are. So
    /// "null" becomes "ul", and escaped quotes inside the text keep their backslashes.
    /// </summary>
    [Theory]
    [InlineData("\"Everything ok\"", "Everything ok")]
    [InlineData("null", "ul")]
    [InlineData("\"a \\\"quoted\\\" b\"", "a \\\"quoted\\\" b")]
    [InlineData("ab", "")]
    public void Unwrapping_drops_the_first_and_last_character_only(string answer, string expected)
    {
        Assert.Equal(expected, Answers.Unwrap(answer));
    }

    [Theory]
    [InlineData("")]
    [InlineData("x")]
    public void An_answer_too_short_to_unwrap_fails_like_a_failed_call(string answer)
    {
        Assert.Throws<CallFailedException>(() => Answers.Unwrap(answer));
    }

    [Fact]
    public void JsonHelper_reads_arrays_and_fails_on_anything_else()
    {
        Assert.Empty(JsonHelper.getJsonArray<LoginToDB22>("[]"));
        var roles = JsonHelper.getJsonArray<LoginToDB22>("[{\"roleid\":\"3\"},{\"roleid\":\"4\"}]");
        Assert.Equal(new[] { "3", "4" }, roles.Select(r => r.roleid));
        Assert.Throws<CallFailedException>(() => JsonHelper.getJsonArray<LoginToDB22>("not found"));
        // A single object is valid JSON but not an array, so it fails the call just as plain text
        // does.
        Assert.Throws<CallFailedException>(() => JsonHelper.getJsonArray<LoginToDB22>("{\"roleid\":\"3\"}"));

        // A null element is no record: left out, never handed to a caller.
        Assert.Empty(JsonHelper.getJsonArray<LoginToDB22>("[null]"));
        Assert.Equal(new[] { "3" }, JsonHelper.getJsonArray<LoginToDB22>("[null,{\"roleid\":\"3\"},null]").Select(r => r.roleid));
    }

    /// <summary>Passes requests to the real network but adds a Set-Cookie to the first answer.</summary>
    private sealed class CookieSettingHandler : DelegatingHandler
    {
        /// <summary>
        /// Limits the cookie to the first answer. Were it set again later, the request after
        /// ClearSession would no longer show whether the cookie had been dropped.
        /// </summary>
        private bool _sent;

        /// <summary>
        /// The inner handler keeps no cookies, so a cookie that comes back on the next request can
        /// only have been stored by ServiceClient.
        /// </summary>
        public CookieSettingHandler()
            : base(new SocketsHttpHandler { UseCookies = false })
        {
        }

        /// <summary>
        /// Only the synchronous Send is overridden, so the cookie is added for blocking calls; an
        /// asynchronous send would pass through without it.
        /// </summary>
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = base.Send(request, cancellationToken);
            if (!_sent)
            {
                _sent = true;
                response.Headers.Add("Set-Cookie", "session=abc; Path=/; HttpOnly");
            }

            return response;
        }
    }
}
