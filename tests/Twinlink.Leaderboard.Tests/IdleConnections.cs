using System.Net.Sockets;

namespace Twinlink.Leaderboard.Testing;

public static class IdleConnections
{
    /// <summary>Whether the server closes <paramref name="connection"/>, which sends nothing, before
    /// <paramref name="cancel"/>.</summary>
    public static async Task<bool> ClosedWithin(TcpClient connection, CancellationToken cancel)
    {
        try
        {
            return await connection.GetStream().ReadAsync(new byte[1], cancel) == 0;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
