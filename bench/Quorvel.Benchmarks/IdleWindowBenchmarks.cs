using BenchmarkDotNet.Attributes;
using Quorvel.Client;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.Widgets;

namespace Quorvel.Benchmarks;

/// <summary>
/// One window frame of the login screen when nothing on it moves, without the 60-a-second pacing, so a frame's
/// time is what it costs: "unchanged" would draw the picture last drawn and is not drawn, "copied" also copies
/// that picture to the window again (as happens once a second), "drawn" draws a new picture (the version label
/// changes every frame), which every idle frame cost before. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class IdleWindowBenchmarks
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvel-idle-" + Guid.NewGuid().ToString("N"));
    private RaylibWindowHost _host = null!;
    private ClientRun _client = null!;
    private Label _version = null!;
    private bool _flip;

    [Params("unchanged", "copied", "drawn")]
    public string Frame { get; set; } = "";

    [GlobalSetup]
    public void OpenLoginScreen()
    {
        var log = new MemoryLog();
        var runtime = new Runtime(new RecordingRenderer(), log);
        _host = new RaylibWindowHost(runtime, log) { Paced = false };
        _client = ClientRun.Install(runtime, new ClientSettings(new Dictionary<string, string>()), ClientRun.OpenStore(_folder, log), new SystemUrlOpener(log), _folder);
        _host.RedrawAfterSeconds = Frame == "copied" ? 0 : double.PositiveInfinity;
        for (var i = 0; i < 10; i++)
        {
            _host.Step();
        }

        _version = runtime.Ensure("txtVersion").Require<Label>();
    }

    [Benchmark]
    public void LoginScreenFrame()
    {
        if (Frame == "drawn")
        {
            _flip = !_flip;
            _version.Text = _flip ? "Version 1.0" : "Version  1.0";
        }

        _host.Step();
    }

    [GlobalCleanup]
    public void Close()
    {
        _client.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
