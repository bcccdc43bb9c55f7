using System.Diagnostics;
using System.Security.Cryptography;
using Twinlink.Leaderboard;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.LeaderboardLoad;

/// <summary>The seeded players: every id, and the tokens of the few that post scores during the run.</summary>
internal sealed record Seeded(IReadOnlyList<long> Ids, IReadOnlyList<string> Posters);

internal static class Seeder
{
    private const int Batch = 10_000;

    /// <summary>Adds <paramref name="players"/> players straight through the store, each with a best score on the
    /// classical board from the last thirty days; the first <paramref name="posters"/> get tokens the run can use.</summary>
    public static async Task<Seeded> SeedAsync(ILeaderboardStore store, int players, int posters)
    {
        var clock = Stopwatch.StartNew();
        var random = new Random(1);
        var now = DateTimeOffset.UtcNow;
        var ids = new List<long>(players);
        var secrets = new List<string>(posters);
        var hashes = new byte[Batch * 32];
        for (var start = 0; start < players; start += Batch)
        {
            RandomNumberGenerator.Fill(hashes);
            var batch = new List<SeedPlayer>(Math.Min(Batch, players - start));
            for (var i = 0; i < batch.Capacity; i++)
            {
                var hash = hashes.AsSpan(i * 32, 32).ToArray();
                if (start + i < posters)
                {
                    (var secret, hash) = Tokens.NewSecret();
                    secrets.Add(secret);
                }
                batch.Add(new SeedPlayer($"load{start + i:D7}", hash, "classical", random.Next(100_000),
                    now.AddMilliseconds(-random.NextInt64(30L * 24 * 3600 * 1000))));
            }
            ids.AddRange(await store.AddManyAsync(batch));
        }
        Console.Error.WriteLine($"seeded {players:N0} players in {clock.Elapsed.TotalSeconds:F1} s");
        return new Seeded(ids, secrets.Select((s, i) => Tokens.Join(ids[i], s)).ToList());
    }
}
