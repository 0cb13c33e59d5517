using System.Collections.Concurrent;
using System.Net;
using Quorvel.Client.Service;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Tests.Service;

/// <summary>A logout's own answer, arriving after the next sign-in, must not end that sign-in's session.</summary>
public sealed class SessionCookieTests
{
    // Answers every path at once, but the logout only when released, expiring the cookie as a server does.
    private sealed class Server : HttpMessageHandler
    {
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ConcurrentQueue<(string Path, string Cookie)> Seen { get; } = new();

        // The blocking calls send synchronously; none of them waits for the release.
#pragma warning disable RS0030 // a test's stand-in for the network
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
            SendAsync(request, cancellationToken).GetAwaiter().GetResult();
#pragma warning restore RS0030

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            Seen.Enqueue((path, request.Headers.TryGetValues("Cookie", out var c) ? string.Join(";", c) : ""));
            var answer = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("true") };
            if (path.EndsWith("/Logout", StringComparison.Ordinal))
            {
                await Release.Task.WaitAsync(cancellationToken);
                answer.Headers.Add("Set-Cookie", "quorvel_session=; expires=Thu, 01 Jan 1970 00:00:00 GMT; path=/");
            }
            else if (path.EndsWith("/CheckUserDomain/User", StringComparison.Ordinal))
            {
                answer.Headers.Add("Set-Cookie", "quorvel_session=second; path=/");
            }

            return answer;
        }
    }

    [Fact]
    public async Task An_answer_to_a_call_from_before_the_logout_leaves_the_next_session_alone()
    {
        var server = new Server();
        using var service = new ServiceClient(new MemoryLog(), server);
        const string api = "http://127.0.0.1:5080/Quorvel/api/";

        var logout = service.PostForm(api + "Logout", []);
        service.ClearSession();
        Assert.Equal("true", service.CallJson(api + "CheckUserDomain/User", "{}"));
        server.Release.SetResult();
        Assert.Equal("true", await logout);

        service.CallJson(api + "PostLoginUsers?findPost=x");
        Assert.Equal("quorvel_session=second", server.Seen.Last().Cookie);
    }
}
