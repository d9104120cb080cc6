using System.Text;
using Platform;

namespace Game;

/// <summary>
/// The map page: the twelve quests as buttons, selectable up to the player's unlock level. Selecting one
/// draws its enemy team and shows its name, difficulty and reward; accepting it opens the battle in place of
/// the map. Built anew after every battle, so its start step alone sets the captions and lock states.
/// </summary>
public class 地图面板 : 面板
{
    public const int 任务数 = 12;
    public const string 待解锁 = "待解锁";
    public const string 详情格式 = "任务名称：{0}\n任务难度：{1}星\n任务奖励：{2}金币";

    /// <summary>Quest number 0 to 11 → its button widget "地图事件{k}".</summary>
    public readonly Dictionary<int, Widget> 大地图事件按钮字典 = new();

    protected override void Start()
    {
        切换面板("地图事件详情面板", false);
        var player = wj;
        for (int k = 0; k < 任务数; k++)
        {
            var name = 方法.拼接("地图事件{0}", k);
            大地图事件按钮字典[k] = 组件<Widget>(name);
            bool open = k <= player.已解锁地图 && player.地图事件字典.ContainsKey(k);
            组件<Button>(name).Interactable = open;
            组件<Text>(方法.拼接("地图事件{0}文本", k)).Value = open ? player.地图事件字典[k].名称 : 待解锁;
            // Optional decorations of the layout: the stars of a quest, shown once it is open.
            if (UI字典.TryGetValue(方法.拼接("地图事件{0}星级", k), out var stars) && stars.GetComponent<Text>() is { } starText)
                starText.Value = open ? new string('★', Math.Clamp(player.地图事件字典[k].难度, 0, 5)) : "";
        }
        组件<Text>("地图事件详情文本").Value = "";
        切换面板("地图事件详情面板接受任务按钮", false);
        音效.单例.开始音乐(音效路径.地图音乐);
    }

    public override void 按钮点击(string v)
    {
        if (v.StartsWith("地图事件", StringComparison.Ordinal) && int.TryParse(v.AsSpan(4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int k)
            && k is >= 0 and < 任务数 && v == 方法.拼接("地图事件{0}", k))
        {
            点击事件(k);
            return;
        }
        switch (v)
        {
            case "地图事件详情面板关闭按钮":
                切换面板("地图事件详情面板", false);
                break;
            case "地图事件详情面板接受任务按钮":
                接受任务();
                break;
        }
    }

    /// <summary>Selects quest n: draws its enemy team (anew on every selection), shows its details, makes it the current quest.</summary>
    public void 点击事件(int n)
    {
        var player = wj;
        if (n > player.已解锁地图 || !player.地图事件字典.TryGetValue(n, out var quest)) return;
        // The layout has no wiring of its own that shows the details panel, so the selection shows it.
        切换面板("地图事件详情面板", true);
        if (!quest.生成敌人队伍) quest.开始生成敌人队伍();
        更新任务面板(quest);
        player.当前接受任务索引 = n;
    }

    public void 更新任务面板(地图事件 d)
    {
        组件<Text>("地图事件详情文本").Value = 方法.拼接(详情格式, d.名称, d.难度, d.奖励);
        切换面板("地图事件详情面板接受任务按钮", true);
    }

    private bool _已接受;

    private void 接受任务()
    {
        // Two presses reaching the button in one frame (the page goes only at the end of it) open one battle.
        if (_已接受 || !wj.地图事件字典.ContainsKey(wj.当前接受任务索引)) return;
        _已接受 = true;
        音效.单例.开始音乐(音效路径.战斗音乐);
        if (打开面板(资源路径.战斗面板, g.Parent ?? g) != null) 销毁();
        else _已接受 = false;
    }
}

/// <summary>
/// The telescope: lists the enemy team of the current quest, day by day. Opens with the animation "显示" of
/// its own widget and closes with "关闭", which removes it. A long list scrolls by dragging.
/// </summary>
public class 望远镜面板 : 面板, IKeyHandler
{
    /// <summary>Esc or the telescope's own key closes it, as its button does.</summary>
    public bool OnKey(Key key)
    {
        if (key is not (Key.Escape or Key.T) || g.IsDestroyPending) return false;
        按钮点击("望远镜确定按钮");
        return true;
    }

    public const string 没有任务 = "现在没有进行中的任务";

    protected override void Start()
    {
        组件<Animator>(g.Name).Play("显示");
        更新望远镜文本();
    }

    public void 更新望远镜文本()
    {
        var text = 组件<Text>("望远镜观察文本");
        text.Value = 生成文本(wj, _行);
        if (UI字典.TryGetValue("望远镜视野", out var view) && view.GetComponent<拖动滚动>() is { } scroll) scroll.内容已变();
    }

    /// <summary>The preview text: every day ("第{0}天"), then one line per unit type with level and count, indented by six ideographic spaces.</summary>
    public static string 生成文本(玩家 player) => 生成文本(player, null);

    /// <summary>The preview text, and in <paramref name="lines"/> (when given) the unit each of its lines names (null for the others).</summary>
    public static string 生成文本(玩家 player, List<兵种?>? lines)
    {
        lines?.Clear();
        if (!player.地图事件字典.TryGetValue(player.当前接受任务索引, out var quest))
        {
            lines?.Add(null);
            return 没有任务;
        }
        var sb = new StringBuilder();
        foreach (var (day, team) in quest.天数_兵种索引_数量_字典)
        {
            sb.Append(方法.拼接("第{0}天\n\n", day));
            lines?.AddRange([null, null]);
            foreach (var (unit, count) in team)
            {
                sb.Append(方法.拼接("　　　　　　{0}({1}级)*{2}\n", unit.名称, unit.等级, count));
                lines?.Add(unit);
            }
            sb.Append("\n\n");
            lines?.AddRange([null, null]);
        }
        return sb.ToString();
    }

