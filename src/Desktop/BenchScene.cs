using System.Globalization;
using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>
/// The frame-time test screen, shaped like a busy battle: 1,000 enemies and 30 player units (a name and two
/// bars each, a hit area on their side's layer) that walk by script, 300 projectiles that fly by script and
/// each ask the box index for an enemy under them every frame, over a panel of 1,000 bars and 500 labels
/// whose fills move and a tenth of whose numbers change every frame. The unit container takes no pointer
/// hits in its subtree, as the battle's does.
/// </summary>
public sealed class BenchScene
{
    public const int LabelCount = 500;
    public const int BarCount = 1000;
    public const int EnemyCount = 1000;
    public const int PlayerCount = 30;
    public const int ProjectileCount = 300;
    private const string EnemyLayer = "敌人单位";

    private readonly List<Image> _fills = new();
    private readonly List<Text> _labels = new();
    private readonly string[] _troops = new string[1000], _walls = new string[100], _waves = new string[50];
    private int _frame;

    /// <summary>What the scene holds, for the report.</summary>
    public static string Description =>
        $"{EnemyCount} 个敌人, {PlayerCount} 个我方单位, {ProjectileCount} 个子弹, {BarCount} 个进度条, {LabelCount} 个文字";

    public BenchScene(Engine engine)
    {
        // The changing labels take their values from strings made here, so that the bench measures the engine
        // and the renderer, not the formatting of numbers.
        for (int i = 0; i < _troops.Length; i++) _troops[i] = "兵力 " + i.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < _walls.Length; i++) _walls[i] = "城墙 <color=#7FE08A>" + i.ToString(CultureInfo.InvariantCulture) + "%</color>";
        for (int i = 0; i < _waves.Length; i++) _waves[i] = "第" + i.ToString(CultureInfo.InvariantCulture) + "波";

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
            _fills.Add(Fill(bar, Color.FromHsv(i / (float)BarCount, 0.6f, 0.85f)));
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

        var units = Child(root, "单位容器", size / 2, size);
        units.BlocksChildHits = true;
        var rng = new Random(1);
        for (int i = 0; i < PlayerCount; i++)
            Unit(units, "弓箭手", "玩家单位", new Color(0.6f, 0.85f, 1f), new Vector2(90 + i % 6 * 180, 300 + i / 6 * 60), 0);
        for (int i = 0; i < EnemyCount; i++)
            Unit(units, "兽人", EnemyLayer, new Color(1f, 0.5f, 0.45f), new Vector2(rng.Next(40, 1040), rng.Next(600, 2100)), 30 + i % 7 * 5);
        for (int i = 0; i < ProjectileCount; i++)
        {
            var shot = Child(units, "子弹", new Vector2(rng.Next(20, 1060), rng.Next(600, 2100)), new Vector2(16, 16));
            shot.AddComponent(new Image { Color = Color.FromHsv(i % 9 / 9f, 0.7f, 1f) });
            shot.AddComponent(new Shot { Seed = i });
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

    private static Image Fill(Widget track, Color color)
    {
        var fill = new Widget(track.Engine, "填充");
        fill.SetParent(track, keepWorld: false);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = Vector2.Zero;
        var img = new Image { Color = color };
        fill.AddComponent(img);
        return img;
    }

    private static void Unit(Widget parent, string name, string layer, Color color, Vector2 at, float speed)
    {
        var w = Child(parent, name, at, new Vector2(80, 50));
        w.Layer = layer;
        w.AddComponent(new BoxHitArea { Size = new Vector2(60, 22) });
        Child(w, "名字", new Vector2(40, 38), new Vector2(80, 24)).AddComponent(new Text { Value = name, FontSize = 20, Color = color });
        var health = Child(w, "血条", new Vector2(40, 20), new Vector2(60, 6));
        health.AddComponent(new Image { Color = new Color(0.2f, 0.2f, 0.2f) });
        Fill(health, new Color(0.85f, 0.2f, 0.2f)).FillAmount = 0.8f;
        var mana = Child(w, "蓝条", new Vector2(40, 12), new Vector2(60, 6));
        mana.AddComponent(new Image { Color = new Color(0.2f, 0.2f, 0.2f) });
        Fill(mana, new Color(0.25f, 0.45f, 0.95f)).FillAmount = 0.5f;
        if (speed > 0) w.AddComponent(new Walker { Speed = speed });
    }

    private string LabelText(int index, int value) =>
        (index % 3) switch
        {
            0 => _troops[value % 1000],
            1 => _walls[value % 100],
            _ => _waves[value % 50],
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

    /// <summary>An enemy walking down the field, back to the top when it reaches the bottom.</summary>
    private sealed class Walker : Behaviour
    {
        public float Speed;

        protected override void Update()
        {
            var p = Widget.AnchoredPosition;
            p.Y -= Speed * DeltaTime;
            if (p.Y < 600) p.Y += 1500;
            Widget.AnchoredPosition = p;
        }
    }

    /// <summary>A straight shot that asks for an enemy under it every frame and starts again from the bottom on a hit.</summary>
    private sealed class Shot : Behaviour
    {
        private static readonly Vector2 Box = new(20, 11);
        public int Seed;

        protected override void Update()
        {
            var p = Widget.AnchoredPosition;
            p.Y += 600 * DeltaTime;
            if (p.Y > 2100 || Engine.OverlapBox(Widget.WorldPosition, Box, EnemyLayer) != null)
                p = new Vector2(20 + (Seed = Seed * 1103515245 + 12345 & 0x7FFFFFFF) % 1040, 600);
            Widget.AnchoredPosition = p;
        }
    }
}
