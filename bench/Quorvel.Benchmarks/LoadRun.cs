/*
 * Runs the reference server either in a child process, through ServeAsync, or in this one, and
 * measures it with list and login clients. RunAsync reads the options, then gives MeasureAsync the
 * server's address and a callback that fetches the server's counts at the end. Parent and child
 * talk over standard streams in a fixed order: the child writes its address, waits for a line,
 * then writes one line of counts. The client tasks share one stop token and a set of counters
 * changed only in thread-safe ways. The exit code is 0 only when no error and no locked database
 * was seen.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Quorvel.Server;

namespace Quorvel.Benchmarks;

/// <summary>
/// A load run on loopback: list clients call the list endpoints in a loop with a short pause, login clients send
/// logins back to back (wrong passwords and unknown names, as a guesser would), all at once against one server with
/// the real password hash. Prints the list latencies (p50, p95, p99, max), the logins answered and refused, the
/// errors and the "database locked" lines of the server's log.
/// </summary>
internal static class LoadRun
{
    private const string Password = "Quorvel-demo-2026";

    /// <summary>
    /// Clients is the total of both kinds, so the defaults of 100 and 10 leave 90 list clients.
    /// </summary>
    private sealed record Options(int Seconds, int Clients, int LoginClients, bool Limits, bool ManyAddresses, int PauseMs, bool OwnProcess, int WarmupSeconds);

    public static async Task<int> RunAsync(string[] args)
    {
        // Each argument replaces one value of this record, so an option given twice keeps its last
        // value.
        var o = new Options(Seconds: 30, Clients: 100, LoginClients: 10, Limits: true, ManyAddresses: false, PauseMs: 200, OwnProcess: true, WarmupSeconds: 10);
        foreach (var arg in args)
        {
            // Splits at the first equals sign: "clients=50" gives "clients" and "50". Without a
            // sign the value is empty, which the number options reject with a FormatException,
            // while a bare "limits" leaves the limits on.
            var (key, value) = (arg.Split('=')[0], arg.Contains('=', StringComparison.Ordinal) ? arg[(arg.IndexOf('=', StringComparison.Ordinal) + 1)..] : "");
            o = key switch
            {
                "seconds" => o with { Seconds = int.Parse(value, CultureInfo.InvariantCulture) },
                "clients" => o with { Clients = int.Parse(value, CultureInfo.InvariantCulture) },
                "logins" => o with { LoginClients = int.Parse(value, CultureInfo.InvariantCulture) },
                "limits" => o with { Limits = value != "off" },
                "addresses" => o with { ManyAddresses = value == "many" },
                "pause" => o with { PauseMs = int.Parse(value, CultureInfo.InvariantCulture) },
                "server" when value is "own" or "shared" => o with { OwnProcess = value == "own" },
                "warmup" => o with { WarmupSeconds = int.Parse(value, CultureInfo.InvariantCulture) },
                _ => throw new ArgumentException($"unknown option {arg}: seconds=N clients=N logins=N limits=on|off addresses=one|many pause=MS server=own|shared warmup=N"),
            };
        }
        // Keeping logins below clients guarantees at least one list client.
        if (o.Seconds is < 1 or > 600 || o.WarmupSeconds is < 0 or > 600 || o.Clients is < 1 or > 1000 || o.LoginClients < 0 || o.LoginClients >= o.Clients)
            throw new ArgumentException("seconds 1..600, warmup 0..600, clients 1..1000, logins below clients");

        var dir = Path.Combine(Path.GetTempPath(), "quorvel-load-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"seeding a large company in {dir} (load average {LoadAverage()}) ...");
        if (!o.OwnProcess) return await InThisProcessAsync(o, dir);

        // The server in a process of its own, with its own garbage collector settings (server GC, as it runs), so the
        // clients' collections do not pause it: what a server on its own machine would see.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // After the command word come the folder, the limits and the addresses, in the order
        // ServeAsync reads them as args[0] to args[2]; change both ends together.
        foreach (var a in new[] { typeof(LoadRun).Assembly.Location, "load-server", dir, o.Limits ? "on" : "off", o.ManyAddresses ? "many" : "one" })
            start.ArgumentList.Add(a);
        start.Environment["DOTNET_gcServer"] = "1";
        start.Environment["DOTNET_gcConcurrent"] = "1";
        using var child = Process.Start(start)!;
        try
        {
            // The child's first output line must be its address. A null line means its output
            // closed before it got that far.
            var address = await child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the server process ended before it listened");
            // MeasureAsync calls this once its clients have finished, since the stop line shuts
            // the server down.
            var result = await MeasureAsync(new Uri(address), o, async () =>
            {
                await child.StandardInput.WriteLineAsync("stop");
                var line = await child.StandardOutput.ReadLineAsync() ?? "";
                // A line such as "0 2 14gen0/3gen2/120ms" gives 0 locked lines, 2 errors and the
                // collections text, which therefore must hold no space.
                var parts = line.Split(' ');
                return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), parts[2]);
            });
            await child.WaitForExitAsync();
            return result;
        }
        finally
        {
            // After a normal run the child has already exited; this catches a run that failed
            // midway. The child must be gone before its folder is deleted, and the folder may not
            // exist if the child failed early.
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The server side of a load run in a process of its own: prints its address, serves until a line comes in, then prints its log's counts.</summary>
    public static async Task<int> ServeAsync(string[] args)
    {
        // The counts are read only after the server is disposed, so lines logged while it shuts
        // down are included.
        var log = new LockedLines();
        var server = await StartServerAsync(args[0], args[1] == "on", args[2] == "many", log);
        Console.WriteLine(server.BaseAddress);
        // End of input also ends the wait, so the server does not outlive a parent that has closed
        // the pipe.
        await Console.In.ReadLineAsync();
        await server.DisposeAsync();
        // One line of three fields separated by spaces, which RunAsync splits again; the invariant
        // culture keeps the numbers readable to its parser.
        Console.WriteLine(FormattableString.Invariant(
            $"{log.Locked} {log.Errors} {GC.CollectionCount(0)}gen0/{GC.CollectionCount(2)}gen2/{GC.GetTotalPauseDuration().TotalMilliseconds:0}ms"));
        return 0;
    }

    /// <summary>
    /// Nothing has to be signalled here: the callback reads the counters directly while the server
    /// still runs, and the collections text stays empty because both sides share one collector.
    /// </summary>
    private static async Task<int> InThisProcessAsync(Options o, string dir)
    {
        var log = new LockedLines();
        var server = await StartServerAsync(dir, o.Limits, o.ManyAddresses, log);
        try
        {
            return await MeasureAsync(server.BaseAddress, o, () => Task.FromResult((log.Locked, log.Errors, "")));
        }
        finally
        {
            // The server holds its database in this folder, so it stops before the folder is
            // deleted.
            await server.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task<RunningServer> StartServerAsync(string dir, bool limits, bool manyAddresses, LockedLines log)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Server:LargeCompany"] = "true",
            ["Server:LargeCompanyStaff"] = "10000",
            ["Server:LargeCompanyRequests"] = "20000",
        };
        if (!limits)
        {
            // The limits stay in force but are set so high, a million tries a minute, that the
            // login clients do not reach them.
            settings["Server:SignInPerAddressPerMinute"] = "1000000";
            settings["Server:SignInPerUserPerMinute"] = "1000000";
        }
        // Many addresses: every login client is a client of its own behind a proxy on this machine.
        if (manyAddresses) settings["Server:TrustedProxies"] = "127.0.0.1";
        return await ReferenceServer.StartAsync(settings, dir, logging =>
        {
            // With the other providers gone, no log line reaches standard output, where the parent
            // expects only the address and the counts.
            logging.ClearProviders();
            logging.AddProvider(log);
        });
    }

    // The server's log counts and its collections come from whichever process it runs in, when the run ends.
    private static async Task<int> MeasureAsync(Uri baseAddress, Options o, Func<Task<(int Locked, int Errors, string Collections)>> serverEnd)
    {
        // Each name selects its own pair of calls in ListCall; admin4 takes the default branch
        // there, so a name added here would share its calls.
        var listers = new[] { "filer1", "manager3", "hr2", "admin4" };
        var clients = new List<HttpClient>();
        // Used by the login clients, each with its own cookies and connections, so no session is
        // shared between them.
        HttpClient NewClient() =>
            new(new SocketsHttpHandler { CookieContainer = new CookieContainer(), MaxConnectionsPerServer = 4 })
            {
                BaseAddress = baseAddress,
                Timeout = TimeSpan.FromSeconds(60),
            };
        // Sessions are opened before the run, one per user shared by its clients, so the run's logins are all guesses
        // and the opening logins do not spend the address's sign-in tries.
        var sessions = new Dictionary<string, Cookie>(StringComparer.Ordinal);
        foreach (var user in listers)
        {
            var container = new CookieContainer();
            using var opener = new HttpClient(new SocketsHttpHandler { CookieContainer = container }) { BaseAddress = baseAddress };
            var login = await opener.PostAsync("Quorvel/api/CheckUserDomain/User", UserDomain(user, Password));
            if (await login.Content.ReadAsStringAsync() != "true") throw new InvalidOperationException("login failed for " + user);
            // The cookie is copied out because the client that opened the session is disposed at
            // the end of each pass.
            sessions[user] = container.GetCookies(baseAddress)["quorvel_session"]!;
        }
        var listClients = new List<(HttpClient Http, string User)>();
        for (var i = 0; i < o.Clients - o.LoginClients; i++)
        {
            // Users are dealt out in turn: 90 list clients give filer1 and manager3 23 each, hr2
            // and admin4 22 each.
            var user = listers[i % listers.Length];
            var container = new CookieContainer();
            // Every client has its own container holding the same session cookie, so clients of
            // one user share the session but not their connections.
            container.Add(baseAddress, sessions[user]);
            var http = new HttpClient(new SocketsHttpHandler { CookieContainer = container, MaxConnectionsPerServer = 4 })
            {
                BaseAddress = baseAddress,
                Timeout = TimeSpan.FromSeconds(60),
            };
            clients.Add(http);
            listClients.Add((http, user));
        }

        // Bags and interlocked counters, because all the client tasks write to these at once.
        var latencies = new ConcurrentBag<double>();
        var byCall = new ConcurrentDictionary<string, ConcurrentBag<double>>(StringComparer.Ordinal);
        var listErrors = 0;
        var loginsAnswered = 0;
        var loginsRefused = 0;
        var loginErrors = 0;
        var errorSamples = new ConcurrentQueue<string>();
        // The first seconds are not counted: the new server's first checkpoint copies the seeding's log into the file,
        // and its thread pool grows to the clients it has.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(o.WarmupSeconds + o.Seconds));
        // The stop token covers warm-up and measurement together: the defaults stop the run after
        // 40 s, of which the first 10 give no latencies.
        var warm = TimeSpan.FromSeconds(o.WarmupSeconds);
        var run = Stopwatch.StartNew();
        // Taken after the sign-ins, so the differences printed at the end leave out the seeding
        // but include the warm-up.
        var (gen0, gen2, paused) = (GC.CollectionCount(0), GC.CollectionCount(2), GC.GetTotalPauseDuration());

        var listTasks = listClients.Select((c, n) => Task.Run(async () =>
        {
            // Seeded by the client's number, so each client draws the same sequence of calls in
            // every run.
            var random = new Random(n);
            var buffer = new byte[16 * 1024];
            while (!stop.IsCancellationRequested)
            {
                var call = ListCall(c.User, random);
                var watch = Stopwatch.StartNew();
                try
                {
                    // Body is called anew for each request, because disposing the request disposes
                    // its content too.
                    using var request = new HttpRequestMessage(HttpMethod.Post, call.Path) { Content = call.Body() };
                    // Returns once the headers are in, so the time also needs DrainAsync to cover
                    // the whole answer. The stop token is not passed: a request under way at the
                    // end is allowed to finish.
                    using var response = await c.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                    var (length, head) = await DrainAsync(response, buffer);
                    watch.Stop();
                    // An empty body counts as an error even with status 200. Errors count from the
                    // first request on, while latencies wait for the warm-up to pass.
                    if (response.StatusCode != HttpStatusCode.OK || length == 0)
                    {
                        Interlocked.Increment(ref listErrors);
                        if (errorSamples.Count < 5) errorSamples.Enqueue($"{call.Path}: {(int)response.StatusCode} {head}");
                    }
                    else if (run.Elapsed >= warm)
                    {
                        latencies.Add(watch.Elapsed.TotalMilliseconds);
                        byCall.GetOrAdd(CallName(call.Path), _ => []).Add(watch.Elapsed.TotalMilliseconds);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    Interlocked.Increment(ref listErrors);
                    if (errorSamples.Count < 5) errorSamples.Enqueue($"{call.Path}: {e.Message}");
                }
                try
                {
                    // The token cuts the pause short, so a client leaves at once when the run
                    // ends.
                    await Task.Delay(o.PauseMs, stop.Token);
                }
                catch (TaskCanceledException)
                {
                    break;
                }
            }
        })).ToList();

        var loginTasks = Enumerable.Range(0, o.LoginClients).Select(n => Task.Run(async () =>
        {
            using var http = NewClient();
            // List clients use seeds 0 to 999 at most, so starting at 1000 keeps the two kinds on
            // different sequences.
            var random = new Random(1000 + n);
            while (!stop.IsCancellationRequested)
            {
                // About half the tries name a real user with a wrong password, the rest a made-up
                // name such as guess3x4821.
                var user = random.Next(2) == 0 ? listers[random.Next(listers.Length)] : $"guess{n}x{random.Next(1_000_000)}";
                using var request = new HttpRequestMessage(HttpMethod.Post, "Quorvel/api/CheckUserDomain/User")
                {
                    Content = UserDomain(user, "wrong-" + random.Next()),
                };
                // The last part runs from 1 to 250 and the third part rises by one for every 250
                // clients: client 249 ends in 0.250, client 250 in 1.1.
                if (o.ManyAddresses) request.Headers.Add("X-Forwarded-For", $"10.0.{n / 250}.{n % 250 + 1}");
                try
                {
                    using var response = await http.SendAsync(request);
                    var text = await response.Content.ReadAsStringAsync();
                    // Leaves the loop pass before anything is sorted, so answers during the
                    // warm-up count neither as checked nor as refused.
                    if (run.Elapsed < warm) continue;
                    // "false" with status 200 is the expected answer to a wrong password. A
                    // refusal looks the same but carries a Retry-After header, which is what tells
                    // the two apart.
                    if (response.StatusCode != HttpStatusCode.OK || text != "false") Interlocked.Increment(ref loginErrors);
                    else if (response.Headers.RetryAfter is not null) Interlocked.Increment(ref loginsRefused);
                    else Interlocked.Increment(ref loginsAnswered);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    Interlocked.Increment(ref loginErrors);
                }
            }
        })).ToList();

        await Task.WhenAll(listTasks.Concat(loginTasks));
        // Measured time, not the option's: if the last requests end 40.2 s after the start with 10
        // s of warm-up, the rates divide by 30.2.
        var seconds = (run.Elapsed - warm).TotalSeconds;
        foreach (var c in clients) c.Dispose();

        var sorted = latencies.OrderBy(x => x).ToArray();
        // Nearest rank: with 5 samples the median is ceil(2.5) - 1 = index 2, and P(1) is index 4,
        // the maximum. With no samples it gives NaN, so the report still prints.
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Console.WriteLine(FormattableString.Invariant(
            $"{o.Clients} clients ({o.Clients - o.LoginClients} listing with {o.PauseMs} ms pauses, {o.LoginClients} logging in), {seconds:0} s after {o.WarmupSeconds} s of warm-up, limits {(o.Limits ? "on" : "off")}, {(o.ManyAddresses ? "a forwarded address per login client" : "one address")}"));
        Console.WriteLine(FormattableString.Invariant(
            $"lists: {sorted.Length} answered ({sorted.Length / seconds:0}/s), p50 {P(0.50):0.0} ms, p95 {P(0.95):0.0} ms, p99 {P(0.99):0.0} ms, max {P(1):0.0} ms, errors {listErrors}"));
        // Which calls make the tail.
        foreach (var (name, bag) in byCall.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            var one = bag.OrderBy(x => x).ToArray();
            // No guard for an empty bag is needed: a bag is created only when a latency is about
            // to be added.
            double Q(double q) => one[Math.Min(one.Length - 1, (int)Math.Ceiling(q * one.Length) - 1)];
            Console.WriteLine(FormattableString.Invariant($"  {name}: {one.Length}, p50 {Q(0.50):0.0} ms, p99 {Q(0.99):0.0} ms"));
        }
        Console.WriteLine(FormattableString.Invariant(
            $"logins: {loginsAnswered} checked ({loginsAnswered / seconds:0.0}/s), {loginsRefused} refused by the limits, errors {loginErrors}"));
        // Comes after the last request because, with a separate process, this call shuts the
        // server down.
        var (locked, errors, collections) = await serverEnd();
        Console.WriteLine($"\"database locked\" in the server log: {locked}; server errors logged: {errors}");
        Console.WriteLine(FormattableString.Invariant(
            $"garbage collections of the clients{(o.OwnProcess ? "" : " and the server, one process")}: {GC.CollectionCount(0) - gen0} gen0, {GC.CollectionCount(2) - gen2} gen2, paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms"));
        if (o.OwnProcess) Console.WriteLine($"garbage collections of the server's process, seeding included: {collections}");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()} at the end");
        foreach (var sample in errorSamples) Console.WriteLine("  " + sample);
        // Logins refused by the limits are not errors and leave the exit code at 0.
        return listErrors + loginErrors + locked + errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes; a system without this file
    /// reports "unknown".
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// Body is a function rather than ready content, so every send gets content of its own.
    /// </summary>
    private sealed record Call(string Path, Func<HttpContent> Body);

    // The answer read through a small buffer of the client's own: a client in this process that kept whole answers (some
    // are megabytes) would fill the large-object heap and pause the server beside it with full collections, which a
    // server of its own would not see.
    private static async Task<(long Length, string Head)> DrainAsync(HttpResponseMessage response, byte[] buffer)
    {
        await using var body = await response.Content.ReadAsStreamAsync();
        long length = 0;
        var head = "";
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            // Keeps at most 80 bytes of the first read, for the error samples only; a character
            // cut at that edge decodes to a replacement mark.
            if (length == 0) head = Encoding.UTF8.GetString(buffer, 0, Math.Min(read, 80));
            length += read;
        }
        return (length, head);
    }

    /// <summary>
    /// Drops the query and keeps the last path segment, so
    /// "Quorvel/api/HRApproved?findPost=manager3" is grouped as "HRApproved".
    /// </summary>
    private static string CallName(string path) => path.Split('?')[0].Split('/')[^1];

    // The lists the screens load most: inboxes, staff searches, the approved search, the code list.
    private static Call ListCall(string user, Random random)
    {
        string[] names = ["nguyen", "tran thi", "hoàng", "lan", "duc", "minh"];
        // Drawn on every call, even for the calls that use no name, so the name and then the
        // choice of call come from the sequence in a fixed order.
        var name = names[random.Next(names.Length)];
        return user switch
        {
            "filer1" => random.Next(2) == 0
                ? new Call("Quorvel/api/SeachUserByAdminSystem", () => Json($$"""{"UserName":"{{name}}","UserDomain":"","Department":""}"""))
                : new Call("scripts/SeachUsViewReport.php", () => Form(("userdomainPost", "filer1"), ("usernamePost", name))),
            "manager3" => random.Next(2) == 0
                ? new Call("Quorvel/api/HRApproved?findPost=manager3", () => Form(("usernamePost", "manager3")))
                : new Call("Quorvel/api/SeachHRApproved?findPost=", () => Json($$"""{"UserName":"{{name}}","UserDomain":"manager3"}""")),
            "hr2" => random.Next(2) == 0
                ? new Call("Quorvel/api/SeachHR2Approved?findPost=", () => Json($$"""{"UserName":"{{name}}","UserDomain":"hr2"}"""))
                : new Call("Quorvel/api/SeachUserDomainCCA", () => Json($$"""{"UserName":"{{name}}","UserDomain":"hr2","Department":""}""")),
            _ => random.Next(2) == 0
                ? new Call("Quorvel/api/ADSeachUserDomainMappingCCA?findPost=" + Uri.EscapeDataString(name), () => Form(("userdomainPost", name)))
                : new Call("Quorvel/api/ADSeachMappingCCA?findPost=manager3", () => Form(("usernamePost", "manager3"))),
        };
    }

    /// <summary>
    /// Both values go into the JSON as they are, so they must hold no quotes or backslashes; the
    /// names and passwords built here hold none.
    /// </summary>
    private static StringContent UserDomain(string user, string password) =>
        Json($$"""{"UserName":"{{user}}","Password":"{{password}}","UserNameSignUp":"","PasswordSignUp":"","MailSignUp":"","ConfirmSignUp":""}""");

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// The content type encodes names and values itself, so callers pass plain text, spaces and
    /// accents included.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

    /// <summary>Counts the log lines that tell of a locked database or a server error.</summary>
    private sealed class LockedLines : ILoggerProvider
    {
        /// <summary>
        /// Raised with Interlocked from the nested loggers, since the server logs from many threads
        /// at once.
        /// </summary>
        private int _locked;
        private int _errors;
        public int Locked => _locked;
        public int Errors => _errors;
        /// <summary>
        /// Every category's logger reports to this one owner, so the counts cover the whole server.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new Logger(this);
        public void Dispose() { }

        private sealed class Logger(LockedLines owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // The exception is added to the message because the database's own words may stand
                // only there.
                var text = formatter(state, exception) + " " + exception;
                // A line with either phrase counts once. If it is also logged as an error, it
                // raises both counters.
                if (text.Contains("database is locked", StringComparison.OrdinalIgnoreCase) || text.Contains("database table is locked", StringComparison.OrdinalIgnoreCase))
                    Interlocked.Increment(ref owner._locked);
                if (logLevel >= LogLevel.Error) Interlocked.Increment(ref owner._errors);
            }
        }
    }
}
