namespace Twinlink.Game;

/// <summary>Class-level values that a new process starts without. Each holder registers how to forget its own.</summary>
internal static class ProcessState
{
    private static readonly List<Action> Resets = new();

    public static void OnReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void Reset()
    {
        Action[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var r in all) r();
    }
}
