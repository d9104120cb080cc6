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

    public static void Apply(nint window, string resourceRoot, Logger log)
    {
        // The SDL the graphics library loaded is found by the resolver SdlInput installs.
        RuntimeHelpers.RunClassConstructor(typeof(SdlInput).TypeHandle);
        string file = Path.Combine(resourceRoot, ResourcePath);
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            fixed (byte* pixels = image.Data)
            {
                nint surface = SDL_CreateRGBSurfaceWithFormatFrom(pixels, image.Width, image.Height, 32, image.Width * 4, PixelFormatRgba32);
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
