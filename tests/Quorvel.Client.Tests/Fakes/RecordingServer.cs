/*
 * Runs an ASP.NET Core app on loopback so tests can send it real HTTP requests. StartAsync builds
 * the app, installs Handle as its request handler, starts it and only then fills in BaseAddress.
 * Handle reads the whole body, records the request, and picks an outcome in a fixed order: hang,
 * raw bytes, text answer, 404. Tests set up answers and read Requests while the server handles
 * traffic on other threads, which is why the shared state sits in concurrent collections.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quorvel.Client.Tests.Fakes;

/// <summary>One request as the fake server received it: method, path and query, content type, body bytes.</summary>
public sealed record RecordedRequest(string Method, string PathAndQuery, string? ContentType, long? ContentLength, byte[] Body, string? Cookie, string Protocol, string? Expect)
{
    /// <summary>
    /// Bytes that are not valid UTF-8 turn into replacement characters here, so compare Body itself
    /// for binary content.
    /// </summary>
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A real HTTP server on loopback that records every request and answers from a table of canned answers
/// (by path, first match wins); an answer may also hang to test time-outs.
/// </summary>
public sealed class RecordingServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    /// <summary>
    /// Keyed by path ending: registering an ending again replaces its text answer, but a raw answer
    /// for the same path still goes first.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<RecordedRequest, (int Status, string Body)>> _answers = new();
    private readonly ConcurrentDictionary<string, (byte[] Body, (string Name, string Value)[] Headers, int Status)> _raw = new();

    private RecordingServer(WebApplication app)
    {
        _app = app;
    }

    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>
    /// Each read copies the queue, so a list taken earlier does not grow with later requests.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>Paths that never answer (until the server stops).</summary>
    public ConcurrentDictionary<string, bool> Hanging { get; } = new();

    public static async Task<RecordingServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new RecordingServer(app);
        app.Run(server.Handle);
        await app.StartAsync();
        // The chosen port is known only after the start. Exactly one trailing slash is kept so
        // that Url resolves relative paths against the root.
        server.BaseAddress = new Uri(app.Urls.First().TrimEnd('/') + "/");
        return server;
    }

    /// <summary>Answers requests whose path (without the query) ends with <paramref name="pathEnd"/>.</summary>
    public void Answer(string pathEnd, string body, int status = 200) => _answers[pathEnd] = _ => (status, body);

    public void Answer(string pathEnd, Func<RecordedRequest, (int Status, string Body)> answer) => _answers[pathEnd] = answer;

    /// <summary>Answers with these bytes as they are and these headers (a body that claims an encoding it does not have).</summary>
    public void AnswerBytes(string pathEnd, byte[] body, params (string Name, string Value)[] headers) => AnswerBytes(pathEnd, body, headers, 200);

    public void AnswerBytes(string pathEnd, byte[] body, (string Name, string Value)[] headers, int status) => _raw[pathEnd] = (body, headers, status);

    public string Url(string path) => new Uri(BaseAddress, path).ToString();

    private async Task Handle(HttpContext context)
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer);
        // A missing Cookie or Expect header reads as an empty string and is recorded as null.
        var request = new RecordedRequest(
            context.Request.Method,
            context.Request.Path + context.Request.QueryString,
            context.Request.ContentType,
            context.Request.ContentLength,
            buffer.ToArray(),
            context.Request.Headers.Cookie.ToString() is { Length: > 0 } c ? c : null,
            context.Request.Protocol,
            context.Request.Headers.Expect.ToString() is { Length: > 0 } e ? e : null);
        // Recorded before an outcome is chosen, so hanging and 404 requests show up in Requests
        // too.
        _requests.Enqueue(request);

        var path = context.Request.Path.Value ?? "";
        // Only the keys count; the bool is ignored, so remove an entry to end the hanging for new
        // requests.
        if (Hanging.Keys.Any(path.EndsWith))
        {
            try
            {
                // Waits until the connection is aborted, for instance by a client that timed out;
                // the cancellation is then the expected way out.
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }

            return;
        }

        foreach (var (end, (bytes, headers, status)) in _raw)
        {
            if (path.EndsWith(end, StringComparison.Ordinal))
            {
                // Status and headers go first, because writing the body starts the response and
                // fixes them.
                context.Response.StatusCode = status;
                foreach (var (name, value) in headers)
                {
                    context.Response.Headers[name] = value;
                }

                await context.Response.Body.WriteAsync(bytes);
                return;
            }
        }

        foreach (var (end, answer) in _answers)
        {
            if (path.EndsWith(end, StringComparison.Ordinal))
            {
                // The function runs per request, so an answer can depend on what was sent or
                // change between calls.
                var (status, body) = answer(request);
                context.Response.StatusCode = status;
                await context.Response.WriteAsync(body);
                return;
            }
        }

        context.Response.StatusCode = 404;
    }

    public async ValueTask DisposeAsync()
    {
        // Limits the graceful stop to two seconds, since a hanging request would not finish by
        // itself.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}
