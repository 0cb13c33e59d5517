using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Service;

public enum BodyEncoding
{
    Ascii,
    Utf8,
}

/// <summary>
/// The two call styles of the client over one HTTP client per run. Blocking JSON calls stall the frame until
/// the answer or the time-out; form calls and plain GETs are tasks a step routine waits for. The session
/// cookie lives in a container that a logout replaces.
/// </summary>
public sealed class ServiceClient : IDisposable
{
    public const int DefaultTimeoutMs = 100_000;

    /// <summary>Longest answer read; a longer one fails the call rather than filling memory.</summary>
    public const int MaxAnswerBytes = 32 * 1024 * 1024;

    /// <summary>Longest answer text written to the log line; the rest is cut.</summary>
    public const int MaxLoggedAnswer = 2000;

    private static readonly Encoding Ascii = Encoding.ASCII;
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly HttpClient _http;
    private readonly ILog _log;
    private CookieContainer _cookies = new();
    private int _refused;

    public ServiceClient(ILog log, HttpMessageHandler? handler = null)
    {
        _log = log;
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    /// <summary>
    /// Whether a call was answered 403 (no session, or the role may not do it) since the last ask; asking clears it.
    /// Form calls complete on other threads, so the screen asks from its frame instead of being called.
    /// </summary>
    public bool TakeRefusal() => Interlocked.Exchange(ref _refused, 0) != 0;

    /// <summary>Forgets the session cookies (logout), and a refusal not yet said: it was the ended session's.</summary>
    public void ClearSession()
    {
        _cookies = new CookieContainer();
        Interlocked.Exchange(ref _refused, 0);
    }

    /// <summary>
    /// A blocking JSON call: content type "application/json", the body in the caller's encoding, the answer read
    /// to its end as UTF-8. Throws <see cref="CallFailedException"/> on any failure.
    /// </summary>
    /// <param name="passwordSetting">Name of the setting behind the address when the call carries a password.</param>
    public string CallJson(
        string address,
        string body = "",
        BodyEncoding encoding = BodyEncoding.Utf8,
        int? timeoutMs = null,
        string? passwordSetting = null,
        string method = "POST",
        bool http11NoExpectContinue = false)
    {
        var uri = Check(address, passwordSetting);
        var bytes = (encoding == BodyEncoding.Ascii ? Ascii : Utf8).GetBytes(body ?? "");
        using var request = new HttpRequestMessage(new HttpMethod(method), uri);
        if (method != "GET" || bytes.Length > 0)
        {
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Content.Headers.ContentLength = bytes.Length;
        }

        if (http11NoExpectContinue)
        {
            request.Version = HttpVersion.Version11;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
            request.Headers.ExpectContinue = false;
        }

        var jar = AddCookies(request, uri);
        _log.Write($"{method} {address}");
        using var cts = new CancellationTokenSource(timeoutMs ?? DefaultTimeoutMs);
        try
        {
            using var response = _http.Send(request, HttpCompletionOption.ResponseContentRead, cts.Token);
            KeepCookies(response, uri, jar);
            var text = ReadText(response.Content.ReadAsStream(cts.Token));
            LogAnswer(address, text);
            if (!response.IsSuccessStatusCode)
            {
                NoteRefusal(response.StatusCode, jar);
                throw new CallFailedException($"{address} answered {(int)response.StatusCode}");
            }

            return text;
        }
        catch (OperationCanceledException ex)
        {
            throw Failed(address, $"no answer within {timeoutMs ?? DefaultTimeoutMs} ms", ex);
        }
        catch (Exception ex) when (IsTransportFailure(ex))
        {
            throw Failed(address, ex.Message, ex);
        }
    }

    /// <summary>
    /// What sending or reading an answer can throw: the transport, and the decoders of a compressed body that
    /// is broken (gzip and deflate throw InvalidDataException, brotli InvalidOperationException).
    /// </summary>
    private static bool IsTransportFailure(Exception ex) =>
        ex is HttpRequestException or IOException or InvalidDataException or InvalidOperationException or OperationCanceledException;

    /// <summary>
    /// A form call: the fields urlencoded in the caller's order (an empty body without fields). Completes with
    /// the answer text, or with "" when nothing was received or the server answered an error status.
    /// </summary>
    public Task<string> PostForm(string address, IReadOnlyList<KeyValuePair<string, string>> fields, string? passwordSetting = null) =>
        Receive(HttpMethod.Post, address, passwordSetting, request =>
        {
            request.Content = fields.Count == 0 ? new ByteArrayContent(Array.Empty<byte>()) : new FormUrlEncodedContent(fields);
            if (fields.Count == 0)
            {
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }
        });

    /// <summary>A plain GET; completes with the answer text, or "" when nothing was received.</summary>
    public Task<string> Get(string address) => Receive(HttpMethod.Get, address, null, _ => { });

    public void Dispose() => _http.Dispose();

    private async Task<string> Receive(HttpMethod method, string address, string? passwordSetting, Action<HttpRequestMessage> fill)
    {
        Uri uri;
        try
        {
            uri = Check(address, passwordSetting);
        }
        catch (CallFailedException)
        {
            return "";
        }

        using var request = new HttpRequestMessage(method, uri);
        fill(request);
        var jar = AddCookies(request, uri);
        _log.Write($"{request.Method} {address}");
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            KeepCookies(response, uri, jar);
            var text = ReadText(await response.Content.ReadAsStreamAsync().ConfigureAwait(false));
            LogAnswer(address, text);
            if (!response.IsSuccessStatusCode)
            {
                // An error status is a failed call: its body is no answer.
                _log.Write($"{address} answered {(int)response.StatusCode}");
                NoteRefusal(response.StatusCode, jar);
                return "";
            }

            return text;
        }
        catch (Exception ex) when (IsTransportFailure(ex))
        {
            _log.Write($"{address} failed: {ex.Message}");
            return "";
        }
    }

