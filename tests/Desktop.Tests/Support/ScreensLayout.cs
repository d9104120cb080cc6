using Game;
using Platform;

namespace Desktop.Tests.Support;

/// <summary>
/// Where the widgets of the screens around the battle (start screen, tutorial, telescope, map page, settings)
/// land in a window of a given size: each layout is copied by the headless engine from the same files the
/// program opens, without running a frame, and placed with the program's own letterbox.
/// </summary>
public sealed class ScreensLayout
{

    private static readonly string[] Layouts = { "开始游戏", "新手引导面板", "望远镜面板", "地图页面", "设置面板" };
    private readonly Dictionary<string, PixelRect> _rects = new();

    public ScreensLayout(int windowWidth, int windowHeight)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight);
        using var host = new GameHost(Path.Combine(AppContext.BaseDirectory, "resources"), scripts: 游戏脚本.注册表);
        foreach (var path in Layouts)
        {
            // Only the widgets are wanted: the scripts are not attached, so nothing of the game runs.
            var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", path + ".ui.xml"));
            text = System.Text.RegularExpressions.Regex.Replace(text, "<Script [^>]*/>", "");
            var root = Template.Parse(text, path).Instantiate(host.Engine);
            foreach (var w in root.SelfAndDescendants())
            {
                var (x, y, width, height) = box.ToPixels(w.WorldRect);
                _rects.TryAdd(w.Name, new PixelRect(x, y, width, height));
            }
        }
    }

    public PixelRect this[string name] => _rects.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"界面布局里没有控件 \"{name}\"");
}
