/*
 * Measures turning an object graph into NRBF bytes and back, and copying the graph directly in
 * memory, for a whole save and for a single unit. Setup builds the graph once, registers its types
 * in a map and serializes both roots, so the deserializing benchmarks start from ready bytes. The
 * benchmarks that write share one memory stream and rewind it before each use. The nested types at
 * the end exist to give the graph its shape and carry data only.
 */
using BenchmarkDotNet.Attributes;
using Platform.Serialization;

namespace Bench;

/// <summary>
/// Save serializer and deep copier on a synthetic save-shaped graph: 12 map events with 3–6 days of
/// enemy teams, a 30-slot team with 10 units, about 40 unit records shared between the tables.
/// </summary>
[MemoryDiagnoser]
public class SerializerBench
{
    private NrbfTypeMap _map = null!;
    private Save _save = null!;
    private Unit _unit = null!;
    private byte[] _bytes = null!;
    private byte[] _unitBytes = null!;
    private MemoryStream _buffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Ties each nested type, the enum included, to the type name used for it in the serialized
        // data; reading and writing go through this same map.
        _map = new NrbfTypeMap("Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Add<Save>("游戏存档数据").Add<Player>("玩家").Add<Unit>("兵种").Add<ActiveSkill>("主动技能")
            .Add<PassiveSkill>("被动技能").Add<EventRule>("地图事件生成规则").Add<MapEvent>("地图事件").Add<Kind>("类型");
        _save = Build();
        // Slot 0 holds unit 0, whose active skill is null because 0 % 4 == 0, so the unit
        // benchmarks cover one nested object, the passive skill.
        _unit = _save.玩家.队伍[0]!;
        _bytes = NrbfSerializer.Serialize(_save, _map);
        _unitBytes = NrbfSerializer.Serialize(_unit, _map);
        // Twice the size of the serialized save, so the stream need not grow while a benchmark is
        // writing.
        _buffer = new MemoryStream(_bytes.Length * 2);
    }

    [Benchmark]
    public long SerializeSave()
    {
        _buffer.Position = 0;
        NrbfSerializer.Serialize(_buffer, _save, _map);
        // Writing began at 0, so the position is the number of bytes written; returning it also
        // keeps the work from being optimized away.
        return _buffer.Position;
    }

    [Benchmark]
    public object DeserializeSave() => NrbfSerializer.Deserialize(_bytes, _map);

    [Benchmark]
    public object DeepCopySave() => GraphCopier.DeepCopy(_save);

    [Benchmark]
    public object DeepCopyUnit() => GraphCopier.DeepCopy(_unit);

    [Benchmark]
    public object RoundTripUnit()
    {
        _buffer.Position = 0;
        NrbfSerializer.Serialize(_buffer, _unit, _map);
        // Cuts the stream at the end of this write, so that no bytes of a longer earlier one
        // follow. This has to come before the rewind, or the length would become 0.
        _buffer.SetLength(_buffer.Position);
        _buffer.Position = 0;
        return NrbfSerializer.Deserialize(_buffer, _map);
    }

    [Benchmark]
    public object DeserializeUnit() => NrbfSerializer.Deserialize(_unitBytes, _map);

