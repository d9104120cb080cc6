using Game;
using Platform;

namespace Desktop.Tests.Support;

/// <summary>A rectangle in window pixels, y down.</summary>
public readonly record struct PixelRect(double Left, double Top, double Width, double Height)
{
    public double Right => Left + Width;
    public double Bottom => Top + Height;
    public double CenterX => Left + Width / 2;
    public double CenterY => Top + Height / 2;

    public PixelRect Inset(double fraction) =>
        new(Left + Width * fraction, Top + Height * fraction, Width * (1 - 2 * fraction), Height * (1 - 2 * fraction));
}

/// <summary>
/// Where the gallery's widgets land in a window of a given size: the layout is built by the headless engine
/// from the same file the program opens, and placed with the program's own letterbox.
/// </summary>
public sealed class GalleryLayout
{
    public const string Scene = LaunchOptions.GalleryScene;

    private readonly Dictionary<string, PixelRect> _rects = new();

    public GalleryLayout(int windowWidth, int windowHeight)
    {
        {
            using var host = new GameHost(Path.Combine(AppContext.BaseDirectory, "resources"), scripts: DesktopScripts.Registry);
            var root = host.LoadScene(Scene);
            var box = Letterbox.Fit(windowWidth, windowHeight);
            foreach (var w in root.SelfAndDescendants())
            {
                var (x, y, width, height) = box.ToPixels(w.WorldRect);
                _rects.TryAdd(w.Name, new PixelRect(x, y, width, height));
            }
        }
    }

    public PixelRect this[string name] => _rects.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"展示布局里没有控件 \"{name}\"");
}
