namespace Twinlink.Game.Persistence;

public enum Mode
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
    Continue = 3,
}

public static class GameMode
{
    public static Mode Mode = Mode.Easy;

    /// <summary>The start-mode code stored data uses: 1 for Easy, 2 for Normal, 3 for Hard, Continue and any other value.</summary>
    public static int ModeCode(Mode mode) => mode switch { Mode.Easy => 1, Mode.Normal => 2, _ => 3 };
}
