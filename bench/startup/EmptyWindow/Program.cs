using Raylib_cs;

// An empty raylib program opening the same window as the app (size, flags, frame rate), printing
// the same start-up marks: the window open, the end of the first drawn frame, in Unix milliseconds.
int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 3;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 800, "CrispyLink");
if (!Raylib.IsWindowReady()) return 1;
Console.WriteLine($"startup-mark window-open {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
Raylib.SetTargetFPS(60);
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    if (i == 0) Console.WriteLine($"startup-mark first-frame {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
}
Raylib.CloseWindow();
return 0;
