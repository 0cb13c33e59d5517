/*
 * Supplies the test classes with a running server, a client for it and a view of its log and
 * database. ServerHarness.StartAsync merges settings, picks a data folder, attaches a LogCapture
 * and starts the server; DemoServer wraps that in xUnit's lifetime so that a class can share one
 * instance. WireClient sends requests in the encodings the tests need and returns each response as
 * an Answer. SQL helpers on the harness open a connection per call, so tests can inspect or alter
 * state beside the running server.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvel.Server.Security;
using Quorvel.Server.Storage;

namespace Quorvel.Server.Tests;

/// <summary>A real server on loopback with its own data folder and a log that the test can read.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    /// <summary>
    /// Shared by the demo accounts the tests sign in with; the log test also searches for this
    /// exact text.
    /// </summary>
    public const string Password = "Quorvel-demo-2026";

    public RunningServer Server { get; }
    public string DataDir { get; }
    public LogCapture Log { get; }
    /// <summary>
    /// True when StartAsync created the folder itself; only then does disposal delete it.
    /// </summary>
    private readonly bool _ownsDir;

    private ServerHarness(RunningServer server, string dataDir, LogCapture log, bool ownsDir)
    {
        Server = server;
        DataDir = dataDir;
        Log = log;
        _ownsDir = ownsDir;
    }

    public static string NewDataDir()
    {
        // A fresh GUID gives each server its own folder, so test classes running in parallel do
        // not share a database.
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Starts a server; settings add to (or replace) the fast defaults; a given folder is kept on dispose.</summary>
    public static async Task<ServerHarness> StartAsync(IReadOnlyDictionary<string, string?>? settings = null, string? dataDir = null)
    {
        var all = new Dictionary<string, string?>
        {
            // Few iterations keep the suite quick; the hash format and checks are the same.
            ["Server:PasswordIterations"] = "1000",
            // The suite signs in far more often than a person; the limit tests set their own.
            ["Server:SignInPerAddressPerMinute"] = "1000000",
            ["Server:SignInPerUserPerMinute"] = "1000000",
        };
        // Runs after the defaults are filled in, so a caller's value wins for the same key; null
        // settings leave the defaults alone.
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) all[k] = v;
        // Must be read before the next line fills dataDir in, otherwise the harness would never
        // count the folder as its own.
        var ownsDir = dataDir is null;
        dataDir ??= NewDataDir();
        var log = new LogCapture();
        // The capture is registered while logging is being set up, so lines written during
        // start-up are collected as well.
        var server = await ReferenceServer.StartAsync(all, dataDir, logging => logging.AddProvider(log));
        return new ServerHarness(server, dataDir, log, ownsDir);
    }

    /// <summary>
    /// Each client has its own cookie jar, so two clients can hold different sessions on one
    /// server.
    /// </summary>
    public WireClient NewClient() => new(Server.BaseAddress);

    /// <summary>
    /// The caller owns the connection and must dispose it.
    /// </summary>
    public SqliteConnection OpenDb() => Server.Services.GetRequiredService<Database>().Open();

    /// <summary>Adds a domain account the way the seed does (a fixture for name and password edge cases).</summary>
    public void AddDomainUser(string name, string password, string? role = null)
    {
        var hasher = Server.Services.GetRequiredService<PasswordHasher>();
        // A password with non-ASCII letters also gets a hash of its question-mark form, which is
        // what arrives when a client encodes the body as ASCII. A pure ASCII password needs no
        // second hash and stores NULL.
        var asciiHash = UserNames.IsAscii(password) ? null : hasher.Hash(UserNames.AsAscii(password));
        using var c = OpenDb();
        using var cmd = c.CreateCommand();
        // The second statement selects the new row by its key and inserts nothing when $role is
        // NULL, so an account without a role needs no separate command.
        cmd.CommandText = """
            INSERT INTO domain_users (user_name, user_key, ascii_key, password_hash, ascii_password_hash, display_name, created_at)
            VALUES ($name, $key, $ascii, $hash, $asciiHash, $name, '2026-01-01T00:00:00Z');
            INSERT INTO user_roles (user_id, role_code, updated_at)
            SELECT id, $role, '2026-01-01T00:00:00Z' FROM domain_users WHERE $role IS NOT NULL AND user_key = $key;
            """;
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$key", UserNames.Key(name));
        cmd.Parameters.AddWithValue("$ascii", UserNames.AsciiKey(name));
        cmd.Parameters.AddWithValue("$hash", hasher.Hash(password));
        // A SQLite parameter needs DBNull to store NULL; a plain null value is rejected when the
        // command runs.
        cmd.Parameters.AddWithValue("$asciiHash", (object?)asciiHash ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$role", (object?)role ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    public long Count(string sql, params (string Name, object Value)[] args)
    {
        using var c = OpenDb();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        // SQLite returns integers as boxed longs. A query without rows gives null, which Convert
        // turns into 0.
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Execute(string sql, params (string Name, object Value)[] args)
    {
        using var c = OpenDb();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    public string? Text(string sql, params (string Name, object Value)[] args)
    {
        using var c = OpenDb();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        // Gives null for no row, for SQL NULL and for a value that is not text, so a null result
        // alone does not tell these apart.
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>The first column of every row, in the query's order.</summary>
    public IReadOnlyList<string> Texts(string sql, params (string Name, object Value)[] args)
    {
        using var c = OpenDb();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        // GetString below throws on NULL, so the query's first column must hold a value in every
        // row.
        using var reader = cmd.ExecuteReader();
        var texts = new List<string>();
        while (reader.Read()) texts.Add(reader.GetString(0));
        return texts;
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, because files it still holds open could block deleting the
        // folder.
        await Server.DisposeAsync();
        if (_ownsDir)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { /* a leftover temp folder is harmless */ }
        }
    }
}

