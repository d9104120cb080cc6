using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Mouse presses, moves and releases, the wheel, the pointer leaving the window, and key presses, taken from
/// SDL's own event stream, so that a click made of a press and a release inside one frame, and every point
/// of a drag, arrive in order. Polled mouse state would lose the first and can lag on the second. SDL may
/// call the watch from another thread, so events are queued (by the <see cref="Watcher"/> of the window) and
/// handed over on the main thread by <see cref="Watcher.TryNext"/>. Also the few other SDL calls the window
/// needs (its video driver, its minimum size).
/// </summary>
public static unsafe class SdlInput
{
    public enum Kind { Press, Move, Release, Leave, ScreenshotKey, Key, Wheel, Exposed }

    public readonly record struct Event(Kind Kind, int X, int Y);

    private const uint WindowEvent = 0x200, KeyDown = 0x300, MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
    private const byte LeftButton = 1;
    private const int ScancodeF12 = 69;
    private const byte WindowLeave = 11;
    // Window events after which what the window showed may be gone: shown, exposed, resized, maximised, restored.
    private const byte WindowShown = 1, WindowExposed = 3, WindowSizeChanged = 6, WindowMaximized = 8, WindowRestored = 9;

    /// <summary>The game's key for an SDL scancode (the key's place on the keyboard, whatever the layout), or null.</summary>
    public static Platform.Key? GameKey(int scancode) => scancode switch
    {
        41 => Platform.Key.Escape,
        44 => Platform.Key.Space,
        >= 30 and <= 34 => Platform.Key.D1 + (scancode - 30),
        >= 89 and <= 93 => Platform.Key.D1 + (scancode - 89), // the keypad's 1 to 5
        21 => Platform.Key.R,
        17 => Platform.Key.N,
        23 => Platform.Key.T,
        9 => Platform.Key.F,
        _ => null,
    };


    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<nint, nint, int> filter, nint userdata);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<nint, nint, int> filter, nint userdata);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern nint SDL_GetCurrentVideoDriver();

    /// <summary>The video driver SDL started with ("x11", "wayland", "offscreen", ...), or null before it has.</summary>
    public static string? CurrentVideoDriver() => Marshal.PtrToStringUTF8(SDL_GetCurrentVideoDriver());

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowMinimumSize(nint window, int width, int height);

    /// <summary>Keeps the window system from making the window smaller than this.</summary>
    public static void SetWindowMinimumSize(nint window, int width, int height) => SDL_SetWindowMinimumSize(window, width, height);

    static SdlInput() => NativeLibrary.SetDllImportResolver(typeof(SdlInput).Assembly, Resolve);

    /// <summary>Finds the SDL that the graphics library ships and has already loaded, so the watch joins its event stream.</summary>
    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "SDL2") return 0;
        string[] files = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        string rid = RuntimeInformation.RuntimeIdentifier;
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        var folders = new[]
        {
            Path.Combine(AppContext.BaseDirectory, "runtimes", $"{os}-{arch}", "native"),
            Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native"),
            AppContext.BaseDirectory,
        };
        foreach (var folder in folders)
            foreach (var file in files)
            {
                var full = Path.Combine(folder, file);
                if (File.Exists(full) && NativeLibrary.TryLoad(full, out var handle)) return handle;
            }
        foreach (var file in files)
            if (NativeLibrary.TryLoad(file, out var handle)) return handle;
        return 0;
    }

    /// <summary>
    /// The events of one window's SDL stream, queued as they come (on whatever thread SDL calls from) until the
    /// frame loop takes them. SDL is handed a handle to the watcher, never a process-wide queue.
    /// </summary>
    public sealed class Watcher : IDisposable
    {
        internal readonly ConcurrentQueue<Event> Queue = new();
        private GCHandle _self;

        /// <summary>Starts watching; call after the window exists (SDL is running by then).</summary>
        public void Install()
        {
            if (_self.IsAllocated) return;
            _self = GCHandle.Alloc(this);
            SDL_AddEventWatch(&Watch, GCHandle.ToIntPtr(_self));
        }

        public void Dispose()
        {
            if (!_self.IsAllocated) return;
            SDL_DelEventWatch(&Watch, GCHandle.ToIntPtr(_self));
            _self.Free();
        }

        /// <summary>The next event waiting, if any; the frame loop reads them this way without a closure.</summary>
        public bool TryNext(out Event e) => Queue.TryDequeue(out e);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Watch(nint userdata, nint ev)
    {
        // SDL_MouseMotionEvent and SDL_MouseButtonEvent both keep x and y at bytes 20 and 24;
        // the button event keeps its button at byte 16, the key event its repeat flag at byte 13 and
        // its scancode at byte 16, the window event its kind at byte 12.
        if (GCHandle.FromIntPtr(userdata).Target is not Watcher watcher) return 1;
        var queue = watcher.Queue;
        byte* p = (byte*)ev;
        uint type = *(uint*)p;
        switch (type)
        {
            case WindowEvent when p[12] == WindowLeave:
                queue.Enqueue(new Event(Kind.Leave, 0, 0));
                break;
            case WindowEvent when p[12] is WindowShown or WindowExposed or WindowSizeChanged or WindowMaximized or WindowRestored:
                queue.Enqueue(new Event(Kind.Exposed, 0, 0));
                break;
            case KeyDown when p[13] == 0 && *(int*)(p + 16) == ScancodeF12:
                queue.Enqueue(new Event(Kind.ScreenshotKey, 0, 0));
                break;
            case KeyDown when p[13] == 0:
                queue.Enqueue(new Event(Kind.Key, *(int*)(p + 16), 0));
                break;
            case MouseWheel:
                // SDL_MouseWheelEvent: y at byte 20, direction at 24 (1: flipped by the system's setting).
                int notches = *(int*)(p + 20);
                if (*(uint*)(p + 24) == 1) notches = -notches;
                if (notches != 0) queue.Enqueue(new Event(Kind.Wheel, 0, notches));
                break;
            case MouseMotion:
                queue.Enqueue(new Event(Kind.Move, *(int*)(p + 20), *(int*)(p + 24)));
                break;
            case MouseButtonDown when p[16] == LeftButton:
                queue.Enqueue(new Event(Kind.Press, *(int*)(p + 20), *(int*)(p + 24)));
                break;
            case MouseButtonUp when p[16] == LeftButton:
                queue.Enqueue(new Event(Kind.Release, *(int*)(p + 20), *(int*)(p + 24)));
                break;
        }
        return 1;
    }
}
