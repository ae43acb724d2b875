using System.Diagnostics;
using Raylib_cs;

// The floor for the game's start-up: a bare window of the same size drawing one cleared frame.
// Prints the milliseconds from process start to the end of its first drawn frame.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 975, "empty");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
using var self = Process.GetCurrentProcess();
Console.WriteLine($"first frame drawn {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms after process start");
Raylib.CloseWindow();
