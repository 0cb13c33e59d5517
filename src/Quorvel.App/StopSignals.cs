using System.Runtime.InteropServices;
using Quorvel.Engine.Platform;

namespace Quorvel.App;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the run the way closing the window does: the frame loop or script
/// stops, the window closes, the embedded server stops and the log is closed; the exit code is then the
/// shell's 128 + signal number. A second signal while the run is still ending ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    public const int InterruptExitCode = 130;
    public const int TerminateExitCode = 143;

    private readonly PosixSignalRegistration[] _registrations;
    private readonly ILog _log;
    private readonly Lock _gate = new();
    private IQuit? _host;
    private int _exitCode;

    public StopSignals(ILog log)
    {
        _log = log;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Stop(context, InterruptExitCode)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Stop(context, TerminateExitCode)),
        ];
    }

    /// <summary>The exit code of the signal that came, or null while none has.</summary>
    public int? ExitCode
    {
        get
        {
            lock (_gate)
            {
                return _exitCode == 0 ? null : _exitCode;
            }
        }
    }

    /// <summary>The host to close when a signal comes (at once if one came before it was there).</summary>
    public void Attach(IQuit host)
    {
        lock (_gate)
        {
            _host = host;
            if (_exitCode != 0)
            {
                host.Quit();
            }
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void Stop(PosixSignalContext context, int exitCode)
    {
        lock (_gate)
        {
            if (_exitCode != 0)
            {
                // Asked twice: the orderly end is stuck (a blocking call in a frame); let the signal end the process.
                return;
            }

            context.Cancel = true;
            _exitCode = exitCode;
            _log.Write($"{context.Signal} received, the run ends");
            _host?.Quit();
        }
    }
}
