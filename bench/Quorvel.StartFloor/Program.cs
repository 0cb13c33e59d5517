// The floor of a start on this machine, which no work of ours can go under: the runtime starting a program
// that prints a line, and with "window" a bare Raylib window opened and one frame drawn in it ("window drawn":
// a frame with a rounded box and a line of text, as the least a drawn screen needs, with the milliseconds
// from the program's first line to the window opened and to the frame shown).
using System.Diagnostics;
using Raylib_cs;

if (args.Length > 0 && args[0] == "window")
{
    var drawn = args.Length > 1 && args[1] == "drawn";
    var clock = Stopwatch.StartNew();
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(480, 854, "floor");
    var opened = clock.Elapsed.TotalMilliseconds;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.White);
    if (drawn)
    {
        Raylib.DrawRectangleRounded(new Rectangle(40, 40, 400, 80), 0.3f, 8, Color.Blue);
        Raylib.DrawText("Quorvel", 60, 200, 40, Color.Black);
    }

    Raylib.EndDrawing();
    Console.Error.WriteLine(drawn ? $"frame drawn: window opened {opened:0} ms, frame shown {clock.Elapsed.TotalMilliseconds:0} ms" : "frame drawn");
    Raylib.CloseWindow();
    return 0;
}

Console.Error.WriteLine("hello");
return 0;
