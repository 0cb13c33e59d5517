using Quorvel.Client;
using Quorvel.Client.Requests;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Platform;
using Quorvel.Server;

namespace Quorvel.EndToEnd.Tests;

/// <summary>The headless client against the reference server on loopback, each with a fresh data folder.</summary>
public sealed class Live : IAsyncDisposable
{
    public const string DemoPassword = "Quorvel-demo-2026";

    private Live(string dir, RunningServer server)
    {
        Dir = dir;
        Server = server;
        Log = new MemoryLog();
        Runtime = new Runtime(new RecordingRenderer(), Log);
        Host = new HeadlessHost(Runtime);
        Driver = new Driver(Host) { ExpectTimeout = TimeSpan.FromSeconds(10) };
        Store = ClientRun.OpenStore(Path.Combine(dir, "client"), Log);
        Urls = new RecordingUrlOpener();
        Settings = new ClientSettings(new Dictionary<string, string>(SettingKeys.EndpointsUnder(server.BaseAddress.ToString()))
        {
            [SettingKeys.CodeOptions] = string.Join(',', ReferenceServer.DemoCodes),
        });
        Run = ClientRun.Install(Runtime, Settings, Store, Urls);
        Driver.Frames(2);
    }

    public string Dir { get; }

    public RunningServer Server { get; }

    public MemoryLog Log { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Driver Driver { get; }

    public ISettingsStore Store { get; }

    public ClientRun Run { get; }

    public ServiceClient Service => Run.Service;

    public RecordingUrlOpener Urls { get; }

    public ClientSettings Settings { get; }

    public static async Task<Live> StartAsync(IReadOnlyDictionary<string, string?>? serverSettings = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The slow password hash of a real server is no part of what these tests check; at full cost, every
        // sign-in of every test class at once kept a loaded machine busy past the sign-in's time-out.
        var settings = new Dictionary<string, string?> { ["Server:PasswordIterations"] = "1000" };
        foreach (var (key, value) in serverSettings ?? new Dictionary<string, string?>())
        {
            settings[key] = value;
        }

        var server = await ReferenceServer.StartAsync(settings, Path.Combine(dir, "server"));
        return new Live(dir, server);
    }

    /// <summary>Types the credentials and presses the login button, as a person would.</summary>
    public void SignIn(string user, string password = DemoPassword)
    {
        Driver.Type("UserName", user);
        Driver.Type("Password", password);
        Driver.Click("btnLogin");
    }

    /// <summary>Waits until the object is there and shows exactly the text.</summary>
    public void ExpectText(string path, string text) =>
        Driver.WaitFor(() => Driver.Find(path) is not null && Driver.Text(path) == text ? null : $"{path}: {Driver.Text(path)}");

    /// <summary>
    /// On the request entry screen with its staff list loaded: the filer files for Võ Đức Anh (ST1009, the ninth row)
    /// with the 15th of next month picked on the calendar, on behalf of hr2, and closes the success message.
    /// </summary>
    public void FileForVoDucAnh()
    {
        Driver.Click("UserRow#9/TitlePanel/Button");
        ExpectText("fullname", "Võ Đức Anh");
        Driver.Click("btnPanelCalendar");
        Driver.Frames(2);
        Driver.Click("nextMonth");
        Driver.Click("Day 15");
        Driver.Type("userRequestResign", "hr2");
        Driver.Click("AddUser");
        ExpectText("panelOke/txtWarning", DataInsert.Success);
        Driver.Click("btnClosePanelOke");
    }

    public void ExpectScreen(string name) =>
        Driver.WaitFor(() => Driver.ScreenName == name ? null : $"screen is '{Driver.ScreenName}', not '{name}'");

    public async ValueTask DisposeAsync()
    {
        Run.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
