using System.Runtime.InteropServices;
using System.Text;

namespace Desktop;

/// <summary>
/// The window's title in every property a window manager or a tool may read it from. On X11, SDL writes the
/// modern property (_NET_WM_NAME) as UTF-8 but the legacy one (WM_NAME) as a plain string of the same bytes,
/// which whoever reads WM_NAME takes for Latin-1: a Chinese title comes out as mojibake. Both are written here
/// as UTF-8 text, marked as such (type UTF8_STRING), as the icon names are. Elsewhere SDL's own title stands.
/// </summary>
public static unsafe class WindowTitle
{
    private const int SysWmX11 = 2;
    private const int PropModeReplace = 0;

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_GetVersion(byte* version);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetWindowWMInfo(nint window, byte* info);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, byte* name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte* data, int count);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    /// <summary>The properties X11 keeps the title in, legacy first.</summary>
    public static readonly string[] Properties = ["WM_NAME", "_NET_WM_NAME", "WM_ICON_NAME", "_NET_WM_ICON_NAME"];

    /// <summary>Writes the title into the window's properties; returns null when done (or not an X11 window), else what went wrong.</summary>
    public static string? Apply(nint sdlWindow, string title)
    {
        if (!OperatingSystem.IsLinux() || SdlInput.CurrentVideoDriver() != "x11") return null;
        try
        {
            // SDL_SysWMinfo: the caller's SDL version (3 bytes), the kind of window system (an int at byte 4),
            // then, for X11, the display and the window (two pointer-sized fields at byte 8).
            byte* info = stackalloc byte[256];
            new Span<byte>(info, 256).Clear();
            SDL_GetVersion(info);
            if (SDL_GetWindowWMInfo(sdlWindow, info) == 0) return "窗口标题: 读不到窗口的系统信息";
            if (*(int*)(info + 4) != SysWmX11) return null;
            nint display = *(nint*)(info + 8);
            nuint window = *(nuint*)(info + 8 + sizeof(nint));
            byte[] text = Encoding.UTF8.GetBytes(title);
            nuint utf8 = Atom(display, "UTF8_STRING");
            fixed (byte* data = text)
                foreach (var property in Properties)
                    XChangeProperty(display, window, Atom(display, property), utf8, 8, PropModeReplace, data, text.Length);
            XFlush(display);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "窗口标题: " + ex.Message;
        }
    }

    private static nuint Atom(nint display, string name)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return XInternAtom(display, p, 0);
    }
}
