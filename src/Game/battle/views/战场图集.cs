using Platform;

namespace Game;

/// <summary>
/// The battle's sprites by what they show: a unit's figure and its white silhouette, its profession's mark, its
/// level, its side's base; projectiles by side and skill type; effects, status icons and the coin. Looked up once
/// from the sheet <see cref="资源路径.战场图集"/> (drawn by tools/生成图集.cs) into tables, so that nothing is
/// looked up by name during a battle. One per engine (<see cref="Of"/>). When the sheet is missing or damaged the
/// log says why once and every lookup answers null: the battle then shows its units by name, as labels.
/// </summary>
public sealed class 战场图集
{
    private readonly Sprite?[] _种族 = new Sprite?[种族数];
    private readonly Sprite?[] _种族剪影 = new Sprite?[种族数];
    private readonly Sprite?[] _人族 = new Sprite?[职业数];
    private readonly Sprite?[] _人族剪影 = new Sprite?[职业数];
    private readonly Sprite?[] _职业 = new Sprite?[职业数];
    private readonly Sprite?[] _等级 = new Sprite?[最高等级 + 1];
    private readonly Sprite?[] _技能子弹 = new Sprite?[技能类型数];
    private readonly Sprite?[] _状态 = new Sprite?[技能类型数];

    private const int 种族数 = (int)种族.风龙 + 1;
    private const int 职业数 = (int)职业.风魔法师 + 1;
    private const int 技能类型数 = (int)主动技能类型.补给 + 1;
    /// <summary>The highest level that has a badge of its own; higher levels show it.</summary>
    public const int 最高等级 = 8;

    public 战场图集(SpriteSheet? sheet)
    {
        Sheet = sheet;
        if (sheet == null) return;
        foreach (种族 r in Enum.GetValues<种族>())
        {
            if (r == 种族.人族) continue;
            _种族[(int)r] = sheet.Find(r.ToString());
            _种族剪影[(int)r] = sheet.Find(r + "/剪影");
        }
        foreach (职业 j in Enum.GetValues<职业>())
        {
            _人族[(int)j] = sheet.Find("人族/" + j);
            _人族剪影[(int)j] = sheet.Find("人族/" + j + "/剪影");
            _职业[(int)j] = sheet.Find("职业/" + j);
        }
        for (int i = 1; i <= 最高等级; i++) _等级[i] = sheet.Find("等级/" + i);
        foreach (主动技能类型 t in Enum.GetValues<主动技能类型>())
        {
            _技能子弹[(int)t] = sheet.Find("子弹/" + t);
            _状态[(int)t] = sheet.Find("状态/" + t);
        }
        我方底座 = sheet.Find("阵营/我方");
        敌方底座 = sheet.Find("阵营/敌方");
        我方子弹 = sheet.Find("子弹/我方");
        敌方子弹 = sheet.Find("子弹/敌方");
        护盾 = sheet.Find("效果/护盾");
        护盾碎 = sheet.Find("效果/护盾碎");
        光晕 = sheet.Find("效果/光晕");
        白 = sheet.Find("效果/白");
        金币 = sheet.Find("金币");
    }

    /// <summary>The engine's sprites, read from its resources the first time they are asked for.</summary>
    public static 战场图集 Of(Engine engine) => engine.Services.Get<战场图集>() ?? 新建(engine);

    private static 战场图集 新建(Engine engine)
    {
        var atlas = new 战场图集(读取(engine));
        engine.Services.Set(atlas);
        return atlas;
    }

    private static SpriteSheet? 读取(Engine engine)
    {
        try
        {
            var sheet = engine.Resources.Load<SpriteSheet>(资源路径.战场图集);
            if (sheet == null) engine.Log.Warn(方法.拼接("找不到战场图集 \"{0}\"，战场上的单位只显示名字", 资源路径.战场图集));
            return sheet;
        }
        catch (Exception ex) when (ex is SpriteSheetException or ResourceUnreadableException)
        {
            engine.Log.Warn(方法.拼接("战场图集无法读取，战场上的单位只显示名字: {0}", ErrorText.Describe(ex)));
            return null;
        }
    }

    /// <summary>The sheet, or null when it could not be read.</summary>
    public SpriteSheet? Sheet { get; }

    public Sprite? 我方底座 { get; }
    public Sprite? 敌方底座 { get; }
    public Sprite? 我方子弹 { get; }
    public Sprite? 敌方子弹 { get; }
    public Sprite? 护盾 { get; }
    public Sprite? 护盾碎 { get; }
    public Sprite? 光晕 { get; }
    public Sprite? 白 { get; }
    public Sprite? 金币 { get; }

    /// <summary>The figure of a unit: a human by profession, any other race by race.</summary>
    public Sprite? 形象(兵种 b) => b.种族 == 种族.人族 ? 取(_人族, (int)b.职业) : 取(_种族, (int)b.种族);

    /// <summary>The figure's white silhouette, for a hit's flash.</summary>
    public Sprite? 剪影(兵种 b) => b.种族 == 种族.人族 ? 取(_人族剪影, (int)b.职业) : 取(_种族剪影, (int)b.种族);

    public Sprite? 职业标记(职业 j) => 取(_职业, (int)j);

    /// <summary>The level badge; levels above the highest show the highest.</summary>
    public Sprite? 等级(int level) => level < 1 ? null : 取(_等级, Math.Min(level, 最高等级));

    public Sprite? 底座(阵营 side) => side.会移动 ? 敌方底座 : 我方底座;

    /// <summary>A projectile's shape: an active skill's by its type (null for a type without one), a basic attack's by side.</summary>
    public Sprite? 子弹(阵营 side, 主动技能? skill) =>
        skill != null && 取(_技能子弹, (int)skill.类型) is { } s ? s : side.会移动 ? 敌方子弹 : 我方子弹;

    /// <summary>The icon of a status type.</summary>
    public Sprite? 状态(主动技能类型 t) => 取(_状态, (int)t);

    private static Sprite? 取(Sprite?[] table, int i) => (uint)i < (uint)table.Length ? table[i] : null;
}
