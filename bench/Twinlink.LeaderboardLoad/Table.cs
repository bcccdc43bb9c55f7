namespace Twinlink.LeaderboardLoad;

internal static class Table
{
    /// <summary>Prints a Markdown table, so it can be pasted into docs/server.md as it is.</summary>
    public static void Print(string[] header, IReadOnlyList<string[]> rows)
    {
        Console.WriteLine("| " + string.Join(" | ", header) + " |");
        Console.WriteLine("|" + string.Concat(header.Select(_ => " --- |")));
        foreach (var row in rows) Console.WriteLine("| " + string.Join(" | ", row) + " |");
    }
}
