using System.Numerics;
using System.Runtime.CompilerServices;
using Platform;

namespace Game;

/// <summary>The kinds of short-lived marks the battle view draws over the field.</summary>
public enum 效果种类 : byte
{
    /// <summary>Health lost, floating up from the unit hit ("-3"); hits on one unit close together add up.</summary>
    伤害,
    /// <summary>A hit that missed ("未命中").</summary>
    未命中,
    /// <summary>Health restored, floating up green ("+2").</summary>
    治疗,
    /// <summary>Mana restored, floating up blue ("+10").</summary>
    回蓝,
    /// <summary>A shield's ring bursting.</summary>
    护盾碎,
    /// <summary>A fallen unit's figure falling over and fading where it stood.</summary>
    倒下,
    /// <summary>The name of the active skill a unit used, over it once.</summary>
    技能名,
}

/// <summary>
/// The marks of what happens in the fight, over the field: numbers for damage, heals and mana, "未命中" for a
/// miss, a shield bursting, a fallen unit falling over, a skill's name. Each is a widget taken from a pool of
/// its kind and given back when its time is up; each kind has a ceiling, and in a crowd a mark over the
/// ceiling is left out (damage on one unit within <see cref="合并时长"/> adds to the number already rising
/// instead). Numbers are made into text once per value. Nothing is allocated once the pools are full.
/// </summary>
public sealed class 战场效果
{
    /// <summary>Hits on one unit closer together than this show as one number.</summary>
    public const float 合并时长 = 0.2f;

    /// <summary>How long a fallen unit takes to fall over and fade.</summary>
    public const float 倒下时长 = 0.4f;

    private readonly struct 规格
    {
        public 规格(float 时长, int 上限, float 上升, float 字号, Color 颜色)
        {
            this.时长 = 时长;
            this.上限 = 上限;
            this.上升 = 上升;
            this.字号 = 字号;
            this.颜色 = 颜色;
        }

        public readonly float 时长;
        public readonly int 上限;
        public readonly float 上升;
        public readonly float 字号;
        public readonly Color 颜色;
    }

    private static readonly 规格[] 规格表 =
    {
        new(0.75f, 96, 46, 34, Color.ParseHtml("#FFE45C")),
        new(0.5f, 24, 24, 22, Color.ParseHtml("#D5DAE3")),
        new(0.9f, 32, 50, 34, Color.ParseHtml("#7CF27A")),
        new(0.9f, 32, 50, 32, Color.ParseHtml("#73C8FF")),
        new(0.35f, 24, 0, 0, Color.ParseHtml("#CFE8FF")),
        new(倒下时长, 64, 0, 0, Color.White),
        new(1.0f, 16, 34, 28, Color.White),
    };

    private static readonly Color 影色 = new(0.03f, 0.04f, 0.06f, 0.85f);

    /// <summary>Colour of the damage a unit of the player's takes.</summary>
    private static readonly Color 我方伤害颜色 = Color.ParseHtml("#FF7A6B");

    private struct 条目
    {
        public Widget 控件;
        public Image? 图;
        public Text? 字;
        public Text? 影;
        public 效果种类 种类;
        public float 年龄;
        public Vector2 起点;
        public Vector2 尺寸;
        public 战斗单位? 对象;
        public int 数值;
        public Color 颜色;
        public float 倒向;
    }

    private readonly Widget _层;
    private readonly Engine _engine;
    private readonly Stack<Widget>[] _池;
    private readonly int[] _数量 = new int[规格表.Length];
    private 条目[] _活动 = new 条目[64];
    private int _活动数;
    private readonly Dictionary<int, string>[] _数字文本 = { new(), new(), new() };
    private readonly 战场图集 _图集;

    /// <param name="层">The widget the marks are drawn in: it lies over the field, in the field's units.</param>
    public 战场效果(Widget 层)
    {
        _层 = 层;
        _engine = 层.Engine;
        _图集 = 战场图集.Of(_engine);
        _池 = new Stack<Widget>[规格表.Length];
        for (int i = 0; i < _池.Length; i++) _池[i] = new Stack<Widget>();
    }

    /// <summary>
    /// Makes every kind's widgets up to its ceiling and the texts of the small numbers, so that a battle never
    /// makes one while it runs (the screen calls this as it opens).
    /// </summary>
    public void 预备()
    {
        for (int kind = 0; kind < 规格表.Length; kind++)
            while (_池[kind].Count + _数量[kind] < 规格表[kind].上限) _池[kind].Push(新控件((效果种类)kind, 规格表[kind]));
        for (int v = 0; v < 预备数字; v++)
        {
            数字(0, '-', v);
            数字(1, '+', v);
            数字(2, '+', v);
        }
    }

    /// <summary>Numbers up to this are made into text before the battle.</summary>
    private const int 预备数字 = 200;

    /// <summary>Marks on the field now.</summary>
    public int 活动数 => _活动数;

