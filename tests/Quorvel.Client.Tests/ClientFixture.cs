using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Tests;

/// <summary>The client's screens in the headless host, on the first screen.</summary>
internal sealed class ClientFixture
{
    public ClientFixture()
    {
        Log = new MemoryLog();
        Runtime = new Runtime(new RecordingRenderer(), Log);
        Host = new HeadlessHost(Runtime);
        Driver = new Driver(Host) { ExpectTimeout = TimeSpan.FromSeconds(2) };
        ClientScreens.Register(Runtime);
        Runtime.LoadScreen(ClientScreens.First);
        Driver.Frames(2);
    }

    public MemoryLog Log { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Driver Driver { get; }
}
