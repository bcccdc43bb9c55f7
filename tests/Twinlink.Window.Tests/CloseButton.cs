/*
 * Opens its own connection to the display, lays out an X event byte by byte, sends it to the
 * window and closes the connection again, also when sending fails. The imports at the end are the
 * Xlib calls this needs.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Twinlink.Window.Tests;

/// <summary>Presses a window's close button as a window manager does: a WM_DELETE_WINDOW message sent to the window,
/// through the X library (the virtual display runs no window manager).</summary>
internal static class CloseButton
{
    private const string X11 = "libX11.so.6";
    /// <summary>
    /// Xlib's XEvent union is 24 longs, 24 * 8 = 192 bytes, so the array has that size although the
    /// last field written ends at byte 64.
    /// </summary>
    private const int ClientMessage = 33, EventSize = 192;

    public static void Press(string display, ulong window)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0) throw new InvalidOperationException($"cannot open the display {display}");
        try
        {
            var protocols = XInternAtom(connection, "WM_PROTOCOLS", false);
            var delete = XInternAtom(connection, "WM_DELETE_WINDOW", false);
            // XClientMessageEvent on a 64-bit system: type, serial, send_event, display, window, message_type,
            // format, then data.l[5].
            var message = new byte[EventSize];
            // Each int before an 8-byte field is padded: type at 0 puts serial at 8, and format at
            // 48 puts the data at 56.
            BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(0), ClientMessage);
            BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(16), 1);
            BinaryPrimitives.WriteUInt64LittleEndian(message.AsSpan(32), window);
            BinaryPrimitives.WriteUInt64LittleEndian(message.AsSpan(40), protocols);
            // Format 32 means the data is an array of longs, which take 8 bytes each in memory
            // here.
            BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(48), 32);
            BinaryPrimitives.WriteUInt64LittleEndian(message.AsSpan(56), delete);
            if (XSendEvent(connection, window, false, 0, message) == 0)
                throw new InvalidOperationException("the close message was not sent");
            // Sends the buffered request out; it does not wait for the window to react.
            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(string name);

    /// <summary>
    /// An Atom is an unsigned long, 64 bits here, while Xlib's Bool is a 4-byte int.
    /// </summary>
    [DllImport(X11)]
    private static extern ulong XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(nint display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate,
        long mask, byte[] message);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);
}
