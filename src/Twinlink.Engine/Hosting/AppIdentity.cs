namespace Twinlink.Engine.Hosting;

/// <summary>Who the running program is to the desktop, as the game names itself: its name (for the desktop's own
/// records, such as who holds the screen awake, and the name of its folder on Windows and macOS), the title of its
/// window, the folder it keeps under the free desktops' data and state folders, the name of its log file, and its window icon, a picture under the assets folder (null
/// for the desktop's default icon).</summary>
public sealed record AppIdentity(string Name, string WindowTitle, string FolderName, string LogFileName, string? Icon);
