/*
 * Runs call routines from Calls.Run against a recording server on this machine and compares the
 * requests sent and the answer exposed. Each test gets a new server and client from
 * InitializeAsync. A routine is lazy, so Drain has to enumerate it before its requests or its
 * answer can be checked. The tests cover sequences that finish, sequences that end in
 * CallFailedException, and a password call that is refused.
 */
using Quorvel.Client.Service;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Core;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Tests.Service;

/// <summary>The call sequences as a routine: what goes out, in which order, and the answer it exposes.</summary>
public sealed class CallsTests : IAsyncLifetime
{
    private RecordingServer _server = null!;
    private readonly MemoryLog _log = new();
    private ServiceClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        _client = new ServiceClient(_log);
        // These keys match the last part of the addresses the tests build. The json answer keeps
        // its quotes so that unwrapping has something to remove, and broken answers with status
        // 500.
        _server.Answer("form", "form answer");
        _server.Answer("json", "\"json answer\"");
        _server.Answer("broken", "down", 500);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>Runs the routine as the engine would, a task wait until its task has ended.</summary>
    private static void Drain(IEnumerable<Wait> routine)
    {
        // Moving to the next wait is what runs the routine's next stretch of code, so an exception
        // thrown inside the routine comes out of this loop into the test.
        foreach (var wait in routine)
        {
            if (wait.Kind == WaitKind.Task)
            {
                // Waiting on the handle does not rethrow a task's exception, so how to treat a
                // failed task is left to the routine. Only a call still running after 30 seconds
                // fails here.
                Assert.True(((IAsyncResult)wait.Task!).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)), "the call never completed");
            }
        }
    }

    /// <summary>
    /// With FormThenJson the JSON answer decides: the form call to broken gets a 500, yet the JSON
    /// call still goes out and supplies the answer. A lone form call to broken ends with an empty
    /// answer instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(CallStyle.Json, "json", null, false, "POST /json application/json", "\"json answer\"")]
    [InlineData(CallStyle.Json, "json", null, true, "POST /json application/json", "json answer")]
    [InlineData(CallStyle.Form, "form", null, false, "POST /form application/x-www-form-urlencoded", "form answer")]
    [InlineData(CallStyle.Get, "form", null, false, "GET /form -", "form answer")]
    [InlineData(CallStyle.FormThenJson, "form?findPost=a%20b", "json", true, "POST /form?findPost=a%20b application/x-www-form-urlencoded|POST /json application/json", "json answer")]
    [InlineData(CallStyle.FormThenJson, "broken", "json", true, "POST /broken application/x-www-form-urlencoded|POST /json application/json", "json answer")]
    [InlineData(CallStyle.Form, "broken", null, false, "POST /broken application/x-www-form-urlencoded", "")]
    public void Each_sequence_sends_its_calls_in_order_and_exposes_the_answer_that_decides(
        CallStyle style, string path, string? jsonPath, bool unwrap, string sent, string answer)
    {
        var call = Calls.Run(_client, new Fetch(style, _server.Url(path))
        {
            JsonUrl = jsonPath == null ? null : _server.Url(jsonPath),
            Fields = style is CallStyle.Form or CallStyle.FormThenJson ? [Fetch.Field("usernamePost", "an nguyen")] : [],
            JsonBody = "{}",
            Unwrap = unwrap,
        });
        // Creating the routine must not complete it; that happens only while it is drained.
        Assert.False(call.IsDone);
        Drain(call);

        Assert.True(call.IsDone);
        Assert.Equal(answer, call.Answer);
        Assert.Equal(sent, string.Join("|", _server.Requests.Select(r => $"{r.Method} {r.PathAndQuery} {r.ContentType ?? "-"}")));
        if (style is CallStyle.Form or CallStyle.FormThenJson)
        {
            Assert.Equal("usernamePost=an+nguyen", _server.Requests[0].BodyText);
        }
    }

    /// <summary>
    /// The form and GET rows fail because a 500 gives them an empty answer, which has no first and
    /// last character to drop. The other two rows leave Unwrap off, so their failure comes from the
    /// call.
    /// </summary>
    [Theory]
    [InlineData(CallStyle.Json, "broken", false)]
    [InlineData(CallStyle.FormThenJson, "broken", false)]
    [InlineData(CallStyle.Form, "broken", true)]
    [InlineData(CallStyle.Get, "broken", true)]
    public void A_failed_blocking_call_or_an_answer_too_short_to_unwrap_ends_the_routine_without_an_answer(CallStyle style, string path, bool unwrap)
    {
        var call = Calls.Run(_client, new Fetch(style, _server.Url(path)) { Unwrap = unwrap });
        Assert.Throws<CallFailedException>(() => Drain(call));
        Assert.False(call.IsDone);
        Assert.Equal("", call.Answer);
    }

    [Fact]
    public void A_password_call_to_a_plain_http_address_elsewhere_is_refused_before_anything_is_sent()
    {
        var call = Calls.Run(_client, new Fetch(CallStyle.Form, "http://login.example.com/LoginUser.php")
        {
            Fields = [Fetch.Field("passwordPost", "secret")],
            PasswordSetting = "Endpoints:ScriptBase",
        });
        // Draining ends without an exception, so a refused form call looks to the routine's user
        // like one that received nothing.
        Drain(call);
        Assert.Equal("", call.Answer);
        Assert.Contains(_log.Lines, l => l.StartsWith("refused to send a password", StringComparison.Ordinal) && l.Contains("Endpoints:ScriptBase", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("POST ", StringComparison.Ordinal));
    }
}
