using Quorvel.Server;

namespace Quorvel.Benchmarks;

/// <summary>A copy of the large company served by the reference server, with a signed-in client per demo user.</summary>
internal sealed class SignedInCompany : IDisposable
{
    private readonly string _dataDir;
    private readonly Dictionary<string, HttpClient> _clients;

    private SignedInCompany(RunningServer server, string dataDir, Dictionary<string, HttpClient> clients)
    {
        Server = server;
        _dataDir = dataDir;
        _clients = clients;
    }

    public RunningServer Server { get; }

    /// <summary>A connection of the benchmark's own to the served copy.</summary>
    public Microsoft.Data.Sqlite.SqliteConnection OpenDatabase() => LargeCompanyCopy.Open(_dataDir);

    /// <summary>The client signed in as the user.</summary>
    public HttpClient this[string user] => _clients[user];

    public static async Task<SignedInCompany> StartAsync(int staff, params string[] users)
    {
        var dataDir = await LargeCompanyCopy.MakeAsync(staff);
        var server = await LargeCompanyCopy.StartAsync(staff, dataDir);
        var clients = new Dictionary<string, HttpClient>(StringComparer.Ordinal);
        foreach (var user in users)
        {
            clients[user] = await DemoClient.SignInAsync(server, user);
        }

        return new SignedInCompany(server, dataDir, clients);
    }

    public void Dispose()
    {
        foreach (var c in _clients.Values) c.Dispose();
        LargeCompanyCopy.Remove(Server, _dataDir);
    }
}
