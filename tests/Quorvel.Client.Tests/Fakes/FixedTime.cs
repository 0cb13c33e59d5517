namespace Quorvel.Client.Tests.Fakes;

/// <summary>A clock that stands still, in a time zone of UTC, so a test's "today" and "now" are what it says.</summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
