using Raylib_cs;

// One window at 1280x800 filled with one colour and a circle, redrawn every frame until it is closed or killed.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 800, "BareWindow");
Raylib.SetTargetFPS(60);
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(250, 246, 236, 255));
    Raylib.DrawCircle(640, 400, 120, new Color(120, 90, 200, 255));
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
