using Game;

namespace Simulate;

/// <summary>
/// What a player knows about the units: the kinds whose details it has tapped (an enemy on the field, a
/// card on the row), remembered for the rest of the campaign, and the enemies whose health, power and
/// defence a wide window's side panel or a tap on the telescope's list has shown (<see cref="Sketch"/>). A
/// kind it has not seen is taken for one of its level: the sturdiest known enemy of that level, or else the
/// average human unit of that level, standing off at a shooter's distance to be safe. With
/// <see cref="ReadsTables"/> it knows every record.
/// </summary>
public sealed class Intel
{
    /// <summary>Where a kind not yet seen is expected to stand off: as far as the enemies' shooters do.</summary>
    public const int GuessedReach = 300;

    private readonly Dictionary<string, 兵种> _known = new();
    private readonly Dictionary<string, 兵种> _sketched = new();
    private readonly Dictionary<(string, int), 兵种> _guesses = new();

    public bool ReadsTables { get; init; }

    /// <summary>Grows with every kind whose details or numbers have been read.</summary>
    public int Learned => _known.Count + _sketched.Count;

    /// <summary>Whether the kind's numbers are known, from its details or from the side panel or the telescope.</summary>
    public bool Knows(兵种 u) => KnowsName(u.名称);

    /// <summary>Whether the numbers of the kind of this name are known.</summary>
    public bool KnowsName(string name) => ReadsTables || _known.ContainsKey(name) || _sketched.ContainsKey(name);

    /// <summary>Whether the kind's details have been read (its skills and reach as well as its numbers).</summary>
    public bool HasDetails(兵种 u) => ReadsTables || _known.ContainsKey(u.名称);

    /// <summary>
    /// Notes an enemy kind as the side panel or the telescope shows it: what would be guessed for its name and level, with the
    /// health, power and defence shown. Its details, once tapped, take over.
    /// </summary>
    public void Sketch(string name, int level, int health, int power, int defence)
    {
        if (_known.ContainsKey(name) || _sketched.TryGetValue(name, out var had) && had.血量上限 == health && had.战力 == power && had.防御 == defence) return;
        var copy = 方法.深拷贝(Guess(name, level));
        copy.名称 = name;
        copy.等级 = level;
        copy.血量 = copy.血量上限 = health;
        copy.战力 = power;
        copy.防御 = defence;
        _sketched[name] = copy;
        _guesses.Clear();
    }

    /// <summary>Remembers the kind as its detail panel showed it (at full health and mana).</summary>
    public void Learn(兵种 u)
    {
        if (_known.ContainsKey(u.名称)) return;
        var copy = 方法.深拷贝(u);
        copy.血量 = copy.血量上限;
        copy.蓝量 = copy.蓝量上限;
        _known[u.名称] = copy;
        _guesses.Clear();
    }

    /// <summary>What the player takes a unit it sees (on the field or on a card) to be.</summary>
    public 兵种 Judge(兵种 seen) => ReadsTables ? seen : Judge(seen.名称, seen.等级);

    /// <summary>What the player takes a kind named on the telescope to be.</summary>
    public 兵种 Judge(string name, int level)
    {
        if (_known.TryGetValue(name, out var k)) return k;
        if (_sketched.TryGetValue(name, out var s)) return s;
        if (_guesses.TryGetValue((name, level), out var g)) return g;
        return _guesses[(name, level)] = Guess(name, level);
    }

    private 兵种 Guess(string name, int level)
    {
        var sameLevel = _known.Values.Where(u => u.种族 != 种族.人族 && u.等级 == level).OrderByDescending(u => u.血量上限).FirstOrDefault();
        if (sameLevel != null)
        {
            var copy = 方法.深拷贝(sameLevel);
            copy.名称 = name;
            return copy;
        }
        var humans = 资源.单例.单位数据.兵种字典.Values.Where(u => u.种族 == 种族.人族).ToList();
        int nearest = humans.MinBy(u => Math.Abs(u.等级 - level))!.等级;
        var peers = humans.Where(u => u.等级 == nearest).ToList();
        int health = (int)peers.Average(u => u.血量上限);
        return new 兵种
        {
            名称 = name, 等级 = level, 种族 = 种族.人族,
            血量 = health, 血量上限 = health,
            战力 = (int)peers.Average(u => u.战力),
            防御 = (int)peers.Average(u => u.防御),
            被动技能 = new 被动技能
            {
                名称 = "?", 技能强度 = 1, 技能范围 = GuessedReach,
                技能间隔 = peers.Average(u => u.被动技能.技能间隔),
            },
        };
    }

    /// <summary>The telescope's lines as the player reads them: each day's team of judged kinds.</summary>
    public Dictionary<int, Dictionary<兵种, int>> Preview(IEnumerable<(int Day, string Name, int Level, int Count)> lines)
    {
        var days = new Dictionary<int, Dictionary<兵种, int>>();
        foreach (var (day, name, level, count) in lines)
        {
            if (!days.TryGetValue(day, out var team)) days[day] = team = new Dictionary<兵种, int>(ReferenceEqualityComparer.Instance);
            var u = Judge(name, level);
            team[u] = team.GetValueOrDefault(u) + count;
        }
        return days;
    }
}
