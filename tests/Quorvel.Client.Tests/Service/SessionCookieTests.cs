/*
 * Checks that answers belonging to an ended session cannot affect the one that follows. The nested
 * Server replaces the network and holds back answers to Logout and Slow until the test completes
 * Release, which fixes the order of events without any timing. Each test starts a held call, calls
 * ClearSession, does something in the new session, and awaits the late answer before its last
 * check.
 */
using System.Collections.Concurrent;
using System.Net;
using Quorvel.Client.Service;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Tests.Service;

/// <summary>A logout's own answer, arriving after the next sign-in, must not end that sign-in's session, nor a refusal of the ended session be said in the next.</summary>
public sealed class SessionCookieTests
{
    // Answers every path at once, but the logout only when released, expiring the cookie as a server does.
    private sealed class Server : HttpMessageHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that SetResult returns at once and does not process
        /// the held answer on the test's own thread.
        /// </summary>
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// A concurrent queue, because a held call and a blocking call can overlap on different
        /// threads.
        /// </summary>
        public ConcurrentQueue<(string Path, string Cookie)> Seen { get; } = new();

        /// <summary>
        /// Applies to all paths except Logout, which answers OK whatever is set here.
        /// </summary>
        public HttpStatusCode Status { get; set; } = HttpStatusCode.OK;

        // The blocking calls send synchronously; none of them waits for the release.
#pragma warning disable RS0030 // a test's stand-in for the network
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
            SendAsync(request, cancellationToken).GetAwaiter().GetResult();
#pragma warning restore RS0030

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            // The request is recorded before any waiting, so a held call is already in the queue
            // while its answer is outstanding. A missing Cookie header is stored as an empty
            // string.
            Seen.Enqueue((path, request.Headers.TryGetValues("Cookie", out var c) ? string.Join(";", c) : ""));
            var answer = new HttpResponseMessage(path.EndsWith("/Logout", StringComparison.Ordinal) ? HttpStatusCode.OK : Status) { Content = new StringContent("true") };
            if (path.EndsWith("/Logout", StringComparison.Ordinal) || path.EndsWith("/Slow", StringComparison.Ordinal))
            {
                // The wait ends on cancellation too, so a call the client gives up on does not
                // stay blocked here.
                await Release.Task.WaitAsync(cancellationToken);
                // An expiry in the past tells a client to delete the cookie of that name, the same
                // name the sign-in sets.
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

        // Deliberately not awaited: the answer stays pending until Release is set, and awaiting it
        // here would block the test.
        var logout = service.PostForm(api + "Logout", []);
        service.ClearSession();
        Assert.Equal("true", service.CallJson(api + "CheckUserDomain/User", "{}"));
        // The logout's answer arrives only after the sign-in has stored its cookie. Awaiting the
        // task makes sure it is fully handled before the next request is sent.
        server.Release.SetResult();
        Assert.Equal("true", await logout);

        service.CallJson(api + "PostLoginUsers?findPost=x");
        // If the late expiry had been applied to the new session, the cookie recorded here would
        // be empty.
        Assert.Equal("quorvel_session=second", server.Seen.Last().Cookie);
    }

    [Fact]
    public async Task A_refusal_of_a_call_from_the_ended_session_is_not_said_after_the_logout_but_a_new_ones_is()
    {
        var server = new Server { Status = HttpStatusCode.Forbidden };
        using var service = new ServiceClient(new MemoryLog(), server);
        const string api = "http://127.0.0.1:5080/Quorvel/api/";

        var before = service.PostForm(api + "Slow", []);
        // This refusal arrives while the old session is still current. ClearSession must discard
        // it, so TakeRefusal is false afterwards.
        Assert.Throws<CallFailedException>(() => service.CallJson(api + "GetUserDomainCCA"));
        service.ClearSession();
        Assert.False(service.TakeRefusal());
        server.Release.SetResult();
        Assert.Equal("", await before);
        // The held 403 has now arrived as well, but its call began before ClearSession, so it must
        // not be reported in the new session.
        Assert.False(service.TakeRefusal());

        // The same status on a call begun after ClearSession must be reported, which shows that
        // refusals are not simply silenced for good.
        Assert.Throws<CallFailedException>(() => service.CallJson(api + "CheckVersionQuorvel"));
        Assert.True(service.TakeRefusal());
    }
}
