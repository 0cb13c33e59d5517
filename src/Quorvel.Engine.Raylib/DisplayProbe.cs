using System.Runtime.InteropServices;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Checks that the X display accepts a connection before the window library is asked to open one.
/// When it cannot connect the window library carries on with no OpenGL and crashes the process, and an
/// X server resets (refusing connections for a moment) each time its last client leaves, which is what
/// happens between two windows opened one after the other.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private const string Advice = "run under xvfb-run, or use --headless";

    private readonly nint _library;
    private readonly delegate* unmanaged<nint, int> _close;
    private nint _display;

    private DisplayProbe(nint library, delegate* unmanaged<nint, int> close, nint display)
    {
        _library = library;
        _close = close;
        _display = display;
    }

    /// <summary>
    /// Connects to the display named by DISPLAY, trying again for up to <paramref name="patience"/> while it
    /// refuses, and holds the connection until disposed (so the server cannot reset while the window opens).
    /// Away from Linux there is nothing to check. Throws <see cref="WindowUnavailableException"/> when there
    /// is no display or it never answered.
    /// </summary>
    public static DisplayProbe Connect(TimeSpan patience)
    {
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayProbe(0, null, 0);
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            throw new WindowUnavailableException($"There is no display to open the window on (DISPLAY is not set): {Advice}");
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            throw new WindowUnavailableException("The window needs libX11.so.6 (Debian package libx11-6), which is not installed");
        }

        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(library);
            throw new WindowUnavailableException("libX11.so.6 lacks XOpenDisplay or XCloseDisplay");
        }

        var utf8 = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            var display = Poll((delegate* unmanaged<byte*, nint>)open, (byte*)utf8, patience);
            if (display == 0)
            {
                NativeLibrary.Free(library);
                throw new WindowUnavailableException($"The display {name} does not accept connections: {Advice}");
            }

            return new DisplayProbe(library, (delegate* unmanaged<nint, int>)close, display);
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }

    private static nint Poll(delegate* unmanaged<byte*, nint> openDisplay, byte* name, TimeSpan patience)
    {
        var deadline = Environment.TickCount64 + (long)patience.TotalMilliseconds;
        while (true)
        {
            var display = openDisplay(name);
            if (display != 0 || Environment.TickCount64 >= deadline)
            {
                return display;
            }

#pragma warning disable RS0030 // before the first frame: the X server is still coming up and there is nothing to draw
            Thread.Sleep(50);
#pragma warning restore RS0030
        }
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _close(_display);
            _display = 0;
            NativeLibrary.Free(_library);
        }
    }
}
