/*
 * Runs the bot's game with a real data directory, or writes small made-up replays by hand, and
 * then looks at what is left on disk. xUnit builds a new instance for each test case, so each case
 * starts with its own empty temporary directory, and Dispose deletes it with whatever the case put
 * there. The pruning tests make their files through Write, attach a MemoryLogSink to a Log and
 * check both the surviving names and the logged lines. FailingStream stands between a ReplayFile
 * and its FileStream to make a disk fill up at a chosen byte.
 */
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Serialization;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Tests.Replays;

/// <summary>The replays folder: a file a game written as it goes, pruned to the best and the most recent, foreign files
/// left alone with a log line; the high-score entry names its replay without changing how older entries are kept.</summary>
public sealed class ReplayFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("twinlink-replays-").FullName;
    /// <summary>
    /// Only the path is worked out here; a test that plants files before the game or the pruning
    /// runs has to create the directory first.
    /// </summary>
    private string Folder => Path.Combine(_dir, ReplayFiles.FolderName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_game_writes_its_replay_into_the_replays_folder_and_a_foreign_file_there_stops_nothing()
    {
        Directory.CreateDirectory(Folder);
        var foreign = Path.Combine(Folder, "notes.replay");
        File.WriteAllText(foreign, "my shopping list\n");

        var game = ReplayGames.Play(ReplayFormat.FreeEasy, 4, dataDir: _dir);

        // FileName is set because the file was written to its end; the failing-disk test below
        // expects null in the same place.
        var written = Path.Combine(Folder, game.Finished.FileName!);
        Assert.Equal(game.Text, File.ReadAllText(written));
        Assert.EndsWith("-free-easy.replay", written);
        Assert.Equal("my shopping list\n", File.ReadAllText(foreign));
        Assert.Equal(game.Finished.Score, ReplayVerifier.Verify(File.ReadAllText(written), ReplayLimits.Default,
            CancellationToken.None).Score);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(0.95)]
    public void A_replay_file_that_fails_part_way_leaves_the_whole_replay_in_memory(double failAt)
    {
        var inMemory = ReplayGames.Play(ReplayFormat.FreeEasy, 4);
        // The limit is a share of the finished text's size: 0.0 lets no byte through, 0.3 breaks
        // off during play, and 0.95 breaks off close to the end. The in-memory game is also the
        // yardstick for the text, since Play gives both hosts the same starting number and the bot
        // takes the same pairs.
        var failAfterBytes = (long)(failAt * System.Text.Encoding.UTF8.GetByteCount(inMemory.Text));
        ReplayFile? opened = null;
        // CreateFile has to be replaced in `before`, which Play calls ahead of Boot; by the time
        // `then` runs, the recording is already under way.
        var game = ReplayGames.Play(ReplayFormat.FreeEasy, 4, dataDir: _dir, before: host =>
            GameWorld.Of(host.World).Replays.CreateFile = (dir, board, log) =>
            {
                Directory.CreateDirectory(Folder);
                var path = Path.Combine(Folder, $"failing-{board}.replay");
                return opened = ReplayFile.Over(Path.GetFileName(path), path,
                    new FailingStream(new FileStream(path, FileMode.CreateNew), failAfterBytes), log);
            });

        // The three results belong together: the file reports its failure, the finished game names
        // no file, and yet its text is complete and still verifies to the same score.
        Assert.True(opened!.Failed);
        Assert.Null(game.Finished.FileName);
        Assert.Equal(inMemory.Text, game.Text);
        Assert.Equal(game.Finished.Score, ReplayVerifier.Verify(game.Text, ReplayLimits.Default,
            CancellationToken.None).Score);
    }

    /// <summary>A file stream whose writes fail once they would take it past a number of bytes.</summary>
    private sealed class FailingStream(FileStream file, long limit) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => file.Length;
        public override long Position { get => file.Position; set => throw new NotSupportedException(); }
        public override void Flush() => file.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Forwards to the span overload, so the limit is checked in one place whichever overload
        /// the writer calls.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // The check comes before the write, so a refused buffer leaves none of its bytes in
            // the file. With a limit of 100 and the position at 90, 10 bytes still go in and 11
            // throw.
            if (file.Position + buffer.Length > limit) throw new IOException("No space left on device");
            file.Write(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) file.Dispose();
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void Pruning_keeps_the_most_recent_and_the_best_of_each_board()
    {
        Directory.CreateDirectory(Folder);
        // Fifty classical games, one a minute, each scoring its minute; the free board's low scores are all old.
        for (var minute = 0; minute < 50; minute++)
            Write($"20260101-10{minute:00}00-000-classical.replay", ReplayFormat.Classical, minute, ended: minute != 49);
        // Scores run from 0 to 11, so the ten best are games 02 to 11. These files are written
        // after the classical ones although their names are a year older, so the expected result
        // holds only if age is read from the name and not from the file's time.
        for (var game = 0; game < 12; game++)
            Write($"20250101-0000{game:00}-000-free-hard.replay", ReplayFormat.FreeHard, game, ended: true);
        var memory = new MemoryLogSink();
        var log = new Log();
        log.AddSink(memory);

        ReplayFiles.Prune(Folder, log);

        var kept = Directory.GetFiles(Folder).Select(Path.GetFileName).ToHashSet();
        // The 36 most recent are classical (minutes 14 to 49, the last one unfinished); the best ten classical are
        // among them; the ten best free-board games stay although old, its two lowest go.
        Assert.Equal(36 + 10, kept.Count);
        // The next four checks sit on both sides of the two cut-offs: minute 14 is the last of the
        // 36 recent ones and minute 13 just misses; score 2 is the tenth best of its board and
        // score 1 just misses.
        Assert.Contains("20260101-101400-000-classical.replay", kept);
        Assert.DoesNotContain("20260101-101300-000-classical.replay", kept);
        Assert.Contains("20250101-000002-000-free-hard.replay", kept);
        Assert.DoesNotContain("20250101-000001-000-free-hard.replay", kept);
        // Removing surplus replays is silent, and so is keeping the unfinished one; only files
        // that are passed over get a log line.
        Assert.Empty(memory.Entries);
    }

    [Fact]
    public async Task Pruning_opens_no_fifo_device_or_huge_file_and_leaves_them_and_their_targets_alone()
    {
        Directory.CreateDirectory(Folder);
        string[] kinds = ["link to /dev/zero", "fifo", "huge"];
        var odd = kinds.Select(kind => Whole.ProgramTests.UnreadableFile(Folder, kind)).ToList();
        var target = Path.Combine(_dir, "kept-elsewhere.replay");
        // The `..` takes this file out of the replays folder to the path in `target`, so that only
        // the link to it lies inside.
        Write("../kept-elsewhere.replay", ReplayFormat.Classical, 1, ended: true);
        var link = Path.Combine(Folder, "link-to-a-replay.replay");
        File.CreateSymbolicLink(link, target);
        // One game more than the recent quota. Minute 0 is both the oldest and the lowest score,
        // so neither rule keeps it, and exactly RecentKept must remain; an odd file that used up a
        // place would lower that count.
        for (var minute = 0; minute < ReplayFiles.RecentKept + 1; minute++)
            Write($"20260101-10{minute:00}00-000-free-easy.replay", ReplayFormat.FreeEasy, minute, ended: true);
        var memory = new MemoryLogSink();
        var log = new Log();
        log.AddSink(memory);

        // Opening a fifo that has no writer blocks, and reading /dev/zero never reaches an end, so
        // the time limit turns such a hang into a failed test.
        await ReplayFiles.PruneLater(Folder, log).WaitAsync(TimeSpan.FromSeconds(20));

        // File.Exists judges a link by its target, so a link also counts as left alone when it can
        // still be read as a link.
        Assert.All(odd.Append(link), path => Assert.True(File.Exists(path) || new FileInfo(path).LinkTarget is not null));
        Assert.True(File.Exists(target));
        Assert.Equal(ReplayFiles.RecentKept, Directory.GetFiles(Folder, "2026*").Length);
        var lines = memory.Entries.Select(e => e.Text).ToList();
        // One line for each of the three odd kinds and one for the link to a replay; the game that
        // was pruned adds none.
        Assert.Equal(4, lines.Count);
        Assert.Contains(lines, line => line.Contains("huge.replay") && line.Contains("more than the"));
        Assert.Contains(lines, line => line.Contains("fifo.replay") && line.Contains("not a regular file"));
        Assert.Contains(lines, line => line.Contains("link-to-a-replay.replay") && line.Contains("it is a link"));
    }

    [Fact]
    public void A_high_score_names_its_replay_and_an_entry_without_one_is_stored_as_before()
    {
        // An entry without a replay must leave the property out altogether, not write it as null,
        // so the expected text is compared character by character.
        var without = JsonRecord.Write(new ScoreData("Ann", 80), GameRecords.Default.ScoreData);
        var with = JsonRecord.Write(new ScoreData("Bo", 120) { Replay = "bo.replay" }, GameRecords.Default.ScoreData);

        Assert.Equal("""{"Name":"Ann","Score":80}""", without);
        Assert.Equal("bo.replay", JsonRecord.Read(with, GameRecords.Default.ScoreData)!.Replay);
        Assert.Null(JsonRecord.Read(without, GameRecords.Default.ScoreData)!.Replay);
    }

    /// <summary>
    /// Writes the least that pruning needs: a header, one input and, when `ended`, an end line. The
    /// score stands only in the end line, so for an unfinished game the `score` argument goes
    /// unused.
    /// </summary>
    private void Write(string name, string board, long score, bool ended) =>
        File.WriteAllText(Path.Combine(Folder, name),
            $"replay {ReplayFormat.Version} {ReplayFormat.GameVersion} {board} 1\nat 0 key h\n"
            + (ended ? $"end 100 score {score} timeout\n" : ""));
}
