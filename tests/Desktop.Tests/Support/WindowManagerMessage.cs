using System.Runtime.InteropServices;

namespace Desktop.Tests.Support;

/// <summary>
/// What a window manager sends when the player clicks a window's close button: the WM_DELETE_WINDOW message of the
/// WM_PROTOCOLS client message, sent straight to the window (the virtual display has no window manager of its own).
/// </summary>
public static class WindowManagerMessage
{
    private const int ClientMessage = 33;

    // XEvent is a union of 24 longs; the client message is one of its members.
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint L0, L1, L2, L3, L4;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    /// <summary>Asks the window (its X id, as xdotool prints it) to close, the way its close button would.</summary>
    public static void Close(VirtualDisplay display, string window)
    {
        nint d = XOpenDisplay(display.Name);
        if (d == 0) throw new InvalidOperationException($"显示 {display.Name} 无法打开");
        try
        {
            var e = new XClientMessageEvent
            {
                Type = ClientMessage,
                Display = d,
                Window = nuint.Parse(window),
                MessageType = XInternAtom(d, "WM_PROTOCOLS", 0),
                Format = 32,
                L0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0),
            };
            if (XSendEvent(d, e.Window, 0, 0, ref e) == 0) throw new InvalidOperationException("关闭请求无法发送");
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
