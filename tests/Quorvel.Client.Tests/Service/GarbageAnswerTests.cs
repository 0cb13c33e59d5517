/*
 * Fuzzes the client with generated bodies, encodings and status codes served by a recording server
 * on this machine. Each sample sets one answer and then reads it through a blocking call, a form
 * call and a GET. The blocking call may throw only CallFailedException, while the two tasks must
 * complete without faulting.
 */
using CsCheck;
using Quorvel.Client.Service;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Tests.Service;

/// <summary>
/// A server that answers garbage (any status, any claimed encoding, any bytes): a blocking call fails only as a
/// failed call, and a form call or GET always completes, with "" when nothing readable came.
/// </summary>
public sealed class GarbageAnswerTests : IAsyncLifetime
{
    private RecordingServer _server = null!;
    private ServiceClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        _client = new ServiceClient(new MemoryLog());
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void Every_garbage_answer_is_an_answer_or_a_failed_call()
    {
        var gzipStart = new byte[] { 0x1f, 0x8b, 0x08, 0x00 };
        // Plain random bytes seldom begin like gzip data, so a second source puts a gzip header in
        // front of them to get a decoder past its first check. The third source gives valid UTF-8
        // text.
        var body = Gen.OneOf(
            Gen.Byte.Array[0, 64],
            Gen.Byte.Array[0, 64].Select(b => gzipStart.Concat(b).ToArray()),
            Gen.String[0, 40].Select(s => System.Text.Encoding.UTF8.GetBytes(s)));
        var encoding = Gen.OneOf("", "gzip", "deflate", "br", "gzip, br", "identity", "x-unknown");
        // Listing 200 twice gives it two chances in five, so successful statuses with bad bodies
        // come up more often.
        var status = Gen.OneOf(200, 200, 204, 403, 500);
        var url = _server.Url("Quorvel/api/Garbage");

        Gen.Select(body, encoding, status).Sample((bytes, enc, code) =>
        {
            var headers = new List<(string, string)>();
            if (enc.Length > 0)
            {
                headers.Add(("Content-Encoding", enc));
            }

            // This replaces the answer for the same address in each sample, so the three calls
            // below read the same bytes, headers and status.
            _server.AnswerBytes("Garbage", bytes, [.. headers], code);
            // Any other exception type leaves the lambda and fails the sample.
            try
            {
                _client.CallJson(url);
            }
            catch (CallFailedException)
            {
            }

            var form = _client.PostForm(url, [Fetch.Field("usernamePost", "x")]);
            var get = _client.Get(url);
            // WaitAll returns false when the time runs out and throws when a task has faulted, so
            // either outcome fails the sample.
            Assert.True(Task.WaitAll([form, get], TimeSpan.FromSeconds(30)), "a call never completed");
            Assert.True(form.IsCompletedSuccessfully && get.IsCompletedSuccessfully, "a call's task faulted");
        }, iter: Quorvel.Tests.Shared.FuzzScale.Cases(400));
    }
}
