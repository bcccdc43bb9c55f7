using Twinlink.Game.Persistence;
using Twinlink.Game.Tests.Board;

namespace Twinlink.Game.Tests.PersistenceTests;

[Collection("Game")]
public sealed class SavedGameTests
{
    [Fact]
    public void The_stored_text_lists_properties_then_fields_under_their_names()
    {
        using var world = new PrefsWorld();
        var data = new UserData { Row = 1, Col = 2, Level = 3, Coint = 40, Time = 187, ModeEasy = 2, SearchTime = 1, ResetTime = 0 };
        data.SetPicturePiece(new FakeTile[,] { { new() { Id = 7, X = 0, Y = 0 } }, { new() { Id = 7, X = 1, Y = 0 } } });
        data.SetMatrix(new[,] { { -1, -1, -1 }, { -1, 7, -1 }, { -1, 7, -1 }, { -1, -1, -1 } });

        SaveData.Save(data);

        Assert.Equal(
            """{"Row":1,"Col":2,"Level":3,"Coint":40,"Time":187,"ModeEasy":2,"SearchTime":1,"ResetTime":0,"PicPiece":[{"Id":7,"X":0,"Y":0},{"Id":7,"X":1,"Y":0}],"Matrix":[-1,-1,-1,-1,7,-1,-1,7,-1,-1,-1,-1]}""",
            world.Stored("save"));
    }

    [Fact]
    public void Saving_and_loading_gives_the_same_game_back()
    {
        using var world = new PrefsWorld();
        var data = Records.SavedGame(empty: 40);

        SaveData.Save(data);
        var back = SaveData.Load()!;

        Assert.Equal((8, 16, 3, 560, 42, 1, 2, 1),
            (back.Row, back.Col, back.Level, back.Coint, back.Time, back.ModeEasy, back.SearchTime, back.ResetTime));
        Assert.Equal(data.PicPiece, back.PicPiece);
        Assert.Equal(data.GetMatrix(), back.GetMatrix());
        Assert.True(SaveData.HasSave());

        SaveData.DeleteSave();
        Assert.False(SaveData.HasSave());
        Assert.Null(SaveData.Load());
    }

    [Fact]
    public void The_tile_list_runs_row_by_row_and_the_id_list_column_by_column()
    {
        var data = Records.SavedGame();

        Assert.Equal(128, data.PicPiece.Count);
        Assert.Equal((3, 2), (data.PicPiece[35].X, data.PicPiece[35].Y));
        Assert.Equal(180, data.Matrix.Count);
        var grid = data.GetMatrix();
        Assert.Equal(grid[4, 3], data.Matrix[43]);
        Assert.Equal((3 + 2 * 16) / 2 % 35, data.Matrix[43]);
    }

    [Fact]
    public void An_id_list_shorter_than_the_grid_leaves_zeros_and_a_longer_one_is_cut()
    {
        var data = new UserData { Row = 1, Col = 1, Matrix = [-1, -1, -1, -1, 5] };
        Assert.Equal(new[,] { { -1, -1, -1 }, { -1, 5, 0 }, { 0, 0, 0 } }, data.GetMatrix());

        data.Matrix = [.. Enumerable.Repeat(-1, 12)];
        Assert.Equal(3, data.GetMatrix().GetLength(0));
    }
}
