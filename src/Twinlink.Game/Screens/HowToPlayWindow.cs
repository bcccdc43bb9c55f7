namespace Twinlink.Game.Screens;

/// <summary>The how-to-play screen: the path rule with a small moving example of each kind of path, then sliding,
/// hints, reshuffles, time and the keys. It has nothing to change; Close, Escape and Q close it.</summary>
public sealed class HowToPlayWindow : OverlayWindow
{
    public const string ObjectName = "howToPlayWindows";
}
