namespace Quorvel.Client.Service;

/// <summary>
/// The one place a form call's answer is read. A step routine yields <c>Wait.For(call)</c> first, so reading it
/// never blocks the frame; reading it earlier is a fault in the routine, not a wait.
/// </summary>
public static class CallAnswer
{
    public static string Of(Task<string> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!call.IsCompleted)
        {
            throw new InvalidOperationException("the call has not completed: yield Wait.For(call) before reading its answer");
        }

#pragma warning disable RS0030 // completed above, so this does not wait
        return call.Result;
#pragma warning restore RS0030
    }
}