    /// <summary>Marks of one kind on the field now.</summary>
    public int 数量(效果种类 kind) => _数量[(int)kind];

    /// <summary>The text of the marks of one kind on the field, oldest first (for tests).</summary>
    public IEnumerable<string> 文本(效果种类 kind)
    {
        for (int i = 0; i < _活动数; i++)
            if (_活动[i].种类 == kind && _活动[i].字 is { } t) yield return t.Value;
    }

    /// <summary>Widgets made so far, in use or waiting in the pools.</summary>
    public int 控件总数
    {
        get
        {
            int n = _活动数;
            foreach (var p in _池) n += p.Count;
            return n;
        }
    }

    // ------------------------------------------------------------------ what happened

    /// <summary>Health lost by <paramref name="target"/> at <paramref name="at"/> (field units).</summary>
    public void 伤害(战斗单位 target, int amount, Vector2 at)
    {
        for (int i = 0; i < _活动数; i++)
        {
            ref var e = ref _活动[i];
            if (e.种类 != 效果种类.伤害 || !ReferenceEquals(e.对象, target) || e.年龄 >= 合并时长) continue;
            e.数值 = 方法.饱和加(e.数值, amount);
            写(ref e, 数字(0, '-', e.数值));
            return;
        }
        ref var n = ref 开始(效果种类.伤害, at);
        if (Unsafe.IsNullRef(ref n)) return;
        n.对象 = target;
        n.数值 = amount;
        n.颜色 = target.阵营.会移动 ? 规格表[0].颜色 : 我方伤害颜色;
        写(ref n, 数字(0, '-', amount));
    }

    /// <summary>A hit on <paramref name="target"/> missed.</summary>
    public void 未命中(战斗单位 target, Vector2 at)
    {
        for (int i = 0; i < _活动数; i++)
        {
            ref var e = ref _活动[i];
            if (e.种类 == 效果种类.未命中 && ReferenceEquals(e.对象, target) && e.年龄 < 合并时长) return;
        }
        ref var n = ref 开始(效果种类.未命中, at);
        if (Unsafe.IsNullRef(ref n)) return;
        n.对象 = target;
        写(ref n, "未命中");
    }

    public void 治疗(战斗单位 target, int amount, Vector2 at) => 上浮数字(效果种类.治疗, 1, target, amount, at);

    public void 回蓝(战斗单位 target, int amount, Vector2 at) => 上浮数字(效果种类.回蓝, 2, target, amount, at);

    private void 上浮数字(效果种类 kind, int table, 战斗单位 target, int amount, Vector2 at)
    {
        if (amount <= 0) return;
        ref var n = ref 开始(kind, at);
        if (Unsafe.IsNullRef(ref n)) return;
        n.对象 = target;
        写(ref n, 数字(table, '+', amount));
    }

    /// <summary>A shield around a figure of <paramref name="size"/> burst.</summary>
    public void 护盾碎(Vector2 at, Vector2 size)
    {
        if (_图集.护盾碎 == null) return;
        ref var n = ref 开始(效果种类.护盾碎, at);
        if (Unsafe.IsNullRef(ref n)) return;
        n.尺寸 = size;
        n.图!.Sprite = _图集.护盾碎;
    }

    /// <summary>A unit fell: its figure falls over (away from the field's middle) and fades where it stood.</summary>
    public void 倒下(Sprite? figure, Vector2 center, Vector2 size)
    {
        if (figure == null) return;
        ref var n = ref 开始(效果种类.倒下, center);
        if (Unsafe.IsNullRef(ref n)) return;
        n.尺寸 = size;
        n.图!.Sprite = figure;
        n.倒向 = center.X < 0 ? 1 : -1;
    }