    private static Save Build()
    {
        // The fixed seed picks the same enemies on each run, which keeps results comparable.
        var random = new Random(42);
        var units = new List<Unit>();
        for (int i = 0; i < 40; i++)
        {
            units.Add(new Unit
            {
                编号 = i, 名称 = "兵种" + i, 类型 = (Kind)(i % 3), 攻击 = 100 + i, 防御 = 50, 速度 = 3, 射程 = 1 + i % 3,
                暴击 = 0.1f, 闪避 = 0.05f, 描述 = "描述" + i, 等级 = 1 + i % 10,
                被动技能 = new PassiveSkill { 编号 = i, 名称 = "被动", 数值 = 1.5f, 类型 = Kind.乙, 回合 = 2, 描述 = "被动描述" },
                主动技能 = i % 4 == 0 ? null : new ActiveSkill { 编号 = i, 名称 = "主动", 类型 = Kind.甲, 系数 = 2f, 冷却 = 3, 消耗 = 20, 特效 = "fx", 范围 = 1.5f },
                未招募 = i % 2 == 0, 血量上限 = 1000, 蓝量上限 = 100,
            });
        }

        var team = new Dictionary<int, Unit?>();
        for (int slot = 0; slot < 30; slot++)
        {
            // Slots 0, 3, ... 27 take units 0 to 9, the same objects as in the list; the other 20
            // slots are stored as null.
            team.Add(slot, slot % 3 == 0 ? units[slot / 3] : null);
        }

        var events = new Dictionary<int, MapEvent>();
        // One rule object is shared by all the events, so the graph has repeated references as
        // well as nesting.
        var rule = new EventRule { 地图 = new List<int> { 1, 2, 3 }, 名称 = "规则", 说明 = "说明" };
        for (int e = 0; e < 12; e++)
        {
            var days = new Dictionary<int, Dictionary<Unit, int>>();
            // Event 0 gets 3 days and event 7 gets 3 + 7 % 4 = 6.
            for (int day = 1; day <= 3 + e % 4; day++)
            {
                var enemies = new Dictionary<Unit, int>();
                for (int k = 0; k < 5; k++)
                {
                    // A unit drawn twice in a day keeps its first count, so a day may hold fewer
                    // than five enemies.
                    enemies.TryAdd(units[random.Next(units.Count)], 1 + k);
                }

                days.Add(day, enemies);
            }

            events.Add(e, new MapEvent
            {
                编号 = e, 标题 = "事件" + e, d = rule, 每日敌军 = days,
                敌军列表 = days.Values.SelectMany(d => d.Keys).Distinct().ToList(),
                奖励 = new Dictionary<int, int> { [1] = 100 }, 消耗 = new Dictionary<int, int>(),
                掉落 = new Dictionary<int, List<int>> { [1] = new List<int> { 1, 2 } }, 对话 = new Dictionary<int, List<int>>(),
            });
        }

        return new Save { 玩家 = new Player { 每日奖励可领取时间 = DateTime.Now, 队伍 = team, 地图事件字典 = events, 金币1 = 999 } };
    }

#pragma warning disable CS8618 // plain save-style fields
    public enum Kind { 甲, 乙, 丙 }

    [Serializable]
    public sealed class Save { public Player 玩家; }

    [Serializable]
    public sealed class Player
    {
        public bool 新手指引可触发;
        public bool 新人奖励已领取;
        public DateTime 每日奖励可领取时间;
        public Dictionary<int, Unit?> 队伍;
        public Dictionary<int, MapEvent> 地图事件字典;
        public int 当前接受任务索引;
        public int 已解锁地图;
        public bool 新手指引关卡;
        public int 金币1;
    }

    /// <summary>
    /// Equality is not overridden, so as a dictionary key a unit is compared by reference, and the
    /// tables of a copied graph must be hashed anew for its new units.
    /// </summary>
    [Serializable]
    public sealed class Unit
    {
        public int 编号; public string 名称; public Kind 类型; public int 攻击; public int 防御; public int 速度;
        public int 射程; public float 暴击; public float 闪避; public string 描述; public int 等级;
        public PassiveSkill 被动技能; public ActiveSkill? 主动技能; public bool 未招募; public int 血量上限; public int 蓝量上限;
    }

    [Serializable]
    public sealed class ActiveSkill
    {
        public int 编号; public string 名称; public Kind 类型; public float 系数; public int 冷却; public int 消耗; public string 特效; public float 范围;
    }

    [Serializable]
    public sealed class PassiveSkill { public int 编号; public string 名称; public float 数值; public Kind 类型; public int 回合; public string 描述; }

    [Serializable]
    public sealed class EventRule { public List<int> 地图; public string 名称; public string 说明; }

    [Serializable]
    public sealed class MapEvent
    {
        public int 编号; public string 标题; public EventRule d; public Dictionary<int, Dictionary<Unit, int>> 每日敌军; public List<Unit> 敌军列表;
        public Dictionary<int, int> 奖励; public Dictionary<int, int> 消耗; public Dictionary<int, List<int>> 掉落; public Dictionary<int, List<int>> 对话; public bool 已完成;
    }
#pragma warning restore CS8618
}
