using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Measure;

/// <summary>The floor of the stack: a window that draws one frame, says so on standard output, and then draws and
/// answers a frame for each line of standard input until it closes or says <c>quit</c>. With <paramref name="gameFlags"/> it
/// opens with the flags of the game's window, else with none.</summary>
internal static class Floor
{
    /// <summary>The flags the game's window opens with (kept as the window host sets them).</summary>
    private const ConfigFlags GameFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow
                                          | ConfigFlags.AlwaysRunWindow;

    public static int Run(bool gameFlags)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (gameFlags) RL.SetConfigFlags(GameFlags);
        RL.InitWindow(1280, 720, "Floor");
        RL.SetTargetFPS(60);
        RL.BeginDrawing();
        RL.ClearBackground(Color.DarkBlue);
        RL.EndDrawing();
        Console.Out.WriteLine("{\"frame\": 1}");
        Console.Out.Flush();
        for (var frame = 2; Console.In.ReadLine() is { } line && line != "quit"; frame++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.DarkBlue);
            RL.EndDrawing();
            Console.Out.WriteLine($"{{\"frame\": {frame}}}");
            Console.Out.Flush();
        }
        RL.CloseWindow();
        return 0;
    }
}
