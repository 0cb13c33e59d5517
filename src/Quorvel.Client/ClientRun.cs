using Quorvel.Client.Alerts;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Platform.Notifications;
using Quorvel.Engine.Platform.Pdf;

namespace Quorvel.Client;

/// <summary>
/// The client assembled on a runtime: its services (settings store, settings, service client, URL
/// opener, ads, PDF documents) and its screens, with the first screen open. The program and the test fixtures all
/// start a run here, so a new service is added in one place.
/// </summary>
public sealed class ClientRun : IDisposable
{
    private ClientRun(Runtime runtime, ServiceClient service)
    {
        Runtime = runtime;
        Service = service;
    }

    public Runtime Runtime { get; }

    public ServiceClient Service { get; }

    /// <summary>The settings store of a data folder, user names and passwords in its credential part.</summary>
    public static ProtectedSettingsStore OpenStore(string dataDir, ILog log)
        => ProtectedSettingsStore.OpenIn(dataDir, StoreKeys.Credentials, log);

    /// <summary>Sets the client's services on <paramref name="runtime"/>, registers its screens and opens the first.</summary>
    /// <param name="dataDir">The data folder, where files for the user (the game's screenshot) are written.</param>
    /// <remarks>Audio starts silent; a window with a sound device puts its own in.</remarks>
    public static ClientRun Install(Runtime runtime, ClientSettings settings, ISettingsStore store, IUrlOpener urls, string? dataDir = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(urls);
        var service = new ServiceClient(runtime.Log);
        runtime.Services
            .Set(store)
            .Set(settings)
            .Set(service)
            .Set(urls)
            .Set(new BannerAds(runtime.Log))
            .Set(PdfWriter.ForFontSetting(settings[SettingKeys.Font], runtime.Log))
            .Set<IAudio>(new SilentAudio())
            .Set<ILocalNotifications>(new RecordingNotifications(runtime.Log));
        if (dataDir != null)
        {
            runtime.Services.Set(new DataFolder(dataDir));
        }

        ClientScreens.Register(runtime);
        runtime.LoadScreen(ClientScreens.First);
        return new ClientRun(runtime, service);
    }

    /// <summary>
    /// The desktop's notifications for a run with a window: through the session bus's notification service, with
    /// the app's icon written into the data folder. The run's default only logs them.
    /// </summary>
    public static DesktopNotifications DesktopNotifications(ILog log, string dataDir)
    {
        var notifier = new FreedesktopNotifier(log, "Quorvel", AppIcon.WriteInto(dataDir));
        return new DesktopNotifications(notifier, TimeProvider.System, log);
    }

    public void Dispose() => Service.Dispose();
}
