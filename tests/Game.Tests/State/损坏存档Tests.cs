using Game.Tests.Support;
using Platform.Serialization;

namespace Game.Tests.State;

/// <summary>
/// Damaged saves, each a small edit of a real save that the reader decodes fine: those that break what the
/// game relies on are refused like an unreadable file (and the temporary file is read instead); those the
/// game can run are taken. Whatever is taken must survive the game's own operations.
/// </summary>
public class 损坏存档Tests : IDisposable
{
    private readonly 游戏测试环境 _env = new();

    public 损坏存档Tests() => 资源.单例.载入数据();

    public void Dispose() => _env.Dispose();

    private static 地图事件 任务(玩家 p, int k) => p.地图事件字典[k];

    public static TheoryData<string, bool> 改动 => new()
    {
        // name of the edit (see 改), whether the edited save is still taken
        { "没有玩家", false },
        { "队伍为空", false },
        { "队伍少一格", false },
        { "队伍格子编号不对", false },
        { "队伍里的兵种没有被动技能", false },
        { "队伍里的兵种种族未知", false },
        { "队伍里的兵种蓄魔速度NaN", false },
        { "队伍里的主动技能类型未知", false },
        { "任务表为空", false },
        { "少一个任务", false },
        { "任务没有规则", false },
        { "任务规则种族列表为空", false },
        { "任务规则种族未知", false },
        { "任务规则价值范围颠倒", false },
        { "任务每日预算过大", false },
        { "任务天数过大", false },
        { "任务没有候选兵种", false },
        { "候选兵种列表为空", false },
        { "候选兵种价格为零", false },
        { "候选兵种等级不在等级表", false },
        { "每日队伍数量为零", false },
        { "每日队伍天数越界", false },
        { "接受的任务不存在", false },
        { "已解锁地图为负", false },
        { "任务名称为空", false },
        { "名称字典有空列表", false },
        // what the game can run is kept
        { "金币为负", true },
        { "兵种受了伤", true },
        { "候选兵种不在兵种表", true },
        { "名称字典与候选不符", true },
        { "等级抽取次数被改", true },
    };

    private static void 改(游戏存档数据 root, string edit)
    {
        var p = root.玩家;
        var unit = p.队伍[0]!;
        var e = 任务(p, 3);
        switch (edit)
        {
            case "没有玩家": root.玩家 = null!; break;
            case "队伍为空": p.队伍 = null!; break;
            case "队伍少一格": p.队伍.Remove(29); break;
            case "队伍格子编号不对": p.队伍.Remove(29); p.队伍[30] = null; break;
            case "队伍里的兵种没有被动技能": unit.被动技能 = null!; break;
            case "队伍里的兵种种族未知": unit.种族 = (种族)99; break;
            case "队伍里的兵种蓄魔速度NaN": unit.蓄魔速度 = float.NaN; break;
            case "队伍里的主动技能类型未知": p.队伍.Values.First(u => u?.主动技能 != null)!.主动技能!.类型 = (主动技能类型)42; break;
            case "任务表为空": p.地图事件字典 = null!; break;
            case "少一个任务": p.地图事件字典.Remove(11); break;
            case "任务没有规则": e.d = null!; break;
            case "任务规则种族列表为空": e.d = new 地图事件生成规则 { 名称 = "x", 队伍生成价值范围 = "1-2", 队伍生成价值最小值 = 1, 队伍生成价值最大值 = 2 }; break;
            case "任务规则种族未知": e.d = new 地图事件生成规则(3, "x", 2, 1, "6,77", "1-2"); break;
            case "任务规则价值范围颠倒": e.d = new 地图事件生成规则(3, "x", 2, 1, "6", "9-2"); break;
            case "任务每日预算过大": e.d = new 地图事件生成规则(3, "x", 2, 1, "6", "1-900000000"); break;
            case "任务天数过大": e.天数 = 2_000_000_000; e.难度 = 1_999_999_999; break;
            case "任务没有候选兵种": e.队伍可出现兵种列表 = null!; break;
            case "候选兵种列表为空": e.队伍可出现兵种列表.Clear(); break;
            case "候选兵种价格为零": e.队伍可出现兵种列表[0].价格 = 0; break;
            case "候选兵种等级不在等级表": e.兵种等级_数量_字典.Remove(e.队伍可出现兵种列表[^1].等级); break;
            case "每日队伍数量为零": { var day = e.天数_兵种索引_数量_字典[1]; day[day.Keys.First()] = 0; break; }
            case "每日队伍天数越界": e.天数_兵种索引_数量_字典[9] = new Dictionary<兵种, int>(); break;
            case "接受的任务不存在": p.当前接受任务索引 = 40; break;
            case "已解锁地图为负": p.已解锁地图 = -3; break;
            case "任务名称为空": e.名称 = null!; break;
            case "名称字典有空列表": e.名称字典[1] = null!; break;
            case "金币为负": p.金币1 = -50; break;
            case "兵种受了伤": unit.血量 = 1; break;
            case "候选兵种不在兵种表": e.队伍可出现兵种列表[0] = 方法.深拷贝(e.队伍可出现兵种列表[0]); e.队伍可出现兵种列表[0].索引 = 424242; break;
            case "名称字典与候选不符": e.名称字典.Clear(); e.价格字典[99] = new List<int> { 1 }; break;
            case "等级抽取次数被改": foreach (var level in e.兵种等级_数量_字典.Keys) e.兵种等级_数量_字典[level] = 0; break;
            default: throw new ArgumentException(edit);
        }
    }

    [Theory]
    [MemberData(nameof(改动))]
    public void An_edited_save_is_taken_only_when_the_game_can_run_it(string edit, bool taken)
    {
        var 档 = 存档.单例;
        var root = 真实存档.进行中();
        Assert.True(档.进行存档()); // both files: gold 4321
        root = 真实存档.进行中();
        root.玩家.金币1 = 1111;
        改(root, edit);
        File.WriteAllBytes(档.正式存档路径, NrbfSerializer.Serialize(root, 存档类型.映射));
        资源.单例.cd = null;

        档.读取存档();

        Assert.Equal(taken ? (edit == "金币为负" ? -50 : 1111) : 4321, 资源.单例.玩家.金币);
        存档模糊Tests.玩一遍(资源.单例.cd!);
    }
}
