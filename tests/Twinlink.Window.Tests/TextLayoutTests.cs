using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Raylib;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.UI;
using Twinlink.Game;
using Twinlink.Game.Play;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>The text of the menu and the play screens measured with the game's own faces at the pixel sizes a window of each shape
/// draws them at, from the least window to a large one: every label fits its box, is drawn large enough to read, and
/// the shortcut lines at the bottom keep clear of the buttons beside them and of each other.</summary>
[Collection(DisplayCollection.Name)]
public sealed class TextLayoutTests(DisplayFixture display)
{
    /// <summary>The smallest letters a label may be drawn with, in pixels.</summary>
    private const float LeastPixels = 12f;

    private static readonly string[] ShortcutLines = ["Shortcuts", "MoreShortcuts", "PlayShortcuts"];

    private static readonly (int Width, int Height)[] Windows =
    [
        (960, 540), (1024, 768), (1280, 720), (1366, 768), (1280, 1024), (1600, 900), (1920, 1080), (2560, 1080),
        (960, 1440), (2560, 1440),
    ];

    public static TheoryData<string, string?> Screens => new()
    {
        { GameScenes.Menu, null },
        { GameScenes.GamePlay, "BtnStartClick" },
        { GameScenes.FreeBoard, "BtnFreeEasyClick" },
        { GameScenes.FreeBoard, "BtnFreeHardClick" },
        { GameScenes.Menu, "BtnSettingsClick" },
        { GameScenes.Menu, "BtnHowToPlayClick" },
        { GameScenes.Menu, "BtnStatisticsClick" },
        { GameScenes.Menu, "BtnHighScoreClick" },
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void Every_label_fits_and_reads_at_every_window_size(string scene, string? start)
    {
        Needs.Met(display.SkipReason);
        var labels = LabelsOf(scene, start);
        if (scene != GameScenes.Menu || start is null) Assert.Contains(labels, l => l.Name == "Shortcuts");
        SetEnv("DISPLAY", display.Display!, 1);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(320, 180, "text layout");
        try
        {
            using var renderer = new RaylibRenderer(HostServices.DefaultAssetsRoot, FontStyle.Table, new Log());
            var faults = new List<string>();
            foreach (var (width, height) in Windows)
            {
                renderer.Resize(width, height, 1f);
                var scale = renderer.Box.Scale;
                var drawn = new Dictionary<string, Box>();
                foreach (var label in labels.Where(l => !l.IsControl))
                {
                    var measured = renderer.MeasureText(label.Text, label.Font, label.FontSize);
                    var at = $"{width} x {height}, {label.Name} \"{label.Text}\"";
                    if (measured.X > label.Box.Width + 0.5f)
                        faults.Add($"{at}: {measured.X:F1} units wide in a box of {label.Box.Width:F1}");
                    if (label.FontSize * scale < LeastPixels)
                        faults.Add($"{at}: drawn {label.FontSize * scale:F1} px high");
                    drawn[label.Name] = label.Drawn(measured);
                }
                var lines = ShortcutLines.Where(drawn.ContainsKey).ToList();
                foreach (var (line, i) in lines.Select((line, i) => (line, i)))
                {
                    foreach (var control in labels.Where(l => l.IsControl))
                        if (drawn[line].Overlaps(control.Box))
                            faults.Add($"{width} x {height}: the line {line} runs into {control.Name}");
                    foreach (var other in lines.Skip(i + 1))
                        if (drawn[line].Overlaps(drawn[other]))
                            faults.Add($"{width} x {height}: the lines {line} and {other} run together");
                }
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public float Width => Right - Left;

        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;
    }

    /// <summary>A label on the screen (or, <see cref="IsControl"/>, a control's box, with no text).</summary>
    private sealed record Shown(string Name, string Text, FontRole Font, float FontSize, Box Box, TextAlign Align,
        bool IsControl)
    {
        /// <summary>Where the text itself lies, <paramref name="measured"/> wide and high, placed as it is drawn.</summary>
        public Box Drawn(Vector2 measured)
        {
            var left = Align switch
            {
                TextAlign.Left => Box.Left,
                TextAlign.Right => Box.Right - measured.X,
                _ => (Box.Left + Box.Right - measured.X) / 2,
            };
            var middle = (Box.Bottom + Box.Top) / 2;
            return new Box(left, middle - measured.Y / 2, left + measured.X, middle + measured.Y / 2);
        }
    }

    /// <summary>The labels and controls shown on <paramref name="scene"/>, built headless: the menu, or the screen the
    /// menu's <paramref name="start"/> button opens (for the free board, in its window of modes).</summary>
    private static List<Shown> LabelsOf(string scene, string? start)
    {
        using var menu = new HeadlessMenu();
        var host = menu.Host;
        if (scene == GameScenes.FreeBoard) Click(host, "BtnFreeBoardClick");
        if (start is not null) Click(host, start);
        host.RunFrames(30);
        Assert.Equal(scene, host.World.Scenes.ActiveScene);
        var shown = new List<Shown>();
        // A screen opened over the menu is measured alone: what lies under its dim layer is the menu's own case.
        var over = OverlayWindow.Top(host.World)?.Transform;
        foreach (var c in host.World.AllComponents)
        {
            if (!c.GameObject.ActiveInHierarchy || (over is not null && !Under(c.Transform, over))) continue;
            if (c is Label { Text.Length: > 0 } label)
                shown.Add(new Shown(c.GameObject.Name, label.Text, label.Font, label.FontSize * Uniform(c.Transform),
                    BoxOf(c.Transform), label.Align, false));
            else if (c is Selectable && c.GetComponent<Piece>() is null)
                shown.Add(new Shown(c.GameObject.Name, "", default, 0, BoxOf(c.Transform), TextAlign.Center, true));
        }
        return shown.Where(s => s.IsControl || s.FontSize > 0).ToList();
    }

    private static bool Under(Engine.Objects.Transform t, Engine.Objects.Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at == root) return true;
        return false;
    }

    private static void Click(HeadlessHost host, string handler)
    {
        var control = host.World.AllComponents.OfType<Selectable>()
            .First(s => s.GameObject.Name == handler && s.GameObject.ActiveInHierarchy);
        host.World.Events.ClickDirect(control);
        host.RunFrames(30);
    }

    private static float Uniform(Engine.Objects.Transform t)
    {
        var m = t.WorldMatrix;
        return MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
    }

    private static Box BoxOf(Engine.Objects.Transform t)
    {
        var half = t.Size / 2;
        var corners = new[] { -half, half, new Vector2(-half.X, half.Y), new Vector2(half.X, -half.Y) }
            .Select(c => Vector2.Transform(c, t.WorldMatrix)).ToList();
        var (low, high) = (corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
        return new Box(low.X, low.Y, high.X, high.Y);
    }

    // The window library reads the display from the process's own environment, which .NET's copy does not reach.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