    private readonly List<兵种?> _行 = new();

    /// <summary>The line under the bottom band: how to use the list, or the numbers of the enemy last tapped in it.</summary>
    public const string 说明 = "点名单里的敌人看它的数值，名单长时上下拖动";

    /// <summary>What a tap on an enemy's line shows of it: name and level, health, power, defence.</summary>
    public static string 数值文本(兵种 unit) =>
        方法.拼接("{0}({1}级)：血量{2} 战力{3} 防御{4}", unit.名称, unit.等级, unit.血量上限, unit.战力, unit.防御);

    /// <summary>
    /// A tap inside the list at <paramref name="point"/> (reference units): the enemy whose line is under it
    /// has its numbers shown below the list; a tap between the enemies' lines changes nothing.
    /// </summary>
    public void 点选(System.Numerics.Vector2 point)
    {
        if (敌人在(point) is { } unit) 组件<Text>("拖动说明").Value = 数值文本(unit);
    }

    /// <summary>The enemy named by the list's line under the point, or null. Lines are laid out from the text's top.</summary>
    public 兵种? 敌人在(System.Numerics.Vector2 point)
    {
        var text = 组件<Text>("望远镜观察文本");
        float lineHeight = 行高(text);
        if (!(lineHeight > 0)) return null;
        float below = text.Widget.WorldRect.YMax - point.Y;
        if (below < 0) return null;
        int line = (int)(below / lineHeight);
        return line < _行.Count ? _行[line] : null;
    }

    /// <summary>Where the line naming <paramref name="unit"/> first sits (its middle, in reference units), or null.</summary>
    public System.Numerics.Vector2? 行中心(兵种 unit)
    {
        int line = _行.IndexOf(unit);
        return line < 0 ? null : 行中心(line);
    }

    /// <summary>Where the list's line of this index (from 0) sits: its middle, a quarter of the way in.</summary>
    public System.Numerics.Vector2 行中心(int line)
    {
        var text = 组件<Text>("望远镜观察文本");
        var rect = text.Widget.WorldRect;
        return new System.Numerics.Vector2(rect.X + rect.Width / 4, rect.YMax - (line + 0.5f) * 行高(text));
    }

    /// <summary>A line of the list in reference units, as the window draws it: the font size times the line spacing, scaled.</summary>
    private static float 行高(Text text) => text.FontSize * text.LineSpacing * MathF.Abs(text.Widget.WorldScale.Y);

    public override void 按钮点击(string v)
    {
        if (v == "望远镜确定按钮") 组件<Animator>(g.Name).Play("关闭");
    }
}

/// <summary>Passes a tap inside the telescope's list to the panel: the enemy whose line was tapped shows its numbers.</summary>
public class 望远镜点选 : Behaviour, ITapHandler
{
    public void OnTap(PointerEvent e) => Widget.GetComponentInParent<望远镜面板>()?.点选(e.Position);
}

/// <summary>
/// Scrolls a long text inside this widget by dragging: the child named by <c>内容</c> (anchored at the top)
/// grows to the height of its text and moves up and down within it. What scrolls out is hidden by the
/// opaque parts of the layout drawn after it.
/// </summary>
public class 拖动滚动 : Behaviour, IDragBeginHandler, IDragHandler, IScrollHandler
{
    /// <summary>How far one notch of the wheel moves the content.</summary>
    public const float 每格滚动 = 120f;

    /// <summary>The wheel: a notch away from the player shows what lies above.</summary>
    public void OnScroll(float notches)
    {
        _offset -= notches * 每格滚动;
        放置();
    }

    private static readonly string[] 布局参数 = ["内容"];

    /// <summary>"内容": the name of the text widget scrolled.</summary>
    public override IReadOnlyCollection<string> LayoutParameters => 布局参数;

    private Widget? _content;
    private Text? _text;
    private float _offset;

    protected override void Awake()
    {
        string name = Parameters.TryGetValue("内容", out var n) ? n : "";
        _content = Widget.FindDescendant(name);
        _text = _content?.GetComponent<Text>();
    }

    /// <summary>The text changed: its height is measured again and the view goes back to the top.</summary>
    public void 内容已变()
    {
        if (_content == null || _text == null) return;
        int lines = 1;
        foreach (var c in _text.Value) if (c == '\n') lines++;
        float height = lines * _text.FontSize * _text.LineSpacing + _text.FontSize;
        _content.SizeDelta = new System.Numerics.Vector2(_content.SizeDelta.X, Math.Max(Widget.Size.Y, height));
        _offset = 0;
        放置();
    }

    public void OnDragBegin(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        _offset += e.Delta.Y;
        放置();
    }

    /// <summary>How far the content can move up: its height beyond the view.</summary>
    public float 最大偏移 => _content == null ? 0 : Math.Max(0, _content.Size.Y - Widget.Size.Y);

    public float 偏移 => _offset;

    private void 放置()
    {
        if (_content == null) return;
        _offset = Math.Clamp(_offset, 0, 最大偏移);
        _content.AnchoredPosition = new System.Numerics.Vector2(_content.AnchoredPosition.X, _offset);
    }
}
