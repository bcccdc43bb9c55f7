using System.Text;
using Twinlink.Game.Scenes;

namespace Twinlink.Window.Tests;

/// <summary>Names in every script typed into the real window's leaderboard screen and finish window: each is drawn as
/// its own letters, not as the question marks that stand for letters no face has.</summary>
[Collection(DisplayCollection.Name)]
public sealed class NameWindowTests(DisplayFixture display)
{
    private static readonly string[] Names =
    [
        "Дмитрий", "Ελένη", "Nguyễn Thị Ánh", "王小明", "さくら", "김민준", "محمد", "שלום", "अर्जुन", "สมชาย",
    ];

    [SkippableFact]
    public void Names_in_every_script_draw_as_their_own_letters_on_the_leaderboard_and_in_the_finish_window()
    {
        Needs.Met(display.SkipReason);
        using var game = new GameProcess(display.Display!);
        game.WaitForScene(GameScenes.Menu);
        game.Send("click BtnClickLeaderboard");
        game.Send("wait 0.5");
        AssertDrawn(game, "leaderboard", "lbPlayerName");
        game.Send("key escape");
        game.Send("click BtnStartClick");
        // The level's five minutes run out, in steps each answered well within the answer's time limit.
        for (var i = 0; i < 10; i++)
        {
            game.Send("wait 30.1");
            game.Ask("dump");
        }
        Assert.Contains("finishWindows", game.Ask("dump")["windows"]!.AsArray().Select(w => (string)w!));
        AssertDrawn(game, "finish", "lbName");

        var log = game.Ask("log")["log"]!.AsArray().Select(e => (string)e!["text"]!).ToList();
        Assert.DoesNotContain(log, l => l.Contains("No bundled font") || l.Contains("cannot be read"));
    }

    /// <summary>Each name in <paramref name="field"/> draws a picture unlike the empty field's, and unlike the same
    /// name with each letter a question mark.</summary>
    private static void AssertDrawn(GameProcess game, string screen, string field)
    {
        var empty = Shot(game, screen, field, "");
        foreach (var name in Names)
        {
            var shown = Shot(game, screen, field, name);
            var marks = Shot(game, screen, field,
                string.Concat(name.EnumerateRunes().Select(r => r.Value == ' ' ? " " : "?")));
            Assert.True(Differing(empty, shown) > 50, $"{name} draws nothing on the {screen} screen");
            Assert.True(Differing(marks, shown) > 50, $"{name} draws as question marks on the {screen} screen");
        }
    }

    private static Png Shot(GameProcess game, string screen, string field, string text)
    {
        var path = Path.Combine(game.DataDir, "shots", $"{screen}-{Convert.ToHexString(Encoding.UTF8.GetBytes(text))}.png");
        game.Send($"type {field} {text}");
        game.Send("frames 2");
        game.Send($"screenshot {path}");
        game.Ask("dump");
        return Png.Read(File.ReadAllBytes(path));
    }

    private static int Differing(Png a, Png b)
    {
        var count = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
                if (a.At(x, y) != b.At(x, y)) count++;
        return count;
    }
}
