/*
 * Pins down how the high-score lists are ordered, stored under the key "score" and read back when
 * the stored value is damaged. Each case works in its own PrefsWorld: it plants a value or saves
 * entries, then compares the lists in memory, the stored text and the log. The second argument of
 * SaveHighScore picks the list, with 1 and 2 going to the easy list and 3 to the hard one. A
 * refused or corrected text is expected whole under "score.damaged", while whatever entries could
 * be read stay in the lists.
 */
using Twinlink.Engine.Serialization;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Tests.PersistenceTests;

public sealed class HighScoreTests
{
    [Fact]
    public void The_first_score_is_stored_with_an_empty_hard_list()
    {
        using var world = new PrefsWorld();

        world.State.Saves.SaveHighScore(new ScoreData("Ann \"A\" ü", 50), 1);

        Assert.Equal("""{"lstHighScoreEasy":[{"Name":"Ann \"A\" ü","Score":50}],"lstHighScoreHard":[]}""", world.Stored("score"));
        // Dropping the list from memory makes the next check depend on the stored text, not on
        // what SaveHighScore left behind.
        world.State.Saves.HighScore.lstHighScoreEasy = null;
        world.State.Saves.LoadHighScore();
        Assert.Equal("Ann \"A\" ü", world.State.Saves.HighScore.lstHighScoreEasy![0].Name);
    }

    [Fact]
    public void Each_list_stays_ordered_highest_first_with_equal_scores_in_the_order_added()
    {
        using var world = new PrefsWorld();

        world.State.Saves.SaveHighScore(new ScoreData("first", 50), 2);
        world.State.Saves.SaveHighScore(new ScoreData("top", 80), 2);
        // This entry uses mode 1 while the other 50 used mode 2; both land in the easy list, where
        // the later of two equal scores goes below the earlier one.
        world.State.Saves.SaveHighScore(new ScoreData("second", 50), 1);
        world.State.Saves.SaveHighScore(new ScoreData("zero", 0), 2);
        world.State.Saves.SaveHighScore(new ScoreData("hard", 10), 3);

        Assert.Equal(["top:80", "first:50", "second:50", "zero:0"], world.State.Saves.HighScore.lstHighScoreEasy!.Select(Text));
        Assert.Equal(["hard:10"], world.State.Saves.HighScore.lstHighScoreHard!.Select(Text));
        Assert.Equal(
            """{"lstHighScoreEasy":[{"Name":"top","Score":80},{"Name":"first","Score":50},{"Name":"second","Score":50},"""
            + """{"Name":"zero","Score":0}],"lstHighScoreHard":[{"Name":"hard","Score":10}]}""",
            world.Stored("score"));
    }

    [Fact]
    public void Stored_lists_are_read_before_the_first_save_of_a_process()
    {
        using var world = new PrefsWorld();
        world.Prefs.SetString("score", """{"lstHighScoreEasy":[{"Name":"old","Score":30}],"lstHighScoreHard":[{"Name":"h","Score":9}]}""");

        // Nothing has been loaded in this world yet, so the save itself must read the stored lists
        // first; otherwise writing would lose "old" and "h".
        world.State.Saves.SaveHighScore(new ScoreData("new", 40), 1);

        Assert.Equal(["new:40", "old:30"], world.State.Saves.HighScore.lstHighScoreEasy!.Select(Text));
        Assert.Equal(["h:9"], world.State.Saves.HighScore.lstHighScoreHard!.Select(Text));
    }

    [Fact]
    public void An_empty_text_counts_as_no_lists()
    {
        using var world = new PrefsWorld();
        // The key exists here but holds no text, which has to count the same as having no key:
        // HasScore is false and loading gives empty lists, not null ones.
        world.Prefs.SetString("score", "");

        Assert.False(world.State.Saves.HasScore());
        world.State.Saves.LoadHighScore();

        Assert.Empty(world.State.Saves.HighScore.lstHighScoreEasy!);
        Assert.Empty(world.State.Saves.HighScore.lstHighScoreHard!);
    }

