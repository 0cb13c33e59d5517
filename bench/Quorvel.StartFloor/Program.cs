// The floor of a start on this machine, which no work of ours can go under: the runtime starting a program
// that prints a line, and with "window" a bare Raylib window opened and one frame drawn in it.
using Raylib_cs;

if (args.Length > 0 && args[0] == "window")
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(480, 854, "floor");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.White);
    Raylib.EndDrawing();
    Console.Error.WriteLine("frame drawn");
    Raylib.CloseWindow();
    return 0;
}

Console.Error.WriteLine("hello");
return 0;
