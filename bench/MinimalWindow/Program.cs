using System.Diagnostics;
using Raylib_cs;

// Opens a 540×960 window, draws one frame, says how long after the process started that frame
// was on screen, and closes: the same line the game writes to its log.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "minimal");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("minimal: no window");
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.DrawText("Gulliver", 20, 20, 40, Color.White);
Raylib.EndDrawing();
using (var self = Process.GetCurrentProcess())
    Console.WriteLine($"first frame drawn {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms after the process started");
Raylib.CloseWindow();
return 0;