    public static TheoryData<string, string[], string> DamagedTexts => new()
    {
        { "not json", [], "they are not high-score lists" },
        { "null", [], "the text holds nothing" },
        { "[1,2]", [], "they are not high-score lists" },
        { """{"lstHighScoreEasy":[{"Name":"a\ud800b","Score":5}],"lstHighScoreHard":[]}""", [], "they are not high-score lists" },
        { """{"lstHighScoreEasy":[{"Name":"kept","Score":5}]}""", ["kept:5"], "the list lstHighScoreHard is missing" },
        { """{"lstHighScoreEasy":[null,{"Name":"kept","Score":5}],"lstHighScoreHard":[]}""", ["kept:5"], "holds empty entries" },
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void A_damaged_text_is_kept_aside_and_what_can_be_read_is_kept(string text, string[] easy, string reason)
    {
        using var world = new PrefsWorld();
        world.Prefs.SetString("score", text);

        // Saved to the hard list so that the easy list shows purely what was recovered from the
        // damaged text. The save also triggers the read, and afterwards "score" holds a
        // well-formed record again.
        world.State.Saves.SaveHighScore(new ScoreData("new", 1), 3);

        Assert.Equal(easy, world.State.Saves.HighScore.lstHighScoreEasy!.Select(Text));
        Assert.Equal(["new:1"], world.State.Saves.HighScore.lstHighScoreHard!.Select(Text));
        Assert.Equal(text, world.Stored("score.damaged"));
        Assert.Contains(world.Log, line => line.StartsWith("The high-score lists cannot be read: ") && line.Contains(reason)
            && line.EndsWith("kept under \"score.damaged\"."));
        Assert.StartsWith("""{"lstHighScoreEasy":[""", world.Stored("score"));
    }

    [Fact]
    public void Reading_a_text_that_holds_no_record_keeps_the_lists_of_this_process()
    {
        using var world = new PrefsWorld();
        world.State.Saves.SaveHighScore(new ScoreData("mine", 7), 1);
        // Overwrites the stored text behind the lists' back; the failed read must then leave
        // "mine" in memory instead of clearing it.
        world.Prefs.SetString("score", "{broken");

        world.State.Saves.LoadHighScore();

        Assert.Equal(["mine:7"], world.State.Saves.HighScore.lstHighScoreEasy!.Select(Text));
        Assert.Empty(world.State.Saves.HighScore.lstHighScoreHard!);
        Assert.Equal("{broken", world.Stored("score.damaged"));
    }

    public static TheoryData<string, string, string> UnshowableEntries => new()
    {
        { """{"Name":"Ann\u001b[2J\u0007\u0000\u007f","Score":5}""", "Ann[2J:5", "holds a name that cannot be shown as it is" },
        { """{"Name":null,"Score":5}""", ":5", "holds a name that cannot be shown as it is" },
        { $$"""{"Name":"{{new string('n', 10_000)}}","Score":5}""", "nnnnnnnnnnnnnnnn:5", "holds a name that cannot be shown as it is" },
        { """{"Name":"Bo","Score":-2147483629}""", "Bo:0", "holds the negative score -2147483629" },
    };

    [Theory]
    [MemberData(nameof(UnshowableEntries))]
    public void A_stored_entry_that_cannot_be_shown_is_made_safe_and_the_text_kept_aside(string entry, string shown, string reason)
    {
        using var world = new PrefsWorld();
        var text = $$"""{"lstHighScoreEasy":[{{entry}}],"lstHighScoreHard":[]}""";
        world.Prefs.SetString("score", text);

        world.State.Saves.LoadHighScore();

        Assert.Equal([shown], world.State.Saves.HighScore.lstHighScoreEasy!.Select(Text));
        Assert.Equal(text, world.Stored("score.damaged"));
        Assert.Contains(world.Log, line => line.StartsWith("The high-score lists cannot be read: the list lstHighScoreEasy " + reason));
    }

    [Fact]
    public void A_saved_entry_keeps_a_safe_name_and_no_negative_score_however_it_was_made()
    {
        using var world = new PrefsWorld();

        // Control characters and the line separator must go before the name is cut to 16: "Eve"
        // plus 13 of the 20 letters remain. Cutting first would count the four dropped characters
        // and leave only 12. The object initializer sets the members without passing them to the
        // constructor, so saving has to apply the rules too.
        world.State.Saves.SaveHighScore(new ScoreData { Name = "Eve\u0007\r\n\u2028" + new string('e', 20), Score = -3 }, 1);
        world.State.Saves.SaveHighScore(new ScoreData("Tab\tbed\u0000", -1), 3);

        Assert.Equal("""{"lstHighScoreEasy":[{"Name":"Eveeeeeeeeeeeeee","Score":0}],"lstHighScoreHard":[{"Name":"Tabbed","Score":0}]}""",
            world.Stored("score"));
    }

    [Fact]
    public void A_list_keeps_its_best_entries_up_to_its_length()
    {
        using var world = new PrefsWorld();
        // Scores run upwards from 0 to 1004, so the best entries come last in the stored text.
        // Keeping the first 1000 as they stand would lose them; the list has to be sorted before
        // p4 to p0 fall off.
        var stored = Enumerable.Range(0, SavedGames.MaxScoreEntries + 5).Select(i => new ScoreData("p" + i, i)).ToList();
        var text = JsonRecord.Write(new HighScoreData { lstHighScoreEasy = stored, lstHighScoreHard = [] }, GameRecords.Default.HighScoreData);
        world.Prefs.SetString("score", text);

        world.State.Saves.LoadHighScore();
        Assert.Equal(SavedGames.MaxScoreEntries, world.State.Saves.HighScore.lstHighScoreEasy!.Count);
        Assert.Equal(["p1004:1004", "p5:5"], [Text(world.State.Saves.HighScore.lstHighScoreEasy[0]), Text(world.State.Saves.HighScore.lstHighScoreEasy[^1])]);
        Assert.Equal(text, world.Stored("score.damaged"));
        Assert.Contains("holds 1005 entries, more than 1000", world.Log.Single(line => line.StartsWith("The high-score lists")));

        // The full list ends in p6 and p5. A new 6 goes below the equal p6 and pushes p5 out, so
        // the count stays at 1000 and "new" is last.
        world.State.Saves.SaveHighScore(new ScoreData("new", 6), 1);
        Assert.Equal(SavedGames.MaxScoreEntries, world.State.Saves.HighScore.lstHighScoreEasy.Count);
        Assert.Equal("new:6", Text(world.State.Saves.HighScore.lstHighScoreEasy[^1]));
    }

    [Theory]
    [InlineData(5, "5")]
    [InlineData(-1, "-1")]
    public void A_number_stored_under_score_is_kept_aside_as_its_text(int stored, string kept)
    {
        using var world = new PrefsWorld();
        // Puts a number where a text is expected. The later save must notice this, keep the
        // number's text aside and start from empty lists.
        world.Prefs.SetInt("score", stored);

        world.State.Saves.SaveHighScore(new ScoreData("new", 1), 1);

        Assert.Equal(kept, world.Stored("score.damaged"));
        Assert.Contains(world.Log, line => line.StartsWith("The high-score lists cannot be read: the stored value is the number " + kept));
        Assert.Equal(["new:1"], world.State.Saves.HighScore.lstHighScoreEasy!.Select(Text));
    }

    private static string Text(ScoreData s) => $"{s.Name}:{s.Score}";
}
