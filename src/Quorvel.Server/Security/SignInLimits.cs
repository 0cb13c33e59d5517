using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Quorvel.Server.Hosting;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Security;

/// <summary>The word a sign-in call answers when it refuses: the client reads a limited try as a failed one.</summary>
internal sealed record SignInRefusal(string Word);

/// <summary>
/// Rate limits of the sign-in calls, per client address (the rate limiting middleware, before the body is read) and
/// per user name (checked by the handler once the name is read, before the slow password hash). A limited try gets
/// the call's own refusal word with status 200, so the client shows what it shows for a wrong password.
/// </summary>
internal sealed class SignInLimits : IDisposable
{
    public const string AddressPolicy = "sign-in-per-address";
    private const int MaxKeyLength = 256;

    private readonly PartitionedRateLimiter<string> _perUser;

    public SignInLimits(ServerSettings settings)
    {
        var perMinute = settings.SignInPerUserPerMinute;
        _perUser = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => Bucket(perMinute)));
    }

    public static void Configure(RateLimiterOptions options, ServerSettings settings)
    {
        var perMinute = settings.SignInPerAddressPerMinute;
        options.AddPolicy(AddressPolicy, ctx => RateLimitPartition.GetTokenBucketLimiter(
            ctx.Connection.RemoteIpAddress?.ToString() ?? "", _ => Bucket(perMinute)));
        options.RejectionStatusCode = StatusCodes.Status200OK;
        options.OnRejected = (rejected, _) =>
        {
            var retry = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
            return new ValueTask(Refuse(rejected.HttpContext, retry).ExecuteAsync(rejected.HttpContext));
        };
    }

    /// <summary>Takes a try for the user name in its scope ("domain", "game", ...); false when the name's tries are spent.</summary>
    public bool AdmitUser(string scope, string userName)
    {
        var key = UserNames.Key(userName);
        if (key.Length > MaxKeyLength) key = key[..MaxKeyLength];
        using var lease = _perUser.AttemptAcquire(scope + ":" + key);
        return lease.IsAcquired;
    }

    /// <summary>The call's refusal word, with a Retry-After hint.</summary>
    public static IResult Refuse(HttpContext ctx, TimeSpan? retryAfter = null)
    {
        var word = ctx.GetEndpoint()?.Metadata.GetMetadata<SignInRefusal>()?.Word
            ?? throw new InvalidOperationException("a limited endpoint without its refusal word");
        var seconds = Math.Max(1, (int)Math.Ceiling((retryAfter ?? TimeSpan.FromSeconds(1)).TotalSeconds));
        ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Answers.Raw(word);
    }

    // A bucket that refills evenly: a burst of perMinute, then perMinute a minute.
    private static TokenBucketRateLimiterOptions Bucket(int perMinute) => new()
    {
        TokenLimit = perMinute,
        TokensPerPeriod = perMinute >= 60 ? perMinute / 60 : 1,
        ReplenishmentPeriod = perMinute >= 60 ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(60.0 / perMinute),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    public void Dispose() => _perUser.Dispose();
}

internal static class SignInLimitExtensions
{
    /// <summary>Limits the call per client address; the handler limits it per user name. refusal is its answer word for a refused try.</summary>
    public static RouteHandlerBuilder SignInLimited(this RouteHandlerBuilder endpoint, string refusal) =>
        endpoint.RequireRateLimiting(SignInLimits.AddressPolicy).WithMetadata(new SignInRefusal(refusal));
}
