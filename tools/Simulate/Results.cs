using System.Text.Json;
using System.Text.Json.Serialization;

namespace Simulate;

/// <summary>One battle as the simulator saw it.</summary>
public sealed class BattleResult
{
    public string Bot { get; set; } = "";
    public int Seed { get; set; }
    public int Quest { get; set; }
    public int Attempt { get; set; }
    public bool Won { get; set; }
    /// <summary>Neither side had won when the time limit (the quest's days plus two minutes) ran out.</summary>
    public bool Stalled { get; set; }
    /// <summary>Given up while the bot held the battle waiting (paused) for too many frames, its own clock still within the limit.</summary>
    public bool WaitedOut { get; set; }
    public int GoldBefore { get; set; }
    public int GoldAfter { get; set; }
    public int SpentOnUnits { get; set; }
    public int SpentOnRefreshes { get; set; }
    public int Loot { get; set; }
    public int Reward { get; set; }
    public int DaysCalled { get; set; }
    public int Days { get; set; }
    public int Enemies { get; set; }
    /// <summary>What the quest's enemies of every day cost to buy (the telescope's waves at their prices).</summary>
    public long EnemyValue { get; set; }
    public int Slain { get; set; }
    public int PeakEnemies { get; set; }
    public int PeakProjectiles { get; set; }
    public List<int> Levels { get; set; } = new();
    /// <summary>The keys of the units bought, in order.</summary>
    public List<int> Kinds { get; set; } = new();
    public int Taps { get; set; }
    public int Drags { get; set; }
    /// <summary>A won quest played again for its gold after a loss.</summary>
    public bool Replay { get; set; }
    public int UnitsLost { get; set; }
    public double WallSeconds { get; set; }
    public double SimSeconds { get; set; }
    /// <summary>Uses of each active skill type, both sides (index: the type's value, 1 to 9).</summary>
    public int[] SkillUses { get; set; } = new int[10];
    /// <summary>The enemies' uses of each active skill type.</summary>
    public int[] EnemySkillUses { get; set; } = new int[10];
    public int Shots { get; set; }
    public int Hits { get; set; }
    public int Misses { get; set; }
    public int ShieldBlocks { get; set; }
    public int StatusesGiven { get; set; }
    public int Healed { get; set; }
    public int ManaRestored { get; set; }
    /// <summary>When the battle stalled: the units of both sides still standing (name × count).</summary>
    public string? LeftStanding { get; set; }
    /// <summary>When the battle was still running a minute before the time limit: the units of both sides standing then.</summary>
    public string? LateStanding { get; set; }
}

/// <summary>A whole campaign, or a set of single-battle probes, of one bot and one seed.</summary>
public sealed class CampaignResult
{
    public string Kind { get; set; } = "campaign";
    public string Bot { get; set; } = "";
    public int Seed { get; set; }
    /// <summary>Every quest from 0 to 11 was won.</summary>
    public bool Finished { get; set; }
    /// <summary>The quest the campaign stopped at (12 when finished).</summary>
    public int Reached { get; set; }
    public int FinalGold { get; set; }
    /// <summary>Daily rewards a recovering player took because it had not the gold for one unit.</summary>
    public int DailyRewards { get; set; }
    public double WallSeconds { get; set; }
    public double SimSeconds { get; set; }
    public List<BattleResult> Battles { get; set; } = new();
}

public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        WriteIndented = false,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T Read<T>(string text) => JsonSerializer.Deserialize<T>(text, Options)
        ?? throw new InvalidDataException("空的结果");
}
