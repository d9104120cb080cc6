using System.Numerics;
using Platform;

namespace Bench;

/// <summary>
/// A battlefield built the way the engine's widgets allow: one widget per unit with a name label and two
/// bars (track and fill each), a hit area on its side's layer and a tag; projectiles as small pictures.
/// Positions come from a seeded generator, so every run builds the same field.
/// </summary>
internal sealed class BattleField
{
    public const string EnemyTag = "敌人兵种";
    public const string PlayerTag = "玩家兵种";
    public const string EnemyLayer = "敌人单位";
    public const string PlayerLayer = "玩家单位";
    /// <summary>The player's side never holds more than the 30 placement cells.</summary>
    public const int PlayerCount = 30;
    public const float FieldWidth = 1080, FieldHeight = 1500, FieldBottom = 400;

    public readonly Engine Engine;
    public readonly Widget Root;
    public readonly Widget Units;
    public readonly List<Widget> Enemies = new();
    public readonly List<Widget> Players = new();
    public readonly List<Widget> Projectiles = new();
    public readonly Random Random = new(1);

    public BattleField(Engine engine)
    {
        Engine = engine;
        Root = new Widget(engine, "战斗面板") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        Root.AddComponent(new Image { Color = new Color(0.1f, 0.12f, 0.1f) });
        Units = Child(Root, "单位容器", new Vector2(540, 1080), new Vector2(1080, 2160));
    }

    public static Engine NewEngine() =>
        new(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "renzu-bench"), ResourceRoot = Path.GetTempPath() });

    public static Widget Child(Widget parent, string name, Vector2 at, Vector2 size)
    {
        var w = new Widget(parent.Engine, name);
        w.SetParent(parent, keepWorld: false);
        w.AnchorMin = w.AnchorMax = Vector2.Zero;
        w.SizeDelta = size;
        w.AnchoredPosition = at;
        return w;
    }

    public Vector2 RandomPoint() =>
        new(Random.Next(20, (int)FieldWidth - 20), FieldBottom + Random.Next(0, (int)FieldHeight));

    /// <summary>A unit: name, health bar and mana bar below it, hit area on its side's layer.</summary>
    public Widget AddUnit(bool enemy, Vector2 at)
    {
        var w = Child(Units, enemy ? "敌人" : "玩家", at, new Vector2(80, 50));
        w.Tag = enemy ? EnemyTag : PlayerTag;
        w.Layer = enemy ? EnemyLayer : PlayerLayer;
        w.AddComponent(new BoxHitArea { Size = new Vector2(60, 22) });
        var name = Child(w, "名字", new Vector2(40, 36), new Vector2(80, 24));
        name.AddComponent(new Text { Value = enemy ? "兽人" : "弓箭手", FontSize = 20, Color = enemy ? new Color(1f, 0.5f, 0.45f) : new Color(0.6f, 0.85f, 1f) });
        Bar(w, "血条", 20, new Color(0.85f, 0.2f, 0.2f));
        Bar(w, "蓝条", 12, new Color(0.25f, 0.45f, 0.95f));
        (enemy ? Enemies : Players).Add(w);
        return w;
    }

    private static void Bar(Widget unit, string name, float y, Color fill)
    {
        var track = Child(unit, name, new Vector2(40, y), new Vector2(60, 6));
        track.AddComponent(new Image { Color = new Color(0.2f, 0.2f, 0.2f) });
        var f = new Widget(unit.Engine, "填充");
        f.SetParent(track, keepWorld: false);
        f.AnchorMin = Vector2.Zero;
        f.AnchorMax = Vector2.One;
        f.SizeDelta = Vector2.Zero;
        f.AddComponent(new Image { Color = fill, FillAmount = 0.8f });
    }

    public Widget AddProjectile(Vector2 at)
    {
        var w = Child(Units, "子弹", at, new Vector2(20, 11));
        w.AddComponent(new Image { Color = new Color(1f, 0.9f, 0.4f) });
        Projectiles.Add(w);
        return w;
    }

    /// <summary>The screen around the field: placement cells, the card row and a few buttons, as the battle panel has them.</summary>
    public void AddPanel()
    {
        for (int i = 0; i < 30; i++)
        {
            var cell = Child(Root, "格子", new Vector2(90 + (i % 6) * 180, 150 + (i / 6) * 50), new Vector2(170, 44));
            cell.AddComponent(new Image { Color = new Color(0.3f, 0.3f, 0.35f, 0.5f) });
            cell.AddComponent(new HoverCounter());
        }
        for (int i = 0; i < 5; i++)
        {
            var card = Child(Root, "卡片", new Vector2(110 + i * 215, 1980), new Vector2(200, 280));
            card.AddComponent(new Image { Color = new Color(0.25f, 0.22f, 0.2f) });
            card.AddComponent(new HoverCounter());
            card.AddComponent(new CardDrag());
            var label = Child(card, "名字", new Vector2(100, 40), new Vector2(180, 40));
            label.AddComponent(new Text { Value = "弓箭手", FontSize = 30 });
        }
        foreach (var (name, x) in new[] { ("加速", 980f), ("刷新", 100f) })
        {
            var b = Child(Root, name, new Vector2(x, 1900), new Vector2(120, 60));
            b.AddComponent(new Image { Color = new Color(0.2f, 0.4f, 0.8f) });
            b.AddComponent(new Button());
        }
    }

    /// <summary>A hover listener of the kind every panel has.</summary>
    public sealed class HoverCounter : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public int Enters, Exits;
        public void OnPointerEnter(PointerEvent e) => Enters++;
        public void OnPointerExit(PointerEvent e) => Exits++;
    }

    /// <summary>A recruit card that follows the pointer while dragged.</summary>
    public sealed class CardDrag : Behaviour, IDragBeginHandler, IDragHandler, IDragEndHandler
    {
        public Vector2 Last;
        public void OnDragBegin(PointerEvent e) => Last = e.Position;
        public void OnDrag(PointerEvent e) => Last = e.Position;
        public void OnDragEnd(PointerEvent e) => Last = e.Position;
    }
}
