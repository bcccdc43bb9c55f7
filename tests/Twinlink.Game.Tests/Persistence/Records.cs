using Twinlink.Game.Persistence;
using Twinlink.Game.Tests.Board;

namespace Twinlink.Game.Tests.PersistenceTests;

/// <summary>Saved games to read back.</summary>
internal static class Records
{
    /// <summary>A 16 x 8 game at level 3 with score 560, 2 hints and 1 reshuffle: cell c holds id c / 2 mod 35, and the
    /// first <paramref name="empty"/> cells (whole pairs, from the bottom left) are empty.</summary>
    public static UserData SavedGame(int empty = 0, int time = 42)
    {
        var ids = new int[18, 10];
        var views = new FakeTile[16, 8];
        for (int x = 0; x < 18; x++)
        {
            for (int y = 0; y < 10; y++) ids[x, y] = -1;
        }
        for (int c = 0; c < 128; c++)
        {
            int x = c % 16, y = c / 16, id = c / 2 % 35;
            views[x, y] = new FakeTile { Id = id, X = x, Y = y };
            if (c >= empty) ids[x + 1, y + 1] = id;
        }
        var data = new UserData { Row = 8, Col = 16, Level = 3, Coint = 560, Time = time, ModeEasy = 1, SearchTime = 2, ResetTime = 1 };
        data.SetPicturePiece(views);
        data.SetMatrix(ids);
        return data;
    }
}
