using Quorvel.App.Config;
using Quorvel.Client;
using Quorvel.Client.Service;
using Quorvel.Engine.Automation;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Platform.Notifications;
using Quorvel.Engine.Raylib;

namespace Quorvel.App;

/// <summary>
/// The program: reads the options and settings, opens the data folder and the log, starts the embedded
/// reference server, builds the client's runtime and runs it in the window or headless, with a script if given.
/// </summary>
public static class AppMain
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, IReadOnlyDictionary<string, string>? environment = null)
    {
        StartTimes.Mark("main");

        // The first web address the run parses (the settings' endpoints) pays some 15 ms of one-time set-up: paid here
        // on a worker while the command line is read.
        _ = Task.Run(() => Uri.TryCreate("https://quorvel.example.com/", UriKind.Absolute, out _));

        var parsed = AppOptions.Parse(args);
        if (!parsed.IsOk)
        {
            errors.WriteLine(parsed.Message);
            errors.WriteLine(AppOptions.Usage);
            return 2;
        }

        var options = parsed.Value;
        StartTimes.Mark("options");
        if (options.ShowHelp)
        {
            output.WriteLine(AppOptions.Usage);
            return 0;
        }

        // The embedded server's socket is bound on a worker while the settings are read (loading the socket code took
        // some 20 ms that the login screen waited for), and closed unused when the settings put the server elsewhere
        // or the run ends before the server starts.
        var socket = new EarlySocket(Task.Run(EmbeddedServer.Listen));
        try
        {
            return Run(options, output, errors, environment, socket);
        }
        finally
        {
            socket.CloseUnlessTaken();
        }
    }

    private static int Run(AppOptions options, TextWriter output, TextWriter errors, IReadOnlyDictionary<string, string>? environment, EarlySocket socket)
    {
        var loaded = SettingsLoader.Load(options, environment);
        if (!loaded.IsOk)
        {
            errors.WriteLine(loaded.Message);
            return 2;
        }

        var settings = loaded.Value;
        StartTimes.Mark("settings");
        try
        {
            AtomicFile.EnsureFolder(settings.DataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"data folder {settings.DataDir} cannot be used: {ex.Message}");
            return 2;
        }

        using var log = new FileLog(settings.DataDir, options.LogToStandardError);
        log.Write($"Quorvel starts, data folder {settings.DataDir}");

        // Opened on a worker (its key's cryptography took some 20 ms to load) while the server's socket is bound and
        // the window opens.
        var storeFolder = settings.DataDir;
        var opening = Task.Run(() =>
        {
            var opened = ClientRun.OpenStore(storeFolder, log);
            StartTimes.Mark("store");
            return opened;
        });
        using var signals = new StopSignals(log);
        StartTimes.Mark("log");

        // The server starts on a worker while the window opens and the login screen is drawn: its socket is bound
        // first (the early socket above), so the screens know its address, and calls made before it answers wait in
        // the socket's backlog.
        Task<EmbeddedServer>? starting = null;
        var clientSettings = Task.FromResult(settings);
        try
        {
            if (settings.GetBool(SettingKeys.ServerEmbedded))
            {
                var serverSettings = settings;
                var listening = socket.Take();
                clientSettings = Task.Run(async () => serverSettings.ApplyEmbeddedServer(Server.ReferenceServer.AddressOf(await listening), Server.ReferenceServer.DemoCodes));
                starting = Task.Run(async () => EmbeddedServer.Start(serverSettings, log, await listening));
            }

            return RunClient(options, settings, opening, clientSettings, log, output, signals, starting);
        }
        catch (Exception ex) when (ex is EmbeddedServerException or WindowUnavailableException)
        {
            errors.WriteLine(ex.Message);
            log.Write(ex.Message);
            return 2;
        }
        finally
        {
            StopServer(starting, log);
            log.Write("Quorvel ends");
        }
    }

    // Also when the window failed to open while the server was starting: it must not outlive the run.
    private static void StopServer(Task<EmbeddedServer>? starting, FileLog log)
    {
        if (starting == null)
        {
            return;
        }

        try
        {
#pragma warning disable RS0030 // after the last frame: the server must be down before the run ends
            starting.GetAwaiter().GetResult().Dispose();
#pragma warning restore RS0030
        }
        catch (EmbeddedServerException)
        {
            // Already reported where the run waited for it (or the run ended before it was needed).
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException)
        {
            log.Write($"the embedded server did not stop cleanly: {ex.Message}");
        }
    }

    private static int RunClient(
        AppOptions options, AppSettings settings, Task<ProtectedSettingsStore> opening, Task<AppSettings> clientSettings, ILog log, TextWriter output, StopSignals signals, Task<EmbeddedServer>? starting)
    {
        var runtime = new Runtime(new RecordingRenderer(), log);

        using var window = options.Headless ? null : new RaylibWindowHost(runtime, log, settings.Get(SettingKeys.Font));
        using var audio = window != null ? new BackgroundAudio(log) : null;
        if (signals.ExitCode is { } stopped)
        {
            return stopped;
        }

        StartTimes.Mark("audio");
#pragma warning disable RS0030 // before the first frame: the screens need the store, and the server's address in their settings
        var store = opening.GetAwaiter().GetResult();
        settings = clientSettings.GetAwaiter().GetResult();
#pragma warning restore RS0030
        StartTimes.Mark("server socket");
        using var client = InstallClient(runtime, settings, store, log, audio);
        StartTimes.Mark("screens");

        // A window run shows notifications on the desktop; a headless one only logs them.
        using var notifications = window != null ? ClientRun.DesktopNotifications(log, settings.DataDir) : null;
        if (notifications != null)
        {
            runtime.Services.Set<ILocalNotifications>(notifications);
        }

        IFrameHost host = window != null ? window : new HeadlessHost(runtime);
        if (StartTimes.IsEnabled)
        {
            runtime.FrameDrawn += FirstFrameDrawn;
        }

        void FirstFrameDrawn()
        {
            runtime.FrameDrawn -= FirstFrameDrawn;
            StartTimes.Mark("first frame drawn");
            StartTimes.WriteOnce(log);
        }

        signals.Attach((IQuit)host);

        // A server that fails to start ends the run as it would have before the window opened.
        starting?.ContinueWith(_ => ((IQuit)host).Quit(), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        if (options.ScriptPath != null)
        {
            var result = new ScriptRunner(new Driver(host), output).RunFile(options.ScriptPath);
            ThrowIfServerFailed(starting);
            return signals.ExitCode ?? result;
        }

        var frame = TimeSpan.FromSeconds(1.0 / 60);
        while (!host.CloseRequested)
        {
            host.Step();
            if (window == null)
            {
                // Headless without a script: keep real time, as the poll and routines expect.
#pragma warning disable RS0030 // between headless frames: this is the frame pacing itself
                Thread.Sleep(frame);
#pragma warning restore RS0030
            }
        }

        ThrowIfServerFailed(starting);
        return signals.ExitCode ?? 0;
    }

    /// <summary>The client on <paramref name="runtime"/>, with the window's sound (when there is one) in place of the silent default.</summary>
    public static ClientRun InstallClient(Runtime runtime, AppSettings settings, ISettingsStore store, ILog log, IAudio? audio)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        var client = ClientRun.Install(runtime, new ClientSettings(settings.Values), store, new SystemUrlOpener(log), settings.DataDir);

        // After the install, which sets the silent default: set before it, the game of a window run played silently.
        if (audio != null)
        {
            runtime.Services.Set(audio);
        }

        return client;
    }

    // Also a failure that came after the last frame (a short script): the run must not end as if the server had started.
    private static void ThrowIfServerFailed(Task<EmbeddedServer>? starting)
    {
#pragma warning disable RS0030 // after the last frame: the run's end waits for the server's start either way
        starting?.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
