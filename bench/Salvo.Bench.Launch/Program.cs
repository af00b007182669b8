// The floor for launch time: the same window as the game, opened with bare Raylib-cs, one frame, exit.
using Raylib_cs;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Salvo");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no display: set DISPLAY or run under xvfb-run");
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(14, 34, 51, 255));
Raylib.DrawRectangle(20, 20, 100, 100, Color.White);
Raylib.EndDrawing();
// Unix time in nanoseconds once the first frame is presented; the launcher subtracts its start time.
Console.WriteLine($"first-frame-ns {(DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100}");
Raylib.CloseWindow();
return 0;
