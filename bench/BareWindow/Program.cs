using System.Diagnostics;
using Raylib_cs;

// A window of the game's first size presents one cleared frame; the line says how long after the
// process started it was on screen, measured as the game measures its own first frame.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(246, 243, 236, 255));
Raylib.EndDrawing();
using (var self = Process.GetCurrentProcess())
    Console.WriteLine($"status: {{\"firstFrameMs\":{Math.Round((DateTime.Now - self.StartTime).TotalMilliseconds, 1)}}}");
Raylib.CloseWindow();
