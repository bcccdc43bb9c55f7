using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Measure;

/// <summary>The floor of the stack: a window that draws one frame, says so on standard output, and then draws and
/// answers a frame for each line of standard input until it closes or says <c>quit</c>. With <paramref name="gameFlags"/> it
/// opens with the flags of the game's window, else with none. Each frame clears the window and swaps; with a folder
/// of pictures it also draws a full board the cheapest way the stack allows: 16 × 8 tiles of three rounded shapes
/// each, all shapes first, then every picture from one atlas (two draw calls).</summary>
internal static class Floor
{
    /// <summary>The flags the game's window opens with (kept as the window host sets them).</summary>
    private const ConfigFlags GameFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow
                                          | ConfigFlags.AlwaysRunWindow;

    private const int Columns = 16, Rows = 8;

    /// <summary>A board tile in design units (1280 × 720 design space), as the classical board lays them out.</summary>
    private static readonly Vector2 Tile = new(70, 50);

    public static int Run(bool gameFlags, int width = 1280, int height = 720, string? pictures = null)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (gameFlags) RL.SetConfigFlags(GameFlags);
        RL.InitWindow(width, height, "Floor");
        RL.SetTargetFPS(60);
        var scale = MathF.Min(width / 1280f, height / 720f);
        var atlas = pictures is null ? null : Atlas.Load(pictures, (int)MathF.Ceiling(Tile.Y * 0.8f * scale));
        Frame(atlas, scale);
        Console.Out.WriteLine("{\"frame\": 1}");
        Console.Out.Flush();
        for (var frame = 2; Console.In.ReadLine() is { } line && line != "quit"; frame++)
        {
            Frame(atlas, scale);
            Console.Out.WriteLine($"{{\"frame\": {frame}}}");
            Console.Out.Flush();
        }
        if (atlas is { } a) RL.UnloadTexture(a.Texture);
        RL.CloseWindow();
        return 0;
    }

    private static void Frame(Atlas? atlas, float scale)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Color.DarkBlue);
        if (atlas is { } a) Board(a, scale);
        RL.EndDrawing();
    }

    private static void Board(Atlas atlas, float scale)
    {
        var (w, h) = (Tile.X * scale, Tile.Y * scale);
        var origin = new Vector2(RL.GetScreenWidth() - Columns * w, RL.GetScreenHeight() - Rows * h) / 2f;
        for (var pass = 0; pass < 2; pass++)
            for (var row = 0; row < Rows; row++)
                for (var column = 0; column < Columns; column++)
                {
                    var at = origin + new Vector2(column * w, row * h);
                    if (pass == 0)
                    {
                        RL.DrawRectangleRounded(new Rectangle(at.X + 2, at.Y + 4, w - 2, h - 2), 0.25f, 4, Color.DarkGray);
                        RL.DrawRectangleRounded(new Rectangle(at.X + 1, at.Y + 2, w - 3, h - 3), 0.25f, 4, Color.Beige);
                        RL.DrawRectangleRounded(new Rectangle(at.X + 1, at.Y, w - 3, h - 4), 0.25f, 4, Color.RayWhite);
                        continue;
                    }
                    var cell = atlas.Cell((row * Columns + column) % atlas.Count);
                    var side = atlas.Side;
                    RL.DrawTexturePro(atlas.Texture, cell,
                        new Rectangle(at.X + (w - side) / 2f, at.Y + (h - 4 - side) / 2f, side, side), Vector2.Zero,
                        0f, Color.White);
                }
    }

    /// <summary>Every picture of a folder scaled to <see cref="Side"/> pixels, in a row of one texture.</summary>
    private sealed record Atlas(Texture2D Texture, int Side, int Count)
    {
        private const int Padding = 2;

        public Rectangle Cell(int i) => new(i * (Side + 2 * Padding) + Padding, Padding, Side, Side);

        public static Atlas Load(string folder, int side)
        {
            var files = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray();
            var sheet = RL.GenImageColor(files.Length * (side + 2 * Padding), side + 2 * Padding, Color.Blank);
            for (var i = 0; i < files.Length; i++)
            {
                var picture = RL.LoadImage(files[i]);
                RL.ImageResize(ref picture, side, side);
                RL.ImageDraw(ref sheet, picture, new Rectangle(0, 0, side, side),
                    new Rectangle(i * (side + 2 * Padding) + Padding, Padding, side, side), Color.White);
                RL.UnloadImage(picture);
            }
            var texture = RL.LoadTextureFromImage(sheet);
            RL.UnloadImage(sheet);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new Atlas(texture, side, files.Length);
        }
    }
}
