using System.Numerics;
using System.Text;
using Platform;

namespace Game;

/// <summary>
/// The room a wide window leaves beside the battle, put to use: on the left what the telescope shows, kept up
/// to date with the days (<see cref="敌情文本"/>); on the right the details of the card or unit the player last
/// tapped or pointed at (<see cref="选中"/>), the numbers of the unit detail panel as they were at that moment. The two panels are top-level
/// widgets of the side areas (<see cref="ScreenArea"/>), shown while the room is at least <see cref="最小宽度"/>
/// wide and scaled up with it, made with the battle's start and removed with the battle. They only show: the
/// battle goes on under them, and they take the pointer only beside the screen (the enemy list scrolls by
/// dragging).
/// </summary>
public sealed class 战场侧栏 : Behaviour
{
    /// <summary>The narrowest room the panels are shown in, in reference units.</summary>
    public const float 最小宽度 = 360f;

    /// <summary>The panels' own width at scale 1; a wider room scales them up, to at most <see cref="最大缩放"/>.</summary>
    public const float 设计宽度 = 600f;

    public const float 最大缩放 = 1.6f;

    public const string 敌情模板 = "敌情侧栏", 详情模板 = "详情侧栏";

    private 战场场景? _场景;
    private Widget? _敌情, _详情;
    private Text? _敌情文本, _天数文本, _信息, _被动名, _被动介绍, _主动名, _主动介绍;
    private Widget? _空, _内容;
    private 拖动滚动? _滚动;
    private float _已布置宽度 = -1;
    private int _已显示天数 = -1;
    private 地图事件? _已显示任务;
    private 兵种? _已显示单位;
    private bool _待刷新;
    private Widget? _上次指向;
    private Action<兵种>? _点选;

    /// <summary>The left panel (the coming enemies), once made.</summary>
    public Widget? 敌情面板 => _敌情;

    /// <summary>The right panel (the selected unit's details), once made.</summary>
    public Widget? 详情面板 => _详情;

    /// <summary>Both panels are up.</summary>
    public bool 显示中 => _敌情 is { ActiveSelf: true } && _详情 is { ActiveSelf: true };

    /// <summary>The record whose details the right panel shows: the last card or unit tapped or pointed at, or none yet.</summary>
    public 兵种? 选中 { get; private set; }

    protected override void Start()
    {
        _场景 = Widget.GetComponent<战场场景>();
        _敌情 = 新建(敌情模板, ScreenArea.Left);
        _详情 = 新建(详情模板, ScreenArea.Right);
        _敌情文本 = 文字(_敌情, "侧栏敌情文本");
        _天数文本 = 文字(_敌情, "侧栏敌情天数");
        _滚动 = _敌情.FindDescendant("侧栏敌情视野")?.GetComponent<拖动滚动>();
        _信息 = 文字(_详情, "侧栏单位信息文本");
        _被动名 = 文字(_详情, "侧栏被动技能名称");
        _被动介绍 = 文字(_详情, "侧栏被动技能信息");
        _主动名 = 文字(_详情, "侧栏主动技能名称");
        _主动介绍 = 文字(_详情, "侧栏主动技能信息");
        _空 = _详情.FindDescendant("侧栏详情空");
        _内容 = _详情.FindDescendant("侧栏详情内容");
        _内容?.SetActive(false);
        // A tap shows the details in the detail panel; the side shows the same unit.
        _点选 = 选择;
        事件.单例.添加事件("兵种详情", _点选);
        布置();
    }

    private Widget 新建(string path, ScreenArea area)
    {
        var w = 加载.单例.实例(path, null);
        w.Area = area;
        w.AnchorMin = w.AnchorMax = w.Pivot = new Vector2(0.5f, 0.5f);
        w.AnchoredPosition = Vector2.Zero;
        w.SetActive(false);
        return w;
    }

    private static Text 文字(Widget panel, string name) =>
        panel.FindDescendant(name)?.GetComponent<Text>()
        ?? throw new InvalidOperationException($"布局 \"{panel.Name}\" 中没有名为 \"{name}\" 的文字");

    protected override void Update()
    {
        布置();
        if (!显示中) return;
        跟随指向();
        更新敌情();
        更新详情();
    }

