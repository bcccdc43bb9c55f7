using Twinlink.Engine.Objects;

namespace Twinlink.Game.Services;

/// <summary>Starts the push-messaging client and listens for messages, which the game ignores.</summary>
public sealed class MessagingWrapper : Component
{
    /// <summary>The client; the desktop's own unless set before the start step.</summary>
    public IPushMessagingClient Client { get; set; } = new DesktopPushMessaging();

    /// <summary>The dependency check started at the start step, finished once its outcome has been acted on.</summary>
    public Task? Check { get; private set; }

    protected override void Start()
    {
        var client = Client;
        var log = Log;
        Check = client.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available)
                client.MessageReceived += OnMessageReceived;
            else
                log.Error("Could not resolve all push-messaging dependencies: " + status);
        }, TaskScheduler.Default);
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs message) { }
}
