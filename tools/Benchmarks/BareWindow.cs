using Raylib_cs;

namespace Storybook.Benchmarks;

/// <summary>The reference: a plain window of the same size at the book's frame rate (24),
/// cleared each frame. Reports its first drawn frame like the book's --bench-events.</summary>
public static class BareWindow
{
    public const string Flag = "--bare-window";

    public static int Run(bool hold, bool audio = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1024, 768, "Bare window");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(24);
        if (audio) Raylib.InitAudioDevice();
        bool stop = false;
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
        long frame = 0;
        while (!stop && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            Raylib.EndDrawing();
            frame++;
            if (frame == 1)
            {
                Console.Out.WriteLine($"bench-frame scene=bare unix_us={(DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10} frame=1");
                if (!hold) break;
            }
        }
        if (audio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        return 0;
    }
}
