using Platform;

namespace Game;

/// <summary>
/// How many panels that cover the battlefield are open in an engine: while any is, the battle waits (the player
/// is reading, choosing or confirming, and cannot see the field). One per engine, in its services.
/// </summary>
public sealed class 战场遮挡
{
    public int 数量 { get; private set; }

    public static 战场遮挡 Of(Engine engine) => engine.Services.GetOrAdd(() => new 战场遮挡());

    internal void 打开() => 数量++;

    internal void 关闭() => 数量 = Math.Max(0, 数量 - 1);
}

/// <summary>
/// Marks a panel that covers the battlefield (the telescope, the settings, the unit details, the retreat
/// confirmation, the pause menu): while it is shown the battle does not move.
/// </summary>
public sealed class 遮挡战场 : Behaviour
{
    private 战场遮挡? _计数;

    protected override void OnEnable()
    {
        _计数 = 战场遮挡.Of(Engine);
        _计数.打开();
    }

    protected override void OnDisable()
    {
        _计数?.关闭();
        _计数 = null;
    }
}
