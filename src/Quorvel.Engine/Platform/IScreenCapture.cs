namespace Quorvel.Engine.Platform;

/// <summary>Writes what the window shows into a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Captures the last drawn frame into <paramref name="path"/>; throws with a clear message when it cannot.</summary>
    void Capture(string path);

    /// <summary>Captures the last drawn frame at <paramref name="scale"/> times the window's resolution.</summary>
    void Capture(string path, int scale);
}
