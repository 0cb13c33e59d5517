using Quorvel.Engine.Core;

namespace Quorvel.Client.Alerts;

/// <summary>When the run last polled the pending count: one for the run, so a new sign-in state goes on from it.</summary>
public sealed class PollClock
{
    public float LastPoll;

    public static PollClock Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var clock = runtime.Services.Find<PollClock>();
        if (clock == null)
        {
            clock = new PollClock();
            runtime.Services.Set(clock);
        }

        return clock;
    }
}
