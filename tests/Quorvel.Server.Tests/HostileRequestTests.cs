/*
 * Fuzzes a running server with requests drawn from one seeded random generator and judges each
 * answer. The test starts the server, lists its endpoints and loops: it picks a route and a login,
 * has Hostile build a Case, sends it with that login's cookie and compares the database's change
 * counter before and after. Ordinary cases go through HttpClient; a case with raw bytes goes over
 * a bare socket. SessionPool keeps a cookie per login, and ChangeWatch holds the connection that
 * sees the server's commits. Cases run one after another, because with overlapping requests the
 * counter could not tell whose commit it saw.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Quorvel.Server.Tests;

/// <summary>
/// Generated hostile requests against every mapped endpoint: no answer may be a 5xx, no error may be logged, and a
/// refused request (4xx) may not change the database. QUORVEL_FUZZ_CASES and QUORVEL_FUZZ_SEED choose a larger
/// or another run.
/// </summary>
public sealed class HostileRequestTests(ITestOutputHelper output)
{
    /// <summary>
    /// The test ends by asking for more than one answer of 200 in twenty cases, so a run of 3000
    /// needs at least 151 of them.
    /// </summary>
    private const int DefaultCases = 3000;

    /// <summary>
    /// A variable that is unset, not a whole number or too large for an int gives the fallback, so
    /// a mistyped setting runs the default rather than failing.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    [Fact]
    public async Task Hostile_requests_to_every_endpoint_get_no_5xx_and_refused_ones_change_nothing()
    {
        var cases = Setting("QUORVEL_FUZZ_CASES", DefaultCases);
        var seed = Setting("QUORVEL_FUZZ_SEED", 20261224);
        // A file database: the change counter below needs connections of their own, not a shared cache.
        await using var h = await ServerHarness.StartAsync();
        using var watch = new ChangeWatch(h.OpenDb());
        var routes = MappedEndpoints.Of(h);
        var sessions = new SessionPool(h);
        // The handler's own cookie store is off, so the Cookie header set by hand is what goes out
        // and no Set-Cookie leaks into a later case. Redirects are not followed, so a 3xx is
        // counted as the answer itself.
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false })
        {
            BaseAddress = h.Server.BaseAddress,
            Timeout = TimeSpan.FromSeconds(30),
        };
        // Route, login and request content all come from this one generator, so a seed repeats its
        // run. Adding, removing or reordering a single draw shifts every later case of that seed.
        var random = new Random(seed);
        var failures = new List<string>();
        var statuses = new SortedDictionary<int, int>();
        var previous = "";
        for (var i = 0; i < cases && failures.Count < 20; i++)
        {
            // Every route once first, so no endpoint is left out of a run; then routes at random.
            var route = i < routes.Count ? routes[i] : routes[random.Next(routes.Count)];
            // The part after the colon is the user name handed to the generator: "domain:hr2"
            // gives "hr2", while "none" has no colon and gives null.
            var login = SessionPool.Logins[random.Next(SessionPool.Logins.Length)];
            var request = Hostile.Request(random, route, login.Contains(':') ? login.Split(':')[1] : null);
            var cookie = await sessions.CookieAsync(login);
            // Read after the cookie is fetched, because fetching may sign in, and what a sign-in
            // writes must not be blamed on the request that follows.
            var before = watch.Version();
            int status;
            try
            {
                status = request.Raw is not null
                    ? await Hostile.SendRawAsync(h.Server.BaseAddress, request, cookie)
                    : await SendAsync(http, request, cookie);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // HttpClient reports its timeout as TaskCanceledException, so a server that hangs
                // for 30 seconds lands here as a failure. No status exists to judge, so the rest
                // of the loop body is skipped.
                failures.Add($"case {i} ({login}, {request}): no answer: {e.Message} {e.InnerException?.Message}\n    after {previous}");
                previous = $"none ({login}, {request})";
                continue;
            }
            // A raw request whose connection ended unanswered may still be running on the server: wait until it is quiet.
            if (status == 0) await watch.QuietAsync();
            // An unanswered raw request is counted under 0. That is below 400, so neither check
            // that follows can fail it.
            statuses[status] = statuses.GetValueOrDefault(status) + 1;
            if (status >= 500) failures.Add($"case {i} ({login}, {request}): {status}");
            else if (status >= 400 && watch.Version() != before) failures.Add($"case {i} ({login}, {request}): refused with {status} but changed the database");
            if (route.Anonymous) sessions.Forget(login);
            // Names the request before a failing one, since that may have left the state that
            // caused it. The space after the number matters: without it "case 1" would also match
            // "case 12". Failures without an answer already got this line in the catch block.
            if (failures.Count > 0 && failures[^1].StartsWith($"case {i} ", StringComparison.Ordinal)) failures[^1] += $"\n    after {previous}";
            previous = $"{status} ({login}, {request})";
        }
        output.WriteLine($"seed {seed}, {cases} cases over {routes.Count} routes, {failures.Count} failures, answers {string.Join(", ", statuses.Select(s => $"{s.Key}: {s.Value}"))}");
        // An error can be logged while the client still gets a harmless status, so the log is
        // searched on its own. Five lines are enough to start from and keep the message readable.
        var errors = h.Log.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)).Take(5).ToList();
        Assert.True(failures.Count == 0 && errors.Count == 0,
            $"seed {seed}, {cases} cases, answers {string.Join(", ", statuses.Select(s => $"{s.Key}: {s.Value}"))}\n"
            + string.Join("\n", failures.Concat(errors)));
        // The run reached past the session rule and the readers, not only their refusals.
        Assert.True(statuses.GetValueOrDefault(200) > cases / 20, $"only {statuses.GetValueOrDefault(200)} answers of 200");
    }

    private static async Task<int> SendAsync(HttpClient http, Hostile.Case c, string? cookie)
    {
        using var request = new HttpRequestMessage(new HttpMethod(c.Method), c.Target);
        if (c.Body is not null)
        {
            request.Content = new ByteArrayContent(c.Body);
            // Added without validation, because the typed header property would reject values such
            // as ";;;" before they reached the server. A case with no body sends no content type,
            // as the header belongs to the content.
            if (c.ContentType is not null) request.Content.Headers.TryAddWithoutValidation("Content-Type", c.ContentType);
        }
        if (cookie is not null) request.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return (int)response.StatusCode;
    }

    // SQLite counts the commits of other connections: a watcher connection sees every change the server makes.
    private sealed class ChangeWatch(SqliteConnection connection) : IDisposable
    {
        public long Version()
        {
            using var cmd = connection.CreateCommand();
            // The value has meaning just as a comparison with an earlier reading on the same
            // connection: it moves when another connection commits, not for this connection's own
            // writes. The watcher must therefore keep one connection for the whole run.
            cmd.CommandText = "PRAGMA data_version";
            return (long)cmd.ExecuteScalar()!;
        }

        /// <summary>
        /// Quiet means two readings 20 ms apart that agree. After 100 rounds, about two seconds, it
        /// returns even if commits go on, so a busy server cannot hang the test.
        /// </summary>
        public async Task QuietAsync()
        {
            var last = Version();
            for (var i = 0; i < 100; i++)
            {
                await Task.Delay(20);
                var now = Version();
                if (now == last) return;
                last = now;
            }
        }

        public void Dispose() => connection.Dispose();
    }

    /// <summary>Live sessions by login, opened again when a case may have ended one.</summary>
    private sealed class SessionPool(ServerHarness h)
    {
        /// <summary>
        /// "none" stands twice among ten entries, so about one case in five goes out without a
        /// session. The text before the colon is part of the login that SignedInAsync takes.
        /// </summary>
        public static readonly string[] Logins =
            ["none", "none", "domain:filer1", "domain:hr2", "domain:manager3", "domain:admin4", "domain:viewer5", "domain:staff6", "legacy:filer1", "test:admintest"];

        private readonly Dictionary<string, string> _cookies = [];

        /// <summary>
        /// Returns null for "none", which the senders take as no Cookie header. Otherwise it signs
        /// in on first use and again after Forget, and hands out the stored cookie in between.
        /// </summary>
        public async Task<string?> CookieAsync(string login)
        {
            if (login == "none") return null;
            if (_cookies.TryGetValue(login, out var cookie)) return cookie;
            using var client = await h.SignedInAsync(login);
            cookie = "quorvel_session=" + client.SessionCookie;
            _cookies[login] = cookie;
            return cookie;
        }

        // A login or logout sent with the cookie ends the session it names.
        public void Forget(string login) => _cookies.Remove(login);
    }
}

/// <summary>The generator of hostile requests.</summary>
internal static class Hostile
{
    /// <summary>
    /// Raw decides the way out: when it is set, those bytes are sent as they stand, and the other
    /// members serve just to describe the case in a failure message.
    /// </summary>
    public sealed record Case(string Family, string Method, string Target, string? ContentType, byte[]? Body, byte[]? Raw = null)
    {
        public override string ToString()
        {
            // Bodies up to 120 bytes are printed as hex, so control characters and broken UTF-8
            // survive in the test output and can be replayed exactly. Longer ones show their
            // length alone.
            var body = Body is null ? "no body" : Body.Length > 120 ? $"{Body.Length} bytes" : Convert.ToHexString(Body);
            var target = Target.Length > 160 ? Target[..160] + "…" : Target;
            return $"{Family}: {Method} {target} [{ContentType}] {body}";
        }
    }

    private static readonly string[] Fields =
    [
        "UserName", "Password", "UserDomain", "Department", "MailSignUp", "ConfirmSignUp", "UserNameSignUp", "PasswordSignUp",
        "TypeName", "usernamePost", "passwordPost", "userdomainPost", "userdoaminPost", "usernamedomainPost", "groupcodePost",
        "rolePost", "seachdepartmentPost", "Month", "Year", "Status",
    ];

    /// <summary>
    /// Some entries are real accounts and keys of the demo data, so that part of the requests find
    /// rows. Others aim at SQL quoting, LIKE wildcards, the | and ; that separate list records,
    /// control characters, and letters built from combining marks.
    /// </summary>
    private static readonly string[] Texts =
    [
        "", " ", "filer1", "hr2", "manager3", "admin4", "admintest", "player01", "thư.nguyễn", "th?.nguy?n", "Quorvel-demo-2026",
        "nguyen", "NGUYỄN", "ngu\u0079\u0303\u0302n", "1", "4", "0", "-1", "99999999999999999999",
        "' OR '1'='1", "'; DROP TABLE sessions; --", "\" OR 1=1 --", "1; DELETE FROM game_accounts", "%", "_", "%_%", "\\", "\\%",
        "|", ";", "Us:x|Ro:4|;", "App1:", "Po: here", "\"", "\"\"", "</script><script>", "${jndi:ldap://x}", "../../../etc/passwd",
        "\u0000", "a\u0000b", "\r\n", "\t", "\u001b[31m", "\uFEFF", "\u200B", "\u202Etxt", "😀", "\U0001F600\U0001F600", "e\u0301\u0301\u0301",
        "Phòng Kế toán", "ST1014", "NV000014", "RS00000001", "0x7FFFFFFF", "NaN", "null", "true", "[]", "{}",
    ];

    private static readonly string[] Methods = ["GET", "PUT", "DELETE", "PATCH", "OPTIONS", "HEAD"];

    private static readonly string[] ContentTypes =
    [
        "application/json", "application/json; charset=utf-8", "application/json; charset=utf-16", "application/json; charset=utf-7",
        "application/x-www-form-urlencoded", "application/x-www-form-urlencoded; charset=utf-7", "application/x-www-form-urlencoded; charset=latin1",
        "application/x-www-form-urlencoded; charset=\"", "multipart/form-data", "multipart/form-data; boundary=", "multipart/form-data; boundary=b",
        "text/plain", "text/html; charset=x-nope", "a/b/c", ";;;", "application/json; charset=utf-8; charset=utf-16", "*/*",
    ];

    /// <summary>
    /// The list must not be empty: Next(0) gives 0, and reading item 0 then throws.
    /// </summary>
    private static T Pick<T>(Random r, IReadOnlyList<T> items) => items[r.Next(items.Count)];

    /// <summary>
    /// Nine draws in twelve give an entry unchanged. The others repeat an entry's first character
    /// 100 to 2999 times (x for the empty entry), join two to five entries, or write 190 to 209
    /// letters n. Repeating the first character of an emoji yields lone surrogates, because it
    /// takes half of a pair.
    /// </summary>
    private static string Text(Random r) => r.Next(12) switch
    {
        0 => new string(Pick(r, Texts).FirstOrDefault('x'), r.Next(100, 3000)),
        1 => string.Concat(Enumerable.Range(0, r.Next(2, 6)).Select(_ => Pick(r, Texts))),
        2 => new string('n', r.Next(190, 210)),
        _ => Pick(r, Texts),
    };

    /// <summary>A hostile request; <paramref name="self"/>, the session's own user, lets some pass the identity checks.</summary>
    public static Case Request(Random r, MappedEndpoints.Route route, string? self = null)
    {
        // One request in ten swaps the mapped method for one from the list, which may happen to be
        // the same one.
        var method = r.Next(10) == 0 ? Pick(r, Methods) : route.Method;
        var target = route.Path + Query(r, self);
        var family = r.Next(16);
        // Sixteen equal draws choose the family. Well-formed JSON records and forms hold two
        // numbers each and so come up twice as often as the others, which keeps enough requests
        // readable to get past the parsers.
        var c = family switch
        {
            0 => new Case("empty", method, target, r.Next(2) == 0 ? null : Pick(r, ContentTypes), r.Next(2) == 0 ? null : []),
            1 or 2 => new Case("json record", method, target, JsonType(r), Encoding.UTF8.GetBytes(JsonRecord(r))),
            3 => new Case("json mistyped", method, target, JsonType(r), Encoding.UTF8.GetBytes(JsonMistyped(r))),
            4 => Truncated(r, new Case("json cut", method, target, JsonType(r), Encoding.UTF8.GetBytes(JsonRecord(r)))),
            5 => new Case("json deep", method, target, JsonType(r), Encoding.UTF8.GetBytes(Deep(r))),
            6 => new Case("json bad bytes", method, target, JsonType(r), BadBytes(r, Encoding.UTF8.GetBytes(JsonRecord(r)))),
            7 => new Case("json surrogates", method, target, JsonType(r), Encoding.UTF8.GetBytes(SurrogateJson(r))),
            8 or 9 => new Case("form", method, target, FormType(r), Encoding.UTF8.GetBytes(Form(r))),
            10 => new Case("form bad bytes", method, target, FormType(r), BadBytes(r, Encoding.UTF8.GetBytes(Form(r)))),
            11 => Multipart(r, method, target),
            12 => new Case("huge", method, target, Pick(r, ContentTypes), Huge(r)),
            13 => new Case("odd type", method, target, Pick(r, ContentTypes), Encoding.UTF8.GetBytes(r.Next(2) == 0 ? JsonRecord(r) : Form(r))),
            14 => new Case("binary", method, target, Pick(r, ContentTypes), RandomBytes(r, r.Next(1, 2000))),
            _ => RawCase(r, method, target),
        };
        // A body on a method that carries none is a case of its own; drop it on HEAD, where HttpClient refuses it.
        return method is "HEAD" ? c with { Body = null } : c;
    }

    /// <summary>
    /// One JSON body in six is sent under a type from the list, so the body and its label can
    /// disagree.
    /// </summary>
    private static string JsonType(Random r) => r.Next(6) == 0 ? Pick(r, ContentTypes) : "application/json";

    private static string FormType(Random r) => r.Next(6) == 0 ? Pick(r, ContentTypes) : "application/x-www-form-urlencoded";

    private static string Query(Random r, string? self)
    {
        if (r.Next(3) == 0) return "";
        // The parts are lazy: their draws happen when they are joined below. Enumerating them
        // twice would draw again and give a different query. Draw 8 without a user falls through
        // to the default arm.
        var parts = Enumerable.Range(0, r.Next(1, 4)).Select(_ => r.Next(11) switch
        {
            // The session's own user gets past the check of who a list is for, to the readers behind it.
            8 when self is not null => "findPost=" + Uri.EscapeDataString(self),
            9 => "findPo=" + Uri.EscapeDataString(Text(r)),
            10 => "status=" + Uri.EscapeDataString(Pick(r, Texts)),
            0 => "findPost",
            1 => "findPost=" + Uri.EscapeDataString(Text(r)),
            2 => "findPos=" + Uri.EscapeDataString(Text(r)),
            3 => "findPost=%zz%",
            4 => "findPost=" + Uri.EscapeDataString(Pick(r, Texts)) + "&findPost=" + Uri.EscapeDataString(Pick(r, Texts)),
            5 => "findPos=''",
            6 => "%00=%ff%fe",
            _ => "findPost=" + Uri.EscapeDataString(Pick(r, Texts)),
        });
        var query = "?" + string.Join("&", parts);
        // Escaping can turn one character into nine, as with ễ, so long texts are capped here. The
        // cut may fall inside a percent escape, leaving one more malformed query.
        return query.Length > 6000 ? query[..6000] : query;
    }

    private static string JsonRecord(Random r)
    {
        // Zero to eight members, each with a string value. Names are picked independently, so a
        // record may repeat one, and zero members gives "{}".
        var members = Enumerable.Range(0, r.Next(0, 9))
            .Select(_ => $"{WireClient.Json(r.Next(10) == 0 ? Text(r) : Pick(r, Fields))}:{WireClient.Json(Text(r))}");
        return "{" + string.Join(",", members) + "}";
    }

    private static string JsonMistyped(Random r)
    {
        string[] values = ["1", "-0.5e308", "true", "null", "[]", "[\"a\"]", "{}", "{\"a\":{\"b\":1}}", "\"\\u0000\"", "1e999999"];
        var members = Enumerable.Range(0, r.Next(1, 7)).Select(_ => $"\"{Pick(r, Fields)}\":{Pick(r, values)}");
        // One time in five the body is a bare value with no object around it, such as 1 or []. The
        // numbers are legal JSON, but 1e999999 is beyond the range of a double.
        return r.Next(5) == 0 ? Pick(r, values) : "{" + string.Join(",", members) + "}";
    }

    private static string Deep(Random r)
    {
        // Half of the bodies nest 5 to 11 levels and half 100 to 19,999. Both shapes are closed
        // properly, so depth is the sole oddity: depth 2 gives {"UserName":{"UserName":"x"}}.
        var depth = r.Next(2) == 0 ? r.Next(5, 12) : r.Next(100, 20_000);
        return r.Next(2) == 0
            ? new string('[', depth) + new string(']', depth)
            : string.Concat(Enumerable.Repeat("{\"UserName\":", depth)) + "\"x\"" + new string('}', depth);
    }

    private static string SurrogateJson(Random r)
    {
        string[] escapes = ["\\ud800", "\\udfff", "\\ud83d", "\\ude00\\ud83d", "\\ud800\\u0041", "\\u0000", "\\uD834\\uDD1E"];
        return $"{{\"{Pick(r, Fields)}\":\"a{Pick(r, escapes)}b\",\"{Pick(r, Fields)}\":\"{Pick(r, escapes)}\",\"UserName\":\"{Pick(r, escapes)}\",\"Password\":\"x\"}}";
    }

    private static byte[] BadBytes(Random r, byte[] text)
    {
        byte[][] bad = [[0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0x80], [0xFE, 0xFF], [0x00]];
        var list = text.ToList();
        // The bound is drawn again at each check, so the loop makes one, two or three insertions
        // with chances 3/9, 4/9 and 2/9. Positions run from before the first byte to after the
        // last and may split a character.
        for (var i = 0; i < r.Next(1, 4); i++) list.InsertRange(r.Next(list.Count + 1), Pick(r, bad));
        return [.. list];
    }

    /// <summary>
    /// The length drawn runs from 0 to the full length, so a case may end up empty or uncut. The
    /// case must have a body.
    /// </summary>
    private static Case Truncated(Random r, Case c) => c with { Body = c.Body![..r.Next(c.Body!.Length + 1)] };

    private static string Form(Random r)
    {
        // The first arms give a name without "=", a value without a name, and a broken percent
        // escape. Arm 3 leaves its value unescaped and removes "&", which would otherwise start
        // another pair.
        var pairs = Enumerable.Range(0, r.Next(0, 8)).Select(_ => r.Next(10) switch
        {
            0 => Uri.EscapeDataString(Pick(r, Fields)),
            1 => "=" + Uri.EscapeDataString(Text(r)),
            2 => Pick(r, Fields) + "=%" + (r.Next(2) == 0 ? "" : "G1"),
            3 => Pick(r, Fields) + "=" + Text(r).Replace("&", "", StringComparison.Ordinal),
            _ => Uri.EscapeDataString(Pick(r, Fields)) + "=" + Uri.EscapeDataString(Text(r)),
        });
        return string.Join(r.Next(8) == 0 ? ";" : "&", pairs);
    }

    private static Case Multipart(Random r, string method, string target)
    {
        // The same text goes into the header and the delimiter lines, and they can still disagree:
        // for "b" in quotes, the header's value is b while the body's lines carry the quotes.
        var boundary = r.Next(4) == 0 ? Pick(r, new[] { "", "\"b\"", new string('b', 200), "a b", "--" }) : "b";
        var body = new StringBuilder();
        // Also redrawn at each check: one body in five has no part, and four parts is the most.
        for (var i = 0; i < r.Next(0, 5); i++)
        {
            body.Append("--").Append(boundary).Append("\r\n");
            body.Append(r.Next(5) switch
            {
                0 => $"Content-Disposition: form-data; name=\"{Pick(r, Fields)}\"; filename=\"{Pick(r, Texts)}\"\r\nContent-Type: application/octet-stream\r\n",
                1 => "Content-Disposition: attachment\r\n",
                2 => $"Content-Disposition: form-data; name={Pick(r, Fields)}\r\nX-Long: {new string('h', r.Next(10, 20_000))}\r\n",
                _ => $"Content-Disposition: form-data; name=\"{Pick(r, Fields)}\"\r\n",
            });
            body.Append("\r\n").Append(Text(r)).Append("\r\n");
        }
        if (r.Next(3) != 0) body.Append("--").Append(boundary).Append("--\r\n");
        var bytes = Encoding.UTF8.GetBytes(body.ToString());
        // Cuts the finished bytes, so the body may stop inside a delimiter, a part header or a
        // character.
        if (r.Next(4) == 0) bytes = bytes[..r.Next(bytes.Length + 1)];
        var type = r.Next(5) == 0 ? Pick(r, ContentTypes) : $"multipart/form-data; boundary={boundary}";
        return new Case("multipart", method, target, type, bytes);
    }

    private static byte[] Huge(Random r)
    {
        // Sizes sit just under 64 KiB, just over it, or far beyond. The wrapper counts too: the
        // JSON one adds 15 bytes, so a draw of 10 gives 65,526 letters but a body of 65,541 bytes,
        // already over 65,536.
        var size = r.Next(3) switch { 0 => 64 * 1024 - r.Next(1, 100), 1 => 64 * 1024 + r.Next(1, 100), _ => r.Next(100_000, 400_000) };
        var filler = r.Next(3) switch
        {
            0 => "{\"UserName\":\"" + new string('a', size) + "\"}",
            1 => "usernamePost=" + new string('a', size),
            _ => new string('[', size),
        };
        return Encoding.UTF8.GetBytes(filler);
    }

    private static byte[] RandomBytes(Random r, int n)
    {
        var bytes = new byte[n];
        r.NextBytes(bytes);
        return bytes;
    }

    // What HttpClient will not send: a body shorter than its length, broken chunks, a body with no length at all.
    private static Case RawCase(Random r, string method, string target)
    {
        var body = Encoding.UTF8.GetBytes(r.Next(2) == 0 ? JsonRecord(r) : Form(r));
        var type = r.Next(2) == 0 ? "application/json" : "application/x-www-form-urlencoded";
        // Ends without the blank line, because each variant below adds its own framing headers
        // first. The slash is added here since targets are relative paths, which HttpClient joins
        // to its base address.
        var head = $"{method} /{target} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {type}\r\nConnection: close\r\n";
        // The first variant promises 1 to 999 bytes more than it sends. The second starts with a
        // chunk size that is no hex number, or one five too large: 20 bytes are announced as 19,
        // hex for 25. The third declares both a length and chunks. Bodies are appended as bytes,
        // since ASCII encoding would turn other characters into question marks.
        var raw = r.Next(3) switch
        {
            0 => Encoding.ASCII.GetBytes(head + $"Content-Length: {body.Length + r.Next(1, 1000)}\r\n\r\n").Concat(body).ToArray(),
            1 => Encoding.ASCII.GetBytes(head + "Transfer-Encoding: chunked\r\n\r\n" + (r.Next(2) == 0 ? "zz\r\n" : $"{body.Length + 5:x}\r\n")).Concat(body).ToArray(),
            _ => Encoding.ASCII.GetBytes(head + "Content-Length: 5\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n"),
        };
        return new Case("raw", method, target, type, body, raw);
    }

    /// <summary>Sends the raw bytes, half-closes, and reads the status line; 0 when the connection ended without one.</summary>
    public static async Task<int> SendRawAsync(Uri baseAddress, Case c, string? cookie)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(baseAddress.Host, baseAddress.Port);
        var stream = tcp.GetStream();
        var raw = c.Raw!;
        if (cookie is not null)
        {
            // Latin-1 maps each byte to one character and back, so the body passes through
            // unchanged while the cookie line is put in right after the request line.
            var text = Encoding.Latin1.GetString(raw);
            var at = text.IndexOf("\r\n", StringComparison.Ordinal) + 2;
            raw = Encoding.Latin1.GetBytes(text[..at] + "Cookie: " + cookie + "\r\n" + text[at..]);
        }
        await stream.WriteAsync(raw);
        // Closes the sending side alone: the server learns that no more bytes will come, and its
        // answer can still be read.
        tcp.Client.Shutdown(SocketShutdown.Send);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[64];
        var n = 0;
        try
        {
            // Twelve bytes reach the end of the status: "HTTP/1.1 " fills 0 to 8 and the three
            // digits 9 to 11. A read may deliver fewer, hence the loop. The ten seconds cover all
            // reads together.
            while (n < 12)
            {
                var got = await stream.ReadAsync(buffer.AsMemory(n), timeout.Token);
                if (got == 0) break;
                n += got;
            }
        }
        catch (IOException)
        {
            // The server may reset a connection whose body it will not read.
        }
        catch (OperationCanceledException)
        {
            // Nor need it answer a request whose body never came.
        }
        if (n < 12) return 0;
        return int.Parse(Encoding.ASCII.GetString(buffer, 9, 3), CultureInfo.InvariantCulture);
    }
}