    /// <summary>The name of a skill just used, over its caster.</summary>
    public void 技能名(主动技能 skill, Vector2 at)
    {
        ref var n = ref 开始(效果种类.技能名, at);
        if (Unsafe.IsNullRef(ref n)) return;
        n.颜色 = 颜色(skill.颜色);
        写(ref n, skill.名称);
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>Ages every mark by <paramref name="dt"/>: rising, fading, falling; a mark whose time is up goes back to its pool.</summary>
    public void 步进(float dt)
    {
        for (int i = 0; i < _活动数;)
        {
            ref var e = ref _活动[i];
            e.年龄 += dt;
            var 规格值 = 规格表[(int)e.种类];
            float t = e.年龄 / 规格值.时长;
            if (t >= 1)
            {
                结束(i);
                continue;
            }
            摆放(ref e, 规格值, t);
            i++;
        }
    }

    private void 摆放(ref 条目 e, in 规格 规格值, float t)
    {
        switch (e.种类)
        {
            case 效果种类.护盾碎:
            {
                float grow = 1 + 0.5f * t;
                e.控件.SizeDelta = e.尺寸 * grow;
                e.图!.Color = 规格值.颜色.WithAlpha(1 - t);
                break;
            }
            case 效果种类.倒下:
            {
                // Falls over in the first half, then lies and fades.
                float fall = MathF.Min(1, t * 2);
                e.图!.Rotation = e.倒向 * fall * fall * MathF.PI / 2;
                e.控件.AnchoredPosition = e.起点 - new Vector2(0, e.尺寸.Y * 0.25f * fall);
                e.图.Color = Color.White.WithAlpha(t < 0.5f ? 1 : 1 - (t - 0.5f) * 2);
                break;
            }
            default:
            {
                // Rises quickly, then slows; fades over the second half.
                float ease = 1 - (1 - t) * (1 - t);
                e.控件.AnchoredPosition = e.起点 + new Vector2(0, 规格值.上升 * ease);
                float alpha = t < 0.5f ? 1 : 1 - (t - 0.5f) * 2;
                e.字!.Color = e.颜色.WithAlpha(alpha);
                if (e.影 != null) e.影.Color = 影色.WithAlpha(影色.A * alpha);
                break;
            }
        }
    }

    /// <summary>Takes every mark off the field (a new battle, the screen closing).</summary>
    public void 清空()
    {
        while (_活动数 > 0) 结束(_活动数 - 1);
    }

    // ------------------------------------------------------------------ pools

    /// <summary>A new mark of the kind at the place, or a null reference when the kind is at its ceiling.</summary>
    private ref 条目 开始(效果种类 kind, Vector2 at)
    {
        var 规格值 = 规格表[(int)kind];
        if (_数量[(int)kind] >= 规格值.上限 || _层.IsDestroyed) return ref Unsafe.NullRef<条目>();
        if (_活动数 == _活动.Length) Array.Resize(ref _活动, _活动.Length * 2);
        var pool = _池[(int)kind];
        var w = pool.Count > 0 ? pool.Pop() : 新控件(kind, 规格值);
        _数量[(int)kind]++;
        ref var e = ref _活动[_活动数++];
        e = new 条目
        {
            控件 = w, 图 = w.GetComponent<Image>(), 字 = w.GetComponent<Text>(), 影 = w.ChildCount > 0 ? w.GetChild(0).GetComponent<Text>() : null,
            种类 = kind, 起点 = at, 颜色 = 规格值.颜色,
        };
        if (e.图 != null)
        {
            e.图.Rotation = 0;
            e.图.Color = 规格值.颜色;
        }
        if (e.字 != null) e.字.Color = 规格值.颜色;
        w.AnchoredPosition = at;
        w.SetAsLastSibling();
        w.SetActive(true);
        摆放(ref e, 规格值, 0);
        return ref e;
    }

    private Widget 新控件(效果种类 kind, in 规格 规格值)
    {
        var w = new Widget(_engine, 方法.拼接("效果_{0}", kind));
        w.SetParent(_层, keepWorld: false);
        if (规格值.字号 > 0)
        {
            // A dark copy a little below and to the right, so that the text reads over figures and grass alike.
            var size = new Vector2(240, 规格值.字号 * 1.4f);
            var shadow = new Widget(_engine, "影");
            shadow.SetParent(w, keepWorld: false);
            shadow.SizeDelta = size;
            shadow.AnchoredPosition = new Vector2(2, -2);
            shadow.AddComponent(new Text { FontSize = 规格值.字号, Wrap = false, Color = 影色 });
            w.SizeDelta = size;
            w.AddComponent(new Text { FontSize = 规格值.字号, Wrap = false });
        }
        else w.AddComponent(new Image { CatchesHits = false });
        w.SetActive(false);
        return w;
    }

    private static void 写(ref 条目 e, string value)
    {
        e.字!.Value = value;
        if (e.影 != null) e.影.Value = value;
    }

    private void 结束(int i)
    {
        ref var e = ref _活动[i];
        var w = e.控件;
        _数量[(int)e.种类]--;
        if (!w.IsDestroyed)
        {
            w.SetActive(false);
            _池[(int)e.种类].Push(w);
        }
        _活动[i] = _活动[--_活动数];
        _活动[_活动数] = default;
    }

    private readonly Dictionary<string, Color> _颜色 = new(StringComparer.Ordinal);

    /// <summary>A skill's colour field (hex digits) as a colour, read once per text; white when it is not one.</summary>
    private Color 颜色(string hex)
    {
        if (_颜色.TryGetValue(hex, out var c)) return c;
        c = Color.TryParseHtml("#" + hex, out var parsed) ? parsed : Color.White;
        _颜色[hex] = c;
        return c;
    }

    /// <summary>"-12" or "+3", made once per value and kept (up to a few thousand values a kind).</summary>
    private string 数字(int table, char sign, int value)
    {
        var cache = _数字文本[table];
        if (cache.TryGetValue(value, out var s)) return s;
        s = sign + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (cache.Count < 4096) cache[value] = s;
        return s;
    }
}