    /// <summary>Shows the panels when the room is enough, each filling its side, laid out at least as wide as the
    /// design wants and scaled to the room; a look at the room when it has not changed.</summary>
    private void 布置()
    {
        float room = Engine.SideWidth;
        if (room == _已布置宽度 || _敌情 == null || _详情 == null) return;
        _已布置宽度 = room;
        bool shown = room >= 最小宽度;
        if (shown)
        {
            float scale = Math.Clamp(room / 设计宽度, 1f, 最大缩放);
            var size = new Vector2(room / scale, Platform.Engine.ReferenceSize.Y / scale);
            foreach (var w in new[] { _敌情, _详情 })
            {
                w.LocalScale = new Vector2(scale, scale);
                w.SizeDelta = size;
            }
        }
        if (shown && !_敌情.ActiveSelf)
        {
            // Shown again: what changed meanwhile is written anew.
            _已显示天数 = -1;
            _已显示单位 = null;
        }
        _敌情.SetActive(shown);
        _详情.SetActive(shown);
    }

    /// <summary>The details of a unit as they are now, shown until it is tapped or pointed at again, or another one is.</summary>
    private void 选择(兵种 b)
    {
        选中 = b;
        _待刷新 = true;
    }

    /// <summary>A card, a cell with a unit, or a unit on the field the pointer comes onto becomes the selection.</summary>
    private void 跟随指向()
    {
        var w = Engine.Input.HoverTarget;
        if (w == _上次指向) return;
        _上次指向 = w;
        if (w != null && 记录(w) is { } b) 选择(b);
    }

    private static 兵种? 记录(Widget w)
    {
        if (w.GetComponent<可招募兵种脚本>() is { v: { } offer }) return offer;
        if (w.GetComponent<战场玩家单位>() is { } ours) return ours.b;
        if (w.GetComponent<战场敌人单位>() is { } theirs) return theirs.b;
        if (w.Tag == 战场场景.格子tag && w.GetComponent<格子索引>() is { } cell
            && 资源.单例.玩家.队伍.TryGetValue(cell.索引, out var standing)) return standing;
        return null;
    }

    private void 更新敌情()
    {
        var quest = _场景?.任务;
        int day = _场景?.当前天数 ?? 0;
        if (quest == null || (quest == _已显示任务 && day == _已显示天数)) return;
        _已显示任务 = quest;
        _已显示天数 = day;
        _天数文本!.Value = day == 0 ? 方法.拼接("共{0}天，第1天即将开始", quest.天数) : 方法.拼接("第{0}天 / 共{1}天", day, quest.天数);
        _敌情文本!.Value = 敌情文本(quest, day);
        _滚动?.内容已变();
    }

    /// <summary>
    /// The preview of the days from <paramref name="当前天数"/> on (from the first before it has begun): each day,
    /// then one line per unit type with its level and count, as the telescope lists them, and under it the numbers
    /// a player weighs an army against (<see cref="数值行"/>). The day under way is marked.
    /// </summary>
    public static string 敌情文本(地图事件 quest, int 当前天数)
    {
        var sb = new StringBuilder();
        foreach (var (day, team) in quest.天数_兵种索引_数量_字典)
        {
            if (day < 当前天数) continue;
            sb.Append(day == 当前天数 ? 方法.拼接("第{0}天（正在进行）\n", day) : 方法.拼接("第{0}天\n", day));
            foreach (var (unit, count) in team)
            {
                sb.Append(方法.拼接("　　{0}({1}级)*{2}\n", unit.名称, unit.等级, count));
                sb.Append(数值行(unit)).Append('\n');
            }
            sb.Append('\n');
        }
        return sb.Length == 0 ? "没有要来的敌人了" : sb.ToString();
    }

    /// <summary>
    /// An enemy's numbers in the preview, dimmer than its name: health, power and defence, as the unit detail
    /// panel shows them. The wide window has the room; the telescope keeps to names and counts. At the list's
    /// size the line holds three-digit numbers without wrapping.
    /// </summary>
    public static string 数值行(兵种 unit) =>
        方法.拼接("<color=#7A5C33>　　　血量{0} 战力{1} 防御{2}</color>", unit.血量上限, unit.战力, unit.防御);

    /// <summary>The selection's numbers, written when it is made (not every frame: a still pointer costs nothing).</summary>
    private void 更新详情()
    {
        var b = 选中;
        if (b == null || (!_待刷新 && b == _已显示单位)) return;
        _待刷新 = false;
        _已显示单位 = b;
        _信息!.Value = 招募栏.单位信息(b);
        _被动名!.Value = b.被动技能.名称;
        _被动介绍!.Value = b.被动技能.技能介绍;
        var (name, about) = 招募栏.主动技能文字(b);
        _主动名!.Value = name;
        _主动介绍!.Value = about;
        _空?.SetActive(false);
        _内容?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (_点选 != null) 事件.单例.移除事件("兵种详情", _点选);
        _敌情?.Destroy();
        _详情?.Destroy();
    }
}
