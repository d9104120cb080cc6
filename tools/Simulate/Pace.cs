namespace Simulate;

/// <summary>
/// How quickly a player's hand moves: the game time every action costs before the next one can begin. The
/// frame loop keeps running meanwhile, so the battle goes on (faster at a higher game speed, not at all
/// while paused) as it does while a person drags a card across the screen.
/// </summary>
public sealed record Pace(string Name, double TapSeconds, double DragSeconds, double TelescopeSeconds)
{
    /// <summary>The bots' own pace: the next action the frame after the last.</summary>
    public static readonly Pace Bot = new("bot", 0, 0, 0);

    /// <summary>A person's pace: a tap half a second, a drag a second, reading the telescope three seconds.</summary>
    public static readonly Pace Person = new("person", 0.5, 1, 3);

    public static Pace Named(string name) => name switch
    {
        "bot" => Bot,
        "person" => Person,
        _ => throw new OptionException($"没有名为 \"{name}\" 的节奏 (bot, person)"),
    };
}

/// <summary>How a bot plays beside what it decides: its pace, whether it pauses to shop, the game speed, what it may know.</summary>
public sealed record Hands
{
    public Pace Pace { get; init; } = Pace.Person;

    /// <summary>Pauses the battle while it buys and places, as a careful player does.</summary>
    public bool UsePause { get; init; }

    /// <summary>The game speed it plays at (1 to 3).</summary>
    public int Speed { get; init; } = 1;

    /// <summary>
    /// Reads every enemy's record from the tables, as the bots once did; otherwise it knows only what the
    /// screen has shown it (the telescope's names, levels and counts, the details of what it tapped).
    /// </summary>
    public bool ReadsTables { get; init; }

    /// <summary>
    /// Plays in a wide window, as the game first opens on a landscape display: the side panel beside the battle
    /// lists the coming enemies with their health, power and defence. False: a portrait window, where the
    /// telescope names them and a tap on a name's line shows that kind's numbers.
    /// </summary>
    public bool Wide { get; init; } = true;

    public static readonly Hands Person = new();

    public string Label => $"{Pace.Name}{(UsePause ? "+pause" : "")}{(Speed != 1 ? $" ×{Speed}" : "")}{(ReadsTables ? " tables" : "")}{(Wide ? "" : " narrow")}";
}
