using System.Diagnostics;

namespace Twinlink.Leaderboard.Testing;

/// <summary>A Redis Cluster of our own: three masters with one replica each, six redis-servers on free loopback
/// ports in temporary folders, joined with <c>redis-cli --cluster create</c>. A node that stops answering is taken
/// for failed after a second, so a replica takes over a killed master within a few seconds.</summary>
public sealed class LocalRedisCluster : IDisposable
{
    private const int NodeTimeoutMilliseconds = 1000;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _cli;

    private LocalRedisCluster(string cli, IReadOnlyList<LocalRedis> nodes)
    {
        _cli = cli;
        Nodes = nodes;
    }

    public IReadOnlyList<LocalRedis> Nodes { get; }

    /// <summary>The seed addresses of every node, as a StackExchange.Redis configuration.</summary>
    public string Configuration => string.Join(",", Nodes.Select(n => $"127.0.0.1:{n.Port}"));

    /// <summary>Starts the six servers, joins them, and waits until every node sees the cluster whole: every slot
    /// served, and every replica copying its master.</summary>
    public static LocalRedisCluster Start(string program)
    {
        var cli = Path.Combine(Path.GetDirectoryName(program)!, "redis-cli");
        if (!File.Exists(cli)) throw new InvalidOperationException($"redis-cli is not installed beside {program}");
        var nodes = new List<LocalRedis>();
        var cluster = new LocalRedisCluster(cli, nodes);
        try
        {
            var started = Enumerable.Range(0, 6).Select(_ => Task.Run(() => StartNode(program))).ToArray();
            foreach (var node in started)
            {
                try
                {
                    nodes.Add(node.GetAwaiter().GetResult());
                }
                catch (InvalidOperationException)
                {
                    // The others are still kept, to be stopped below.
                }
            }
            if (nodes.Count < 6) throw new InvalidOperationException("a redis-server of the cluster did not start");
            cluster.Cli(-1, ["--cluster", "create", .. nodes.Select(n => $"127.0.0.1:{n.Port}"), "--cluster-replicas", "1", "--cluster-yes"]);
            cluster.WaitUntil(() => nodes.All(n => cluster.Whole(n.Port, masters: 3, replicas: 3)), "the cluster did not come together");
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    /// <summary>One node on free ports. Six are chosen at once, so a port one of them was given may be taken by
    /// another before it listens: such a node is started again on other ports.</summary>
    private static LocalRedis StartNode(string program)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // The cluster bus gets a free port of its own: the usual port + 10,000 may be past the last one.
                return LocalRedis.Start(program, ["--cluster-enabled", "yes", "--cluster-port", LocalRedis.FreePort().ToString(),
                    "--cluster-node-timeout", NodeTimeoutMilliseconds.ToString(), "--repl-diskless-sync-delay", "0"]);
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
    }

    /// <summary>The node that serves <paramref name="key"/>'s slot.</summary>
    public LocalRedis MasterOf(string key)
    {
        var slot = int.Parse(Cli(Nodes[0].Port, ["CLUSTER", "KEYSLOT", key]).Trim());
        var live = Nodes.First(n => n.Running);
        foreach (var node in ClusterNodes(live.Port).Where(n => n.Master))
            if (node.Slots.Any(range => range.From <= slot && slot <= range.To)) return Nodes.Single(n => n.Port == node.Port);
        throw new InvalidOperationException($"no master serves slot {slot}");
    }

    /// <summary>The node that copies <paramref name="master"/>.</summary>
    public LocalRedis ReplicaOf(LocalRedis master)
    {
        var nodes = ClusterNodes(master.Port);
        var id = nodes.Single(n => n.Port == master.Port).Id;
        return Nodes.Single(n => n.Port == nodes.Single(r => r.MasterId == id).Port);
    }

    /// <summary>Waits until the nodes that still run see <paramref name="node"/> as a master with every slot served.</summary>
    public void WaitForMaster(LocalRedis node) =>
        WaitUntil(() => Nodes.Where(n => n.Running).All(n => Whole(n.Port, masters: 3, replicas: null)
            && ClusterNodes(n.Port).Any(c => c.Port == node.Port && c.Master)), $"the node on port {node.Port} did not take over");

    public void Dispose()
    {
        foreach (var node in Nodes) node.Dispose();
    }

    /// <summary>True when the node on <paramref name="port"/> says the cluster is up and sees that many masters
    /// with slots and that many replicas linked to their masters (any number when null).</summary>
    private bool Whole(int port, int masters, int? replicas)
    {
        if (!Cli(port, ["CLUSTER", "INFO"]).Contains("cluster_state:ok", StringComparison.Ordinal)) return false;
        var nodes = ClusterNodes(port);
        if (nodes.Count(n => n.Master && n.Slots.Count > 0 && !n.Failed) != masters) return false;
        if (replicas is null) return true;
        // A master counts a replica for WAIT once the replica is online there, which may come a second after the
        // replica sees its link up.
        var online = Nodes.Where(n => n.Running && nodes.Any(c => c.Port == n.Port && c.Master))
            .Sum(n => Cli(n.Port, ["INFO", "replication"]).Split('\n').Count(line => line.StartsWith("slave", StringComparison.Ordinal)
                && line.Contains("state=online", StringComparison.Ordinal)));
        return nodes.Count(n => !n.Master && !n.Failed) == replicas && online == replicas;
    }

    private void WaitUntil(Func<bool> done, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience) throw new InvalidOperationException(failure);
            Thread.Sleep(50);
        }
    }

    private sealed record Node(string Id, int Port, bool Master, bool Failed, string MasterId, IReadOnlyList<(int From, int To)> Slots);

    /// <summary>CLUSTER NODES as the node on <paramref name="port"/> sees it: "ID HOST:PORT@BUS FLAGS MASTER …
    /// SLOTS…", one node a line.</summary>
    private List<Node> ClusterNodes(int port) =>
        Cli(port, ["CLUSTER", "NODES"]).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
        {
            var fields = line.Split(' ');
            var address = fields[1].Split('@')[0];
            var flags = fields[2].Split(',');
            var slots = fields.Skip(8).Where(f => !f.StartsWith('[')).Select(f => f.Split('-'))
                .Select(r => (int.Parse(r[0]), int.Parse(r[^1]))).ToList();
            return new Node(fields[0], int.Parse(address[(address.LastIndexOf(':') + 1)..]), flags.Contains("master"),
                flags.Contains("fail"), fields[3], slots);
        }).ToList();

    /// <summary>redis-cli with <paramref name="args"/> against the node on <paramref name="port"/> (none when
    /// negative): what it wrote.</summary>
    private string Cli(int port, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(_cli) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (port >= 0)
            foreach (var arg in new[] { "-h", "127.0.0.1", "-p", port.ToString() }) start.ArgumentList.Add(arg);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new InvalidOperationException($"redis-cli {string.Join(' ', args)} did not end");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"redis-cli {string.Join(' ', args)} failed: {error.Result}{output}");
        return output;
    }
}
