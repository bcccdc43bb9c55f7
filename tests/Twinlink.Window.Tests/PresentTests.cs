using System.Runtime.InteropServices;
using Twinlink.Game.Scenes;

namespace Twinlink.Window.Tests;

/// <summary>What the window shows after frames that present only the parts they drew again: read back from the X
/// server, it is the picture a whole frame shows (the game's own screenshot, taken after it).</summary>
[Collection(DisplayCollection.Name)]
public sealed class PresentTests(DisplayFixture display)
{
    [SkippableFact]
    public void After_removals_and_their_animation_the_window_shows_every_pixel_of_the_whole_picture()
    {
        using var game = StartLevel(out var window);
        // A hint's pulse, then the hinted pair taken: mid-removal (the line and the shrinking tiles), and once it is gone.
        foreach (var (frames, step) in new[] { (5, "a hint shown"), (12, "mid-removal"), (40, "after the removal") })
        {
            if (step == "a hint shown") game.Send("key h");
            if (step == "mid-removal") TapHintedPair(game);
            game.Send($"frames {frames}");
            game.Ask("dump");
            ShowsTheWholePicture(game, window, step);
        }
        var log = game.Ask("log")["log"]!.AsArray().Select(e => (string)e!["text"]!).ToList();
        Assert.Contains(log, l => l.StartsWith("Each drawn frame", StringComparison.Ordinal));
    }

    /// <summary>A window made smaller, then taller than the design's shape (bars above and below it), then larger
    /// again as it was: each time, once a frame has been drawn, it shows the whole picture at its new size, every pixel
    /// drawn.</summary>
    [SkippableFact]
    public void A_resized_window_shows_the_whole_picture_at_its_new_size()
    {
        using var game = StartLevel(out var window);
        foreach (var (width, height) in new[] { (960, 540), (1000, 700), (1280, 720) })
        {
            Tools.Run(display.Display!, "xdotool", "windowsize", "--sync", window, $"{width}", $"{height}");
            game.Send("frames 3");
            game.Ask("dump");
            var whole = ShowsTheWholePicture(game, window, $"{width} x {height}");
            Assert.Equal((width, height), (whole.Width, whole.Height));
            var unread = 0;
            for (var y = 0; y < whole.Height; y++)
                for (var x = 0; x < whole.Width; x++)
                    if ((whole.At(x, y) & 0xFF) != 0xFF) unread++;
            Assert.True(unread == 0, $"{width} x {height}: {unread} pixels of the picture were never drawn");
        }
    }

    /// <summary>The game in a window of its own, a level started; <paramref name="window"/> is the window's id.</summary>
    private GameProcess StartLevel(out string window)
    {
        Needs.Met(display.SkipReason);
        Needs.Met(Tools.Find("xdotool") is null ? "xdotool is not installed" : null);
        var game = new GameProcess(display.Display!);
        game.WaitForScene(GameScenes.Menu);
        game.Send("click BtnStartClick");
        game.Send("wait 1");
        window = Tools.Run(display.Display!, "xdotool", "search", "--all", "--pid", game.Id.ToString(),
            "--name", "^Twinlink$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        return game;
    }

    /// <summary>Reads the window from the X server, then has the game take a screenshot (drawn whole afresh), and
    /// checks that every pixel agrees; gives the screenshot.</summary>
    private Png ShowsTheWholePicture(GameProcess game, string window, string step)
    {
        var shown = WindowPixels.Read(display.Display!, Convert.ToUInt64(window));
        var path = Path.Combine(game.DataDir, $"{step}.png");
        game.Send($"screenshot {path}");
        game.Ask("dump");
        var whole = Png.Read(File.ReadAllBytes(path));
        Assert.Equal((whole.Width, whole.Height), (shown.Width, shown.Height));
        var differing = 0;
        for (var y = 0; y < whole.Height; y++)
            for (var x = 0; x < whole.Width; x++)
                if ((whole.At(x, y) >> 8) != shown.Rgb(x, y)) differing++;
        Assert.True(differing == 0, $"{step}: {differing} pixels of the window differ from the whole picture");
        return whole;
    }

    private static void TapHintedPair(GameProcess game)
    {
        var hinted = game.Ask("dump")["tiles"]!.AsArray().Where(t => (bool)t!["hinted"]!).ToList();
        Assert.Equal(2, hinted.Count);
        foreach (var tile in hinted) game.Send($"tap {tile!["x"]} {tile["y"]}");
    }

    /// <summary>A window's pixels as the X server holds them.</summary>
    private sealed class WindowPixels
    {
        private readonly byte[] _bgrx;
        private readonly int _stride;

        private WindowPixels(int width, int height, int stride, byte[] bgrx) =>
            (Width, Height, _stride, _bgrx) = (width, height, stride, bgrx);

        public int Width { get; }
        public int Height { get; }

        /// <summary>The pixel at (x, y) from the top left as 0xRRGGBB.</summary>
        public uint Rgb(int x, int y)
        {
            var i = y * _stride + x * 4;
            return (uint)(_bgrx[i + 2] << 16 | _bgrx[i + 1] << 8 | _bgrx[i]);
        }

        public static WindowPixels Read(string display, ulong window)
        {
            var connection = XOpenDisplay(display);
            Assert.True(connection != 0, $"cannot open display {display}");
            try
            {
                Assert.True(XGetGeometry(connection, window, out _, out _, out _, out var width, out var height,
                    out _, out _) != 0, "cannot read the window's size");
                var handle = XGetImage(connection, window, 0, 0, width, height, ulong.MaxValue, ZPixmap);
                Assert.True(handle != 0, "cannot read the window's pixels");
                var image = Marshal.PtrToStructure<XImage>(handle);
                Assert.Equal(32, image.BitsPerPixel);
                var bytes = new byte[image.BytesPerLine * image.Height];
                Marshal.Copy(image.Data, bytes, 0, bytes.Length);
                XFree(image.Data);
                XFree(handle);
                return new WindowPixels(image.Width, image.Height, image.BytesPerLine, bytes);
            }
            finally
            {
                XCloseDisplay(connection);
            }
        }

        private const int ZPixmap = 2;

        /// <summary>The head of Xlib's image record, up to the fields read here.</summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct XImage
        {
            public int Width, Height, XOffset, Format;
            public nint Data;
            public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        }

        [DllImport("libX11.so.6")]
        private static extern nint XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(nint display);

        [DllImport("libX11.so.6")]
        private static extern int XGetGeometry(nint display, ulong drawable, out ulong root, out int x, out int y,
            out uint width, out uint height, out uint border, out uint depth);

        [DllImport("libX11.so.6")]
        private static extern nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height,
            ulong planes, int format);

        [DllImport("libX11.so.6")]
        private static extern int XFree(nint data);
    }
}
