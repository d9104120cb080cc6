using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform;
using StbImageSharp;

namespace Desktop;

/// <summary>
/// Gives the window the game's icon (resources/图标/人族防线.png, drawn by tools/生成图集.cs), set through SDL
/// once the window exists. An icon that cannot be read leaves the system's default and a line in the log.
/// </summary>
public static unsafe class WindowIcon
{
    public const string ResourcePath = "图标/人族防线.png";
    private const uint PixelFormatRgba32 = 0x16762004; // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern nint SDL_CreateRGBSurfaceWithFormatFrom(void* pixels, int width, int height, int depth, int pitch, uint format);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowIcon(nint window, nint surface);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_FreeSurface(nint surface);

    /// <summary>The largest size handed to the window system: an X11 window's icon of 256 texels is past the
    /// largest request an X server need take, and is dropped.</summary>
    public const int WindowSize = 64;

    /// <summary>The picture taken down to <see cref="WindowSize"/> by keeping every n-th texel (the art is in
    /// whole blocks, so nothing of it is lost).</summary>
    private static (byte[] Data, int Size) Shrunk(byte[] rgba, int width, int height)
    {
        if (width != height) throw new InvalidOperationException($"图标应为正方形，却是 {width}x{height}");
        if (width <= WindowSize) return (rgba, width);
        int step = width / WindowSize;
        var small = new byte[WindowSize * WindowSize * 4];
        for (int y = 0; y < WindowSize; y++)
            for (int x = 0; x < WindowSize; x++)
                Array.Copy(rgba, ((y * step) * width + x * step) * 4, small, (y * WindowSize + x) * 4, 4);
        return (small, WindowSize);
    }

    public static void Apply(nint window, string resourceRoot, Logger log)
    {
        // The SDL the graphics library loaded is found by the resolver SdlInput installs.
        RuntimeHelpers.RunClassConstructor(typeof(SdlInput).TypeHandle);
        string file = Path.Combine(resourceRoot, ResourcePath);
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            var (data, size) = Shrunk(image.Data, image.Width, image.Height);
            fixed (byte* pixels = data)
            {
                nint surface = SDL_CreateRGBSurfaceWithFormatFrom(pixels, size, size, 32, size * 4, PixelFormatRgba32);
                if (surface == 0) throw new InvalidOperationException("SDL 无法建立图标的画面");
                SDL_SetWindowIcon(window, surface);
                SDL_FreeSurface(surface);
            }
        }
        catch (Exception ex)
        {
            log.Warn($"窗口图标无法设置: {ErrorText.Describe(ex, file)}");
        }
    }
}
