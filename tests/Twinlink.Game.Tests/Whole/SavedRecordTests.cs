using System.Text.Json.Nodes;
using Twinlink.Engine.Serialization;
using Twinlink.Game.Persistence;
using Twinlink.Game.Tests.PersistenceTests;
using Twinlink.Tests;

namespace Twinlink.Game.Tests.Whole;

/// <summary>The records the program stores cross between it and these tests both ways: run against another build of
/// the program (the ahead-of-time one), they show that its saves read here, as the earlier writer wrote them, and
/// that it continues a game saved here.</summary>
public sealed class SavedRecordTests
{
    [Fact]
    public void The_records_the_program_keeps_read_here_and_are_the_text_the_earlier_writer_gave()
    {
        using var game = GameProcess.StartScript(seed: 5);
        foreach (var line in new[] { "wait 1.2", "click BtnStartClick", "wait 1", "key h" }) game.Send(line);
        foreach (var tile in game.Dump()["tiles"]!.AsArray().Where(t => (bool)t!["hinted"]!))
            game.Send($"tap {tile!["x"]} {tile["y"]}");
        game.Send("wait 0.6");
        var played = game.Dump();
        foreach (var line in new[] { "click btnMenuPause_Click", "wait 0.5", "click btnMenuExit_Click", "wait 0.5" })
            game.Send(line);
        var prefs = game.Ask("prefs")["prefs"]!;

        var saveText = (string)prefs["save"]!;
        var save = JsonRecord.Read(saveText, GameRecords.Default.UserData)!;
        Assert.Equal(saveText, ReflectionRecords.Write(save));
        Assert.Equal(((int)played["level"]!, (int)played["score"]!), (save.Level, save.Coint));
        Assert.True((int)played["score"]! > 0);
        Assert.Equal(Cells(played["matrix"]!), save.Matrix);
        var statisticsText = (string)prefs["statistics"]!;
        var statistics = JsonRecord.Read(statisticsText, GameRecords.Default.Statistics)!;
        Assert.Equal(statisticsText, ReflectionRecords.Write(statistics));
        Assert.Equal(1, statistics["classical"].Played);
        Assert.Equal(0, game.Finish("quit").Exit);
    }

    [Fact]
    public void The_program_continues_a_game_saved_here()
    {
        var saved = Records.SavedGame(empty: 40);
        using var game = GameProcess.StartScript();
        game.Send("wait 1.2");
        game.Send("setpref save string " + JsonRecord.Write(saved, GameRecords.Default.UserData));
        game.Send("click btnContinue_Click");
        game.Send("wait 1");

        var dump = game.Dump();

        Assert.Equal(("GamePlay", "PLAYING"), ((string?)dump["scene"], (string?)dump["state"]));
        Assert.Equal((3, 560, 2, 1), ((int)dump["level"]!, (int)dump["score"]!, (int)dump["search"]!, (int)dump["reset"]!));
        Assert.Equal(saved.Matrix, Cells(dump["matrix"]!));
        Assert.Equal(0, game.Finish("quit").Exit);
    }

    // The dump's id grid, column by column as the saved game lists it.
    private static List<int> Cells(JsonNode matrix) =>
        [.. matrix.AsArray().SelectMany(column => column!.AsArray().Select(id => (int)id!))];
}