    /// <summary>Parses the address; a call with a password goes only over HTTPS or to this machine.</summary>
    private Uri Check(string address, string? passwordSetting)
    {
        if (!SystemUrlOpener.IsWebAddress(address, out var uri))
        {
            _log.Write($"refused: '{address}' is no http or https address");
            throw new CallFailedException($"'{address}' is no http or https address");
        }

        if (passwordSetting != null && uri.Scheme != Uri.UriSchemeHttps && !IsLoopback(uri))
        {
            _log.Write($"refused to send a password to {uri.GetLeftPart(UriPartial.Path)}: set {passwordSetting} to an https address");
            throw new CallFailedException($"{passwordSetting} is no https address");
        }

        return uri;
    }

    public static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback)
        {
            return true;
        }

        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }

    // The session a call goes out with is the one its answer's cookies go back to: an answer that comes after a
    // logout (the logout call's own, say) must not touch the session of the next sign-in.
    private CookieContainer AddCookies(HttpRequestMessage request, Uri uri)
    {
        var jar = _cookies;
        var header = jar.GetCookieHeader(uri);
        if (header.Length > 0)
        {
            request.Headers.TryAddWithoutValidation("Cookie", header);
        }

        return jar;
    }

    private void KeepCookies(HttpResponseMessage response, Uri uri, CookieContainer jar)
    {
        if (!response.Headers.TryGetValues("Set-Cookie", out var values))
        {
            return;
        }

        foreach (var v in values)
        {
            try
            {
                jar.SetCookies(uri, v);
            }
            catch (CookieException)
            {
                _log.Write($"ignored a malformed cookie from {uri.Host}");
            }
        }
    }

    private static string ReadText(Stream stream)
    {
        using var reader = new StreamReader(stream, Utf8, detectEncodingFromByteOrderMarks: false);
        return reader.ReadToEnd();
    }

    private void LogAnswer(string address, string text)
    {
        var shown = text.Length > MaxLoggedAnswer ? text[..MaxLoggedAnswer] + $"… ({text.Length} characters)" : text;
        _log.Write($"answer {address}: {shown}");
    }

    // A refusal of a call that went out with an ended session is that session's, not the one now signed in.
    private void NoteRefusal(HttpStatusCode status, CookieContainer jar)
    {
        if (status == HttpStatusCode.Forbidden && ReferenceEquals(jar, _cookies))
        {
            Interlocked.Exchange(ref _refused, 1);
        }
    }

    private CallFailedException Failed(string address, string why, Exception inner)
    {
        _log.Write($"{address} failed: {why}");
        return new CallFailedException($"{address}: {why}", inner);
    }
}
