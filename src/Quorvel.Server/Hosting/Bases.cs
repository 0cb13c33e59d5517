namespace Quorvel.Server.Hosting;

/// <summary>
/// The route groups of the server's bases. Each feature maps its calls with one extension, <c>MapX(this Bases)</c>,
/// on the bases it serves. Every group requires a session unless the call is on <see cref="Security.SessionRule"/>'s
/// anonymous list.
/// </summary>
internal sealed class Bases
{
    public Bases(RouteGroupBuilder webApi, RouteGroupBuilder testWebApi, RouteGroupBuilder scripts, RouteGroupBuilder testServer)
    {
        WebApis = [webApi, testWebApi];
        Scripts = scripts;
        TestServer = testServer;
    }

    /// <summary>The web API and its intranet copy, the test web API: every web API call is mapped on both.</summary>
    public IReadOnlyList<RouteGroupBuilder> WebApis { get; }

    /// <summary>The older intranet form scripts.</summary>
    public RouteGroupBuilder Scripts { get; }

    /// <summary>The outside test server of the test account.</summary>
    public RouteGroupBuilder TestServer { get; }

    /// <summary>Maps the same calls on both web API bases.</summary>
    public Bases OnWebApis(Action<RouteGroupBuilder> map)
    {
        foreach (var api in WebApis) map(api);
        return this;
    }
}