/// <summary>One server per test class.</summary>
public sealed class DemoServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished. xUnit awaits that before it creates the test class,
    /// so tests may use it freely.
    /// </summary>
    public ServerHarness Harness { get; private set; } = null!;
    public async Task InitializeAsync() => Harness = await ServerHarness.StartAsync();
    public async Task DisposeAsync() => await Harness.DisposeAsync();
}

/// <summary>
/// The body is already read into Text; Message is kept for what else a test may check, such as
/// headers.
/// </summary>
public sealed record Answer(HttpStatusCode Status, string Text, HttpResponseMessage Message);

/// <summary>Talks to the server as the client does: JSON bodies in a chosen encoding, forms, empty posts, one cookie jar.</summary>
public sealed class WireClient : IDisposable
{
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly HttpClient _http;
    /// <summary>
    /// The same container is given to the handler, so cookies set by responses show up here and go
    /// out with later requests.
    /// </summary>
    public CookieContainer Cookies { get; } = new();
    public Uri BaseAddress { get; }

    public WireClient(Uri baseAddress)
    {
        BaseAddress = baseAddress;
        _http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, UseCookies = true }) { BaseAddress = baseAddress };
    }

    /// <summary>The client's UserDomain record: six text members in order, unset ones empty.</summary>
    public static string UserDomain(string user = "", string password = "", string mail = "", string confirm = "") =>
        JsonSerializer.Serialize(new
        {
            UserName = user, Password = password, UserNameSignUp = "", PasswordSignUp = "", MailSignUp = mail, ConfirmSignUp = confirm,
        }, Relaxed);

    public static string Json(object value) => JsonSerializer.Serialize(value, Relaxed);

    public Task<Answer> PostJsonAsync(string path, string json, Encoding? encoding = null, string contentType = "application/json") =>
        PostBytesAsync(path, (encoding ?? Encoding.UTF8).GetBytes(json), contentType);

    public async Task<Answer> PostBytesAsync(string path, byte[] body, string? contentType)
    {
        var content = new ByteArrayContent(body);
        // Skips header validation so that a test can send a malformed content type; null sends no
        // such header at all.
        if (contentType is not null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return await SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = content });
    }

    /// <summary>
    /// Declares JSON but sends zero bytes, which differs from sending an empty JSON object.
    /// </summary>
    public Task<Answer> PostEmptyAsync(string path) => PostBytesAsync(path, [], "application/json");

    public Task<Answer> PostFormAsync(string path, params (string Name, string Value)[] fields) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        });

    public Task<Answer> GetAsync(string path) => SendAsync(new HttpRequestMessage(HttpMethod.Get, path));

    public async Task<Answer> SendAsync(HttpRequestMessage request)
    {
        // Error statuses such as 403 come back as an Answer rather than an exception, so tests can
        // assert on them.
        var response = await _http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>The domain check as the client makes it: the record encoded as ASCII.</summary>
    public Task<Answer> DomainLoginAsync(string user, string password, string api = "Quorvel/api/") =>
        PostJsonAsync(api + "CheckUserDomain/User", UserDomain(user, password), Encoding.ASCII);

    public Task<Answer> RoleLookupAsync(string user, string api = "Quorvel/api/") =>
        PostEmptyAsync(api + "PostLoginUsers?findPost=" + Uri.EscapeDataString(user) + "&findPos=''");

    /// <summary>
    /// Null when the jar holds no such cookie for the server's address, which the login tests read
    /// as no session.
    /// </summary>
    public string? SessionCookie => Cookies.GetCookies(BaseAddress)["quorvel_session"]?.Value;

    public void Dispose() => _http.Dispose();
}

/// <summary>Collects every log line the server writes.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Request threads add lines while a test reads, hence a concurrent queue; Lines and All each
    /// work on a snapshot.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines.ToArray();
    public string All => string.Join('\n', _lines);
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Accepts every level, though the logging set-up may still filter lines before they get
        /// here.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Appends the exception's full text to the message, so a secret inside an exception is
        /// also found by the log checks.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
