using Quorvel.Client.Service;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Tests;

/// <summary>The client's screens in the headless host, on the first screen, its endpoints on a given server.</summary>
public sealed class ClientFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-client-" + Guid.NewGuid().ToString("N"));

    /// <param name="store">wraps the store the run gets (to watch its writes)</param>
    public ClientFixture(Uri? server = null, IDictionary<string, string>? settings = null, Func<ISettingsStore, ISettingsStore>? store = null)
    {
        Log = new MemoryLog();
        Runtime = new Runtime(new RecordingRenderer(), Log);
        Host = new HeadlessHost(Runtime);
        // A bound, not a pause: a loaded machine may take seconds to answer on loopback.
        Driver = new Driver(Host) { ExpectTimeout = TimeSpan.FromSeconds(10) };
        var values = new Dictionary<string, string>();
        if (server != null)
        {
            foreach (var (key, address) in SettingKeys.EndpointsUnder(server.ToString()))
            {
                values[key] = address;
            }
        }

        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
        {
            values[key] = value;
        }

        Settings = new ClientSettings(values);
        Store = ClientRun.OpenStore(_dir, Log);
        if (store != null)
        {
            Store = store(Store);
        }

        Run = ClientRun.Install(Runtime, Settings, Store, Urls, _dir);
        Runtime.Services.Set<IAudio>(Audio);
        Driver.Frames(2);
    }

    public MemoryLog Log { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Driver Driver { get; }

    public ClientSettings Settings { get; }

    public ISettingsStore Store { get; }

    public ClientRun Run { get; }

    public ServiceClient Service => Run.Service;

    public RecordingUrlOpener Urls { get; } = new();

    public SilentAudio Audio { get; } = new();

    public string DataDir => _dir;

    public AdLogin SignInState => Quorvel.Client.SignIn.SignInState.Find(Runtime) ?? throw new InvalidOperationException("no sign-in state");

    /// <summary>
    /// Runs frames until the screen has settled: 240 frames (4 s of the fixed clock) after the last frame in which
    /// a routine still waited for a call, so the routines' own waits after a late answer run out too; while calls
    /// are out, frames go at about real-time pace (at most 30 s), so a loaded machine's slow answers fail no test.
    /// </summary>
    public void Settle()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var quiet = 0;
        while (quiet < 240 && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (Runtime.IsWaitingForTasks)
            {
                quiet = 0;
                Thread.Sleep(15);
            }
            else
            {
                quiet++;
            }

            Host.Step();
        }
    }

    public void TypeCredentials(string user, string password)
    {
        Driver.Type("UserName", user);
        Driver.Type("Password", password);
    }

    public void Dispose()
    {
        Run.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
