using System.Diagnostics;
using Raylib_cs;

// Opens a window of the game's default size, draws one cleared frame, and prints how long after the process
// started that frame was presented, measured the way the game's bench line measures its startup_ms.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "empty");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.EndDrawing();
double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Raylib.CloseWindow();
Console.WriteLine($"first_frame_ms={ms:0}");
