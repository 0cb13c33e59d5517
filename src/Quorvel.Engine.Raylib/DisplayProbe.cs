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
    /// Connects to the display, trying again for up to <paramref name="patience"/> while it refuses.
    /// Gives a probe that holds the connection until disposed (so the server cannot reset while the window
    /// opens), an empty probe where there is no X display to check, or null when the display never answered.
    /// </summary>
    public static DisplayProbe? Connect(TimeSpan patience)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux()
            || string.IsNullOrEmpty(name)
            || !NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return new DisplayProbe(0, null, 0);
        }

        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(library);
            return new DisplayProbe(0, null, 0);
        }

        var openDisplay = (delegate* unmanaged<byte*, nint>)open;
        var deadline = Environment.TickCount64 + (long)patience.TotalMilliseconds;
        var utf8 = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            return Poll(openDisplay, (byte*)utf8, deadline, library, (delegate* unmanaged<nint, int>)close);
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }

    private static DisplayProbe? Poll(delegate* unmanaged<byte*, nint> openDisplay, byte* name, long deadline, nint library, delegate* unmanaged<nint, int> close)
    {
        while (true)
        {
            var display = openDisplay(name);
            if (display != 0)
            {
                return new DisplayProbe(library, close, display);
            }

            if (Environment.TickCount64 >= deadline)
            {
                NativeLibrary.Free(library);
                return null;
            }

            Thread.Sleep(50);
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
