namespace Twinlink.Game.Services;

/// <summary>Whether the push-messaging client can run on this machine.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableMissing, UnavailableOther }

/// <summary>A push message: who sent it and its data.</summary>
public sealed class MessageReceivedEventArgs(string from, IReadOnlyDictionary<string, string> data) : EventArgs
{
    public string From { get; } = from;
    public IReadOnlyDictionary<string, string> Data { get; } = data;
}

/// <summary>The push-messaging client as the game sees it.</summary>
public interface IPushMessagingClient
{
    /// <summary>Checks, and where it can fixes, what the client needs; may finish on another thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

/// <summary>The desktop's push messaging: always available; no message ever arrives, since the desktop game has no
/// message service.</summary>
public sealed class DesktopPushMessaging : IPushMessagingClient
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => DependencyStatus.Available);

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived { add { } remove { } }
}
