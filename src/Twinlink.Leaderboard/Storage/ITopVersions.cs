namespace Twinlink.Leaderboard.Storage;

/// <summary>Versions of each board's top, shared by every server on one store: a server that changed a board's top 100
/// (a post that reached it, or a rename for every board) says so, and the copy of the top another server keeps is
/// taken anew once the version it was read at is not the board's. Both stores implement it.</summary>
public interface ITopVersions
{
    /// <summary>The version of <paramref name="board"/>'s top as this server knows it now.</summary>
    ValueTask<long> TopVersionAsync(string board);

    /// <summary>Tells every server that <paramref name="board"/>'s top changed; null for every board.</summary>
    Task TopChangedAsync(string? board);
}
