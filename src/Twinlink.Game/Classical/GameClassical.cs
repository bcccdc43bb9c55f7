using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Classical;

public sealed class GameClassical : Component
{
    public static GameClassical? Instance;

    public int level = 1;
    public int currentMoney;
    public bool CanClick = true;
    public InputField? lbName;

    public void InitNewGame(bool keepScore) { }
    public UserData GetData() => new();
    public void RewardVideo() { }
    public void SaveHighScore() { }
    public void TimeIsOut() { }
}
