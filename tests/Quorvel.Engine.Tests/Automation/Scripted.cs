using Quorvel.Engine.Automation;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Automation;

/// <summary>A headless run with one screen open, a driver on it and a script runner that writes to <see cref="Output"/>.</summary>
internal sealed record Scripted(Driver Driver, ScriptRunner Runner, StringWriter Output)
{
    public static Scripted Open(string screen, Action<Runtime> build, TimeSpan expectTimeout)
    {
        var runtime = new Runtime(new RecordingRenderer(), new MemoryLog());
        var host = new HeadlessHost(runtime);
        runtime.RegisterScreen(new DelegateScreen(screen, build));
        runtime.LoadScreen(screen);
        host.Step();
        var driver = new Driver(host) { ExpectTimeout = expectTimeout };
        var output = new StringWriter();
        return new Scripted(driver, new ScriptRunner(driver, output), output);
    }
}
