using Twinlink.Engine.Hosting;

namespace Twinlink.Game;

/// <summary>The game as the desktop knows it: a window titled "Twinlink" with the game's icon, its files in the
/// desktop's folders under "twinlink", and its log in twinlink.log.</summary>
public static class GameIdentity
{
    public static readonly AppIdentity App = new(
        Name: "Twinlink",
        WindowTitle: "Twinlink",
        FolderName: "twinlink",
        LogFileName: "twinlink.log",
        Icon: "icon.png");
}
