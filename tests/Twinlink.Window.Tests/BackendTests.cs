using Twinlink.Engine.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>Two things the window backend relies on that go wrong quietly: pictures whose transparent edge would turn
/// dark when they are shown small, and the loop losing its way to sleep until the next event.</summary>
public sealed class BackendTests
{
    public static TheoryData<string> Pictures()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "tiles", "ui" })
            foreach (var file in Directory.GetFiles(Path.Combine(assets, folder), "*.png").Order(StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(assets, file));
        return data;
    }

    /// <summary>The game draws its pictures with mipmaps as they are shipped: each fully transparent pixel beside a
    /// visible one must already hold the colour of a visible neighbour (tools/assets/bleed-edges.py), or the smaller
    /// levels blend the edge toward the colour hidden there.</summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_shipped_picture_carries_its_edge_colour_under_its_transparent_pixels(string picture)
    {
        var png = Png.Read(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", picture)));
        var unbled = new List<(int X, int Y)>();
        for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                if ((png.At(x, y) & 0xFF) != 0) continue;
                var visible = Neighbours(png, x, y).Where(c => (c & 0xFF) != 0).ToList();
                if (visible.Count > 0 && !visible.Any(c => c >> 8 == png.At(x, y) >> 8)) unbled.Add((x, y));
            }
        Assert.True(unbled.Count == 0, $"{unbled.Count} transparent edge pixels, the first at {unbled.FirstOrDefault()}");
    }

    private static IEnumerable<uint> Neighbours(Png png, int x, int y)
    {
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
                if ((dx, dy) != (0, 0) && (uint)(x + dx) < png.Width && (uint)(y + dy) < png.Height)
                    yield return png.At(x + dx, y + dy);
    }

    [SkippableFact]
    public void The_bundled_raylib_library_shows_the_window_library_functions_the_idle_loop_needs()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.Is64BitProcess, "the bundled library is read on 64-bit Linux");
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Skip.IfNot(File.Exists(library), $"{library} is not next to the tests");
        string[] names = ["InitWindow", "glfwPostEmptyEvent", "glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback"];
        var found = ElfSymbols.Read(library, names);
        Assert.Equal(names.Order(), found.Keys.Order());
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    public static TheoryData<string, byte[]> NotSymbolTables => new()
    {
        { "an empty file", [] },
        { "a text file", "not a library\n"u8.ToArray() },
        { "an ELF header cut short", [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0] },
        // A whole header whose section table lies far past the end of the file.
        { "a section table outside the file", [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, .. new byte[0x21], 0x7F, .. new byte[0x11], 64, 0, 1, 0, .. new byte[2]] },
    };

    [Theory]
    [MemberData(nameof(NotSymbolTables))]
    public void A_file_that_is_no_readable_library_shows_no_functions(string what, byte[] bytes)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, bytes);
            Assert.True(ElfSymbols.Read(file, ["InitWindow"]).Count == 0, what);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
