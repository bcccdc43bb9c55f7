namespace Twinlink.Game.Persistence;

/// <summary>How the next play scene starts and which difficulty applies.</summary>
public enum Mode
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
    Continue = 3,
}

/// <summary>How the player signed in; nothing in the game depends on it.</summary>
public enum LoginStart
{
    NOMARL = 0,
    LOGINFB = 1,
}

/// <summary>The start modes and two flags of a world, kept for its life and never stored.</summary>
public sealed class StartMode
{
    private Mode mode = Mode.Easy;
    private Mode beforeContinue = Mode.Easy;
    public bool ShowAds;
    public LoginStart state = LoginStart.NOMARL;

    /// <summary>The start mode of the classical game, or <see cref="Mode.Continue"/> while the next play scene is to
    /// continue the saved game.</summary>
    public Mode Mode
    {
        get => mode;
        set
        {
            if (value == Mode.Continue && mode != Mode.Continue) beforeContinue = mode;
            mode = value;
        }
    }

    /// <summary>The difficulty of the free board, which its own buttons choose; the classical start mode stays.</summary>
    public Mode FreeMode { get; set; } = Mode.Easy;

    /// <summary>A continued game that is not the classical one has started: the classical start mode is again the one
    /// from before the continue.</summary>
    public void EndContinue()
    {
        if (mode == Mode.Continue) mode = beforeContinue;
    }

    /// <summary>The start-mode code stored data uses: 1 for Easy, 2 for Normal, 3 for Hard, Continue and any other value.</summary>
    public static int ModeCode(Mode mode) => mode switch { Mode.Easy => 1, Mode.Normal => 2, _ => 3 };

    /// <summary>The start-mode code of the current <see cref="Mode"/>.</summary>
    public int ModeCode() => ModeCode(Mode);
}
