using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Twinlink.Game.Replays;
using Twinlink.Leaderboard.Testing;

namespace Twinlink.Leaderboard.Tests;

/// <summary>A classical game with a dozen pairs taken, then its time ran out.</summary>
public sealed class RecordedGame
{
    private readonly FinishedReplay _game = GameRecording.PlayClassical(seed: 7, pairs: 12);

    public string Text => _game.Text;

    public long Score => _game.Score;
}

public sealed class GameReplayTests(RecordedGame game) : IClassFixture<RecordedGame>
{
    private static async Task<HttpResponseMessage> Post(string board, string replay)
    {
        using var server = new ServerFactory(gameVerifier: true);
        var client = server.CreateClient();
        var (_, token) = await server.Register(client, "Ann");
        return await ServerFactory.Post(client, token, new { board, replay });
    }

    [Fact]
    public async Task A_recorded_game_verifies_and_its_score_is_stored()
    {
        Assert.True(game.Score > 0);

        var response = await Post("classical", game.Text);

        Assert.Equal(201, (int)response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal((game.Score, 1L, game.Score), (body.GetProperty("score").GetInt64(), body.GetProperty("rank").GetInt64(), body.GetProperty("best").GetInt64()));
    }

    [Fact]
    public void The_cost_known_before_a_check_is_the_steps_it_plays()
    {
        var outcome = ReplayVerifier.Verify(game.Text, ReplayLimits.Default, CancellationToken.None);

        Assert.Equal(outcome.Steps, Twinlink.Leaderboard.Verification.ReplayCost.Steps(game.Text));
    }

    public static TheoryData<string> Tamperings => ["end score", "seed", "moved tap", "no end", "format", "left", "claimed board"];

    [Theory]
    [MemberData(nameof(Tamperings))]
    public async Task A_changed_replay_is_refused(string change)
    {
        var lines = game.Text.Split('\n').ToList();
        var end = lines.FindIndex(l => l.StartsWith("end ", StringComparison.Ordinal));
        var header = lines[0].Split(' ');
        var tap = lines.FindIndex(l => l.Contains("pointer down", StringComparison.Ordinal));
        switch (change)
        {
            case "end score":
                lines[end] = Regex.Replace(lines[end], @"score (\d+)", m => $"score {long.Parse(m.Groups[1].Value) + 20}");
                break;
            case "seed":
                header[4] = (int.Parse(header[4], CultureInfo.InvariantCulture) ^ 1).ToString(CultureInfo.InvariantCulture);
                lines[0] = string.Join(' ', header);
                break;
            case "moved tap":
                lines[tap] = Regex.Replace(lines[tap], @"pointer down (\S+) (\S+)", "pointer down 600 -340");
                break;
            case "no end":
                lines.RemoveRange(end, lines.Count - end);
                break;
            case "format":
                header[1] = "99";
                lines[0] = string.Join(' ', header);
                break;
            case "left":
                lines[end] = lines[end].Replace(ReplayFormat.TimeOut, ReplayFormat.Left);
                break;
        }

        var response = await Post(change == "claimed board" ? "free-easy" : "classical", string.Join('\n', lines));

        Assert.Equal(422, (int)response.StatusCode);
        Assert.NotEmpty((await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()!);
    }
}
