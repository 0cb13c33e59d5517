/*
 * Checks how a client run is put together: what its store writes to disk, and which services and
 * screen Install leaves in the runtime. The tests work on real files in a folder of their own, and
 * stores are opened through ClientRun.OpenStore as in a normal run.
 */
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Tests;

public sealed class ClientRunTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so the random name gives each case an
    /// empty store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(StoreKeys.UserName, true)]
    [InlineData(StoreKeys.Password, true)]
    [InlineData(StoreKeys.LegacyUserName, true)]
    [InlineData(StoreKeys.LegacySignedInUser, true)]
    [InlineData(StoreKeys.LockPasswordHash, false)] // a salted hash, not a credential
    public void The_store_of_a_data_folder_keeps_user_names_and_passwords_out_of_the_plain_file(string key, bool isCredential)
    {
        var store = ClientRun.OpenStore(_dir, new MemoryLog());
        store.SetString(StoreKeys.LegacyUserName + "-other", "plain"); // the plain file exists whatever the key
        store.SetString(key, "distinctive-value-7731");

        var plain = File.ReadAllText(Path.Combine(_dir, ProtectedSettingsStore.PlainFileName));
        Assert.Equal(!isCredential, plain.Contains("distinctive-value-7731", StringComparison.Ordinal));
        // A second store opened on the same folder must return the value, so it was really saved
        // and can be read back, not just held in memory by the first.
        Assert.Equal("distinctive-value-7731", ClientRun.OpenStore(_dir, new MemoryLog()).GetString(key));
    }

    [Fact]
    public void Install_sets_the_services_and_opens_the_first_screen()
    {
        var log = new MemoryLog();
        var runtime = new Runtime(new RecordingRenderer(), log);
        var store = ClientRun.OpenStore(_dir, log);
        var urls = new RecordingUrlOpener();

        using var run = ClientRun.Install(runtime, ClientSettings.Defaults, store, urls);
        // ScreenName is checked only after one step of the host, so the runtime has run a frame
        // since Install.
        new HeadlessHost(runtime).Step();

        Assert.Same(store, runtime.Services.Get<ISettingsStore>());
        Assert.Same(ClientSettings.Defaults, runtime.Services.Get<ClientSettings>());
        Assert.Same(run.Service, runtime.Services.Get<ServiceClient>());
        Assert.Same(urls, runtime.Services.Get<IUrlOpener>());
        Assert.NotNull(runtime.Services.Get<BannerAds>());
        Assert.Equal(ClientScreens.First, runtime.ScreenName);
    }
}
