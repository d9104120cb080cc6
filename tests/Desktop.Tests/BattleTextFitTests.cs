using Desktop.Tests.Support;
using Game;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// Every text of the battle screen, in every state a player meets it in and at every scale a window can give it:
/// none breaks onto a line its widget was not made for and none runs out of its widget. Measured with the
/// shipped fonts as the window lays them out (<see cref="TextFit"/>); the screen is the one the program opens,
/// set up by the headless engine through the game's own calls.
/// </summary>
public sealed class BattleTextFitTests
{
    /// <summary>Windows a player may well use: the sizes where the bottom line's label once broke, the smallest
    /// window, common phone-like and desktop sizes, landscape ones.</summary>
    private static readonly (int W, int H)[] Windows =
    {
        (564, 1128), (565, 1130), (566, 1132), (567, 1134), (568, 1136), (569, 1138), (570, 1140), (566, 1200),
        (400, 800), (450, 900), (540, 1080), (720, 1440), (1080, 2160), (1440, 2880), (2160, 4320),
        (1280, 800), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    /// <summary>
    /// Every scale a window of at least 400 x 800 can give the screen, up to a 4K screen turned upright: the scale
    /// is the smaller of width / 1080 and height / 2160, so a landscape window of each whole height from 800 to
    /// 4320 meets them all (a portrait window w wide at 1:2 has the scale of height 2w).
    /// </summary>
    private static IEnumerable<(string Window, Letterbox Box)> 窗口()
    {
        foreach (var (w, h) in Windows) yield return ($"{w}x{h}", Letterbox.Fit(w, h));
        for (int h = 800; h <= 4320; h++) yield return ($"{h * 2}x{h}", Letterbox.Fit(h * 2, h));
    }

    public static TheoryData<string> Screens => new() { "开局", "刷新档位", "卡牌", "兵种详情", "最后一天", "撤退确认", "胜利结算", "越线结算", "撤退结算", "提示" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_text_of_the_battle_screen_breaks_where_it_is_not_meant_to_or_runs_out_of_its_widget(string screen)
    {
        using var fit = new TextFit();
        var boxes = 窗口().ToList();
        var faults = new Dictionary<string, List<string>>();
        int texts = 0;
        // The whole screen, or the one part of it that changed.
        void Check(string moment, Engine engine, Widget? part)
        {
            foreach (var (window, box) in boxes)
                foreach (var f in part == null ? fit.Measure(engine, box) : fit.Measure(part, box))
                {
                    texts++;
                    if (!f.WrapsUnmeant && !f.Overflows) continue;
                    string key = $"{moment}: {(f.WrapsUnmeant ? "意外换行" : "超出控件")} \"{f.Widget}\" \"{f.Value.Replace("\n", "\\n")}\"";
                    if (!faults.TryGetValue(key, out var at)) faults[key] = at = new List<string>();
                    if (at.Count < 6) at.Add($"{window} {f}");
                }
        }
        using var screenRun = new 战斗画面();
        screenRun.布置(screen, Check);
        Assert.True(texts > 1000, $"只量了 {texts} 段文字");
        Assert.True(faults.Count == 0,
            string.Join("\n", faults.Select(kv => kv.Key + "\n    " + string.Join("\n    ", kv.Value))));
    }

    /// <summary>The battle screen as the program opens it, brought into the states a player meets.</summary>
    private sealed class 战斗画面 : IDisposable
    {
        private readonly GameHost _host = new(Path.Combine(AppContext.BaseDirectory, "resources"), scripts: DesktopScripts.Registry, seed: 7);
        private 战场场景 _s = null!;

        private static 单位数据 表 => 资源.单例.单位数据;

        private static 玩家 玩家 => 资源.单例.玩家;

        private void 开战(int quest, int gold)
        {
            _s = 战斗入口.开战(_host.Engine, quest, gold);
            _host.Tick();
        }

        /// <summary>The quest with the most enemies (every quest's teams drawn): the largest numbers a battle shows.</summary>
        private static 地图事件 最大任务()
        {
            战斗入口.准备共享状态();
            foreach (var q in 玩家.地图事件字典.Values) q.开始生成敌人队伍();
            return 玩家.地图事件字典.Values.MaxBy(q => q.敌人总数)!;
        }

        private static IEnumerable<兵种> 人族 => 表.兵种字典.Values.Where(u => u.种族 == 种族.人族);

        private static IEnumerable<兵种> 敌人 => 表.兵种字典.Values.Where(u => u.种族 != 种族.人族);

        public void 布置(string screen, Action<string, Engine, Widget?> check)
        {
            var e = _host.Engine;
            switch (screen)
            {
                case "开局":
                    开战(0, 0);
                    check("开局", e, null);
                    // The counter and the gold at their largest (gold stops at the largest amount).
                    var big = 最大任务();
                    开战(big.索引, int.MaxValue);
                    check("最多敌人", e, null);
                    break;
                case "刷新档位":
                    开战(0, 0);
                    for (int level = 0; level < 5; level++)
                    {
                        check($"档位{level}", e, null);
                        _host.Tap(_s.组件<Widget>("下一个刷新类型按钮"));
                    }
                    break;
                case "卡牌":
                    开战(0, 0);
                    var humans = 人族.ToList();
                    for (int i = 0; i < humans.Count; i += 5)
                    {
                        var offers = 资源.单例.招募数据.可招募兵种字典;
                        offers.Clear();
                        for (int k = 0; k < 5; k++) offers[k] = 方法.深拷贝(humans[(i + k) % humans.Count]);
                        _s.初始化招募单位列表();
                        _host.Tick();
                        check($"卡牌 {string.Join("、", offers.Values.Select(o => o.名称))}", e, _s.组件<Widget>("刷新可放置单位容器"));
                    }
                    break;
                case "兵种详情":
                    开战(0, 0);
                    foreach (var unit in 表.兵种字典.Values)
                    {
                        _s.兵种详情(方法.深拷贝(unit));
                        _host.Tick();
                        check($"详情 {unit.名称}", e, _s.组件<Widget>("兵种详情面板"));
                    }
                    break;
                case "最后一天":
                    战斗入口.准备共享状态();
                    var days = 玩家.地图事件字典.Values.MaxBy(q => q.天数)!;
                    开战(days.索引, 0);
                    for (int d = 0; d < days.天数; d++) _host.Tap(_s.组件<Widget>("加速按钮"));
                    check($"最后一天 ({days.天数} 天)", e, null);
                    break;
                case "撤退确认":
                    开战(0, 0);
                    _host.Tap(_s.组件<Widget>("撤退按钮"));
                    check("撤退确认", e, null);
                    break;
                case "胜利结算":
                case "越线结算":
                case "撤退结算":
                    结算(screen, check);
                    break;
                case "提示":
                    开战(0, 0);
                    foreach (var hint in new[] { "你的金币不足", "该位置已有人", "你的余额不足" })
                    {
                        提示消息.拒绝(hint);
                        _host.Tick();
                        check($"提示 {hint}", e, null);
                    }
                    break;
                default:
                    throw new ArgumentException(screen);
            }
        }

        /// <summary>
        /// The settlement at its fullest: the quest with the most enemies, the five units of the longest names with
        /// the most damage and kills a battle of it can give, the loot of all its enemies, and for a defeat the
        /// enemy of the longest name on the last day.
        /// </summary>
        private void 结算(string screen, Action<string, Engine, Widget?> check)
        {
            var quest = 最大任务();
            var enemies = quest.天数_兵种索引_数量_字典.Values.SelectMany(t => t).ToList();
            int health = enemies.Sum(t => t.Key.血量上限 * t.Value);
            int loot = enemies.Sum(t => (int)MathF.Floor(t.Key.价格 * 战场模拟.战利品比例) * t.Value);
            开战(quest.索引, 0);
            资源.单例.本轮怪物战利品 = loot;
            // The report, read from events of units numbered as a battle numbers them.
            var numbering = new 战场模拟(new 战斗随机源(new SystemRandomSource(1)));
            战斗单位 Join(兵种 b, 阵营 side)
            {
                var u = new 战斗单位(side);
                u.初始化(方法.深拷贝(b));
                numbering.加入(u);
                return u;
            }
            var foe = Join(敌人.MaxBy(u => u.名称.Length)!, 阵营.敌人);
            int rank = 0;
            foreach (var b in 人族.OrderByDescending(u => u.名称.Length).Take(战场场景.战绩名额))
            {
                var u = Join(b, 阵营.玩家);
                // Each as many as one unit could have at most, so that every column is tried at its widest.
                _s.战报.记录(new 战斗事件(战斗事件类型.命中, u, foe, health - rank), quest.天数);
                for (int k = 0; k < quest.敌人总数 - rank; k++) _s.战报.记录(new 战斗事件(战斗事件类型.阵亡, u, foe), quest.天数);
                rank++;
            }
            for (int k = 0; k < 30; k++) _s.战报.记录(new 战斗事件(战斗事件类型.阵亡, foe, Join(人族.First(), 阵营.玩家)), quest.天数);
            while (_s.当前天数 < quest.天数) _host.Tap(_s.组件<Widget>("加速按钮"));
            switch (screen)
            {
                case "胜利结算":
                    _s.战斗胜利();
                    break;
                case "越线结算":
                    _s.战报.记录(new 战斗事件(战斗事件类型.失败, foe), quest.天数);
                    _s.战斗失败();
                    break;
                default:
                    _s.战斗失败();
                    break;
            }
            _host.Tick();
            check(screen, _host.Engine, null);
        }

        public void Dispose() => _host.Dispose();
    }
}
