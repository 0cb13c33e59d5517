using System.Collections;
using Quorvel.Engine.Core;

namespace Quorvel.Client.Service;

/// <summary>
/// One call sequence as a step routine: a controller writes <c>yield return Wait.ForRoutine(call)</c> and then
/// reads <see cref="Answer"/>. A form call or GET lets frames go on until it completes ("" when nothing came);
/// a blocking JSON call stalls the frame, and its failure (or an answer too short to unwrap) ends the routine
/// that waits, at this call, with a log line.
/// </summary>
public sealed class Calls : IEnumerable<Wait>
{
    private readonly ServiceClient _service;

    private Calls(ServiceClient service, Fetch fetch)
    {
        _service = service;
        Fetch = fetch;
    }

    public Fetch Fetch { get; }

    /// <summary>The answer that decides (unwrapped when the fetch asks for it); "" until the sequence has ended.</summary>
    public string Answer { get; private set; } = "";

    public bool IsDone { get; private set; }

    public static Calls Run(ServiceClient service, Fetch fetch)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(fetch);
        return new Calls(service, fetch);
    }

    public IEnumerator<Wait> GetEnumerator() => Steps().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private IEnumerable<Wait> Steps()
    {
        string answer;
        switch (Fetch.Style)
        {
            case CallStyle.Json:
                answer = CallJson();
                break;
            case CallStyle.Get:
                {
                    var call = _service.Get(Fetch.Url);
                    yield return Wait.For(call);
#pragma warning disable RS0030 // the service layer's one read of a call's answer, after it completed: no wait
                    answer = call.Result;
#pragma warning restore RS0030
                    break;
                }

            default:
                {
                    var call = _service.PostForm(Fetch.Url, Fetch.Fields, Fetch.PasswordSetting);
                    yield return Wait.For(call);

                    // The form call's answer is not read when the blocking call to the same action follows.
#pragma warning disable RS0030 // as above
                    answer = Fetch.Style == CallStyle.FormThenJson ? CallJson() : call.Result;
#pragma warning restore RS0030
                    break;
                }
        }

        Answer = Fetch.Unwrap ? Answers.Unwrap(answer) : answer;
        IsDone = true;
    }

    private string CallJson() => _service.CallJson(
        Fetch.JsonUrl ?? Fetch.Url,
        Fetch.JsonBody,
        Fetch.Encoding,
        Fetch.TimeoutMs,
        Fetch.PasswordSetting,
        http11NoExpectContinue: Fetch.Http11NoExpectContinue);
}
