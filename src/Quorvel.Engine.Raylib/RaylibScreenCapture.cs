using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Raylib;

/// <summary>Writes the canvas of the last drawn frame into a PNG file.</summary>
internal sealed class RaylibScreenCapture : IScreenCapture
{
    private readonly RaylibWindowHost _host;

    public RaylibScreenCapture(RaylibWindowHost host) => _host = host;

    public void Capture(string path) => _host.CaptureLastFrame(path);

    public void Capture(string path, int scale) => _host.CaptureLastFrame(path, scale);
}
