using Tmds.DBus.Protocol;

namespace Twinlink.Engine.Platform;

/// <summary>The desktop's screen saver service on the session bus (<c>org.freedesktop.ScreenSaver</c>): an idle
/// inhibition is asked with <c>Inhibit(application, reason)</c>, which returns a cookie, and given back with
/// <c>UnInhibit(cookie)</c>. The service also ends the inhibitions of a connection that closes, so a process that ends
/// without a word keeps the screen awake no longer than it lives. Each call gives up after
/// <see cref="CallTimeout"/>; a call that fails throws.</summary>
internal sealed class ScreenSaverBus(string address) : IDisposable
{
    public const string Service = "org.freedesktop.ScreenSaver";
    public const string ObjectPath = "/org/freedesktop/ScreenSaver";
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(2);

    private readonly DBusConnection _connection = new(address);
    private bool _connected;

    /// <summary>Asks for an idle inhibition; returns its cookie.</summary>
    public uint Inhibit(string application, string reason)
    {
        Connect();
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Inhibit", "ss");
        writer.WriteString(application);
        writer.WriteString(reason);
        return Wait(_connection.CallMethodAsync(writer.CreateMessage(),
            static (Message reply, object? _) => reply.GetBodyReader().ReadUInt32(), null));
    }

    /// <summary>Gives the inhibition of <paramref name="cookie"/> back.</summary>
    public void UnInhibit(uint cookie)
    {
        Connect();
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "UnInhibit", "u");
        writer.WriteUInt32(cookie);
        Wait(_connection.CallMethodAsync(writer.CreateMessage()));
    }

    public void Dispose() => _connection.Dispose();

    private void Connect()
    {
        if (_connected) return;
        Wait(_connection.ConnectAsync());
        _connected = true;
    }

    private static T Wait<T>(Task<T> call) => call.WaitAsync(CallTimeout).GetAwaiter().GetResult();

    private static void Wait(ValueTask call) => call.AsTask().WaitAsync(CallTimeout).GetAwaiter().GetResult();

    private static void Wait(Task call) => call.WaitAsync(CallTimeout).GetAwaiter().GetResult();
}
