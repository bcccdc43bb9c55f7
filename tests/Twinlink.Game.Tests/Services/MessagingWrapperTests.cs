/*
 * Checks that the push-messaging wrapper subscribes to messages when its dependency check reports
 * them available, and otherwise logs an error with the status. The fake client counts
 * subscriptions, and the test reads that count once the wrapper's check task has ended.
 */
using Twinlink.Engine.Diagnostics;
using Twinlink.Game.Services;

namespace Twinlink.Game.Tests.Services;

public class MessagingWrapperTests
{
    [Theory]
    [InlineData(DependencyStatus.Available, true, null)]
    [InlineData(DependencyStatus.UnavailableMissing, false,
        "Could not resolve all push-messaging dependencies: UnavailableMissing")]
    public async Task The_dependency_check_decides_whether_messages_are_listened_to(DependencyStatus status,
        bool listens, string? error)
    {
        MessagingWrapper? wrapper = null;
        using var game = new TestGame("PushTest",
            s => s.Register("PushTest", b => wrapper = b.Create("Push").AddComponent<MessagingWrapper>()));
        var client = new FakeMessaging(status);
        // The fake goes in before the frame is run; after that frame the test relies on the check
        // task being there to wait for.
        wrapper!.Client = client;
        game.Frames(1);

        await wrapper.Check!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(listens, client.Listeners == 1);
        var errors = game.Host.Memory.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);
        Assert.Equal(error is null ? [] : [error], errors);
    }

    [Fact]
    public async Task The_desktop_client_is_available() =>
        Assert.Equal(DependencyStatus.Available,
            await new DesktopPushMessaging().CheckAndFixDependenciesAsync().WaitAsync(TimeSpan.FromSeconds(10)));

    private sealed class FakeMessaging(DependencyStatus status) : IPushMessagingClient
    {
        public int Listeners;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(async () =>
        {
            // The status arrives from a pool thread after a yield, so the wrapper has to cope with
            // a task still running.
            await Task.Yield();
            return status;
        });

        public event EventHandler<MessageReceivedEventArgs>? MessageReceived
        {
            // The handler is counted and dropped, so no message can be raised through this fake.
            add => Listeners++;
            remove => Listeners--;
        }
    }
}
