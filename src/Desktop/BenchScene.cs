using System.Globalization;
using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>
/// The frame-time test screen: 1,000 bars (a track and a fill each) and 500 labels over them. Every frame
/// the bars' fills move and a tenth of the labels get new numbers, as a busy battle screen would.
/// </summary>
public sealed class BenchScene
{
    public const int LabelCount = 500;
    public const int BarCount = 1000;

    private readonly List<Image> _fills = new();
    private readonly List<Text> _labels = new();
    private int _frame;

    public BenchScene(Engine engine)
    {
        var root = new Widget(engine, "测速");
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        root.AddComponent(new Image { Color = new Color(0.1f, 0.12f, 0.17f) });

        var size = Engine.ReferenceSize;
        const int barCols = 20, barRows = BarCount / barCols;
        float cellW = size.X / barCols, cellH = size.Y / barRows;
        for (int i = 0; i < BarCount; i++)
        {
            var bar = Child(root, "条", new Vector2((i % barCols + 0.5f) * cellW, size.Y - (i / barCols + 0.5f) * cellH), new Vector2(cellW - 6, cellH * 0.45f));
            bar.AddComponent(new Image { Color = new Color(0.23f, 0.26f, 0.33f) });
            var fill = new Widget(engine, "填充");
            fill.SetParent(bar, keepWorld: false);
            fill.AnchorMin = Vector2.Zero;
            fill.AnchorMax = Vector2.One;
            fill.SizeDelta = Vector2.Zero;
            fill.AnchoredPosition = Vector2.Zero;
            var img = new Image { Color = Color.FromHsv(i / (float)BarCount, 0.6f, 0.85f) };
            fill.AddComponent(img);
            _fills.Add(img);
        }

        const int labelCols = 10, labelRows = LabelCount / labelCols;
        float lw = size.X / labelCols, lh = size.Y / labelRows;
        for (int i = 0; i < LabelCount; i++)
        {
            var w = Child(root, "字", new Vector2((i % labelCols + 0.5f) * lw, size.Y - (i / labelCols + 0.5f) * lh), new Vector2(lw, lh));
            var t = new Text { FontSize = 26, Color = Color.White, Value = LabelText(i, i) };
            w.AddComponent(t);
            _labels.Add(t);
        }
    }

    private static Widget Child(Widget parent, string name, Vector2 center, Vector2 size)
    {
        var w = new Widget(parent.Engine, name);
        w.SetParent(parent, keepWorld: false);
        w.AnchorMin = w.AnchorMax = Vector2.Zero;
        w.SizeDelta = size;
        w.AnchoredPosition = center;
        return w;
    }

    private static string LabelText(int index, int value) =>
        (index % 3) switch
        {
            0 => "兵力 " + (value % 1000).ToString(CultureInfo.InvariantCulture),
            1 => "城墙 <color=#7FE08A>" + (value % 100).ToString(CultureInfo.InvariantCulture) + "%</color>",
            _ => "第" + (value % 50).ToString(CultureInfo.InvariantCulture) + "波",
        };

    /// <summary>Moves the fills and renumbers a tenth of the labels.</summary>
    public void Step()
    {
        _frame++;
        for (int i = 0; i < _fills.Count; i++)
            _fills[i].FillAmount = 0.5f + 0.5f * MathF.Sin(_frame * 0.05f + i * 0.37f);
        for (int i = _frame % 10; i < _labels.Count; i += 10)
            _labels[i].Value = LabelText(i, i + _frame);
    }
}
