/*
 * Plays the battle screen through taps and drags and checks what becomes of gold, cards, cells and
 * panels. A test starts a battle, fixes the offers or the enemies and the gold it needs, acts
 * through the host, and lets frames run so that the display catches up. To make a unit fall at a
 * known moment, it queues a random draw and calls the simulation's attack itself. The unit table,
 * the offers and the refresh rules are shared through one resource singleton, while gold and team
 * belong to the player. The later tests follow projectiles, sounds and loot coins from the
 * simulation to the screen, and the last one checks the map builder.
 */
using System.Numerics;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Battle;

/// <summary>Recruit cards dragged through the pointer input, the refresh level, the grid and the detail panel.</summary>
public class 招募与放置Tests : IDisposable
{
    private readonly 战斗夹具 _f = new();
    public void Dispose() => _f.Dispose();

    private 战场场景 S => _f.场景;

    /// <summary>A battle whose enemies come late, with five known offers: 见习剑士, 猎弓手, 学徒牧师, 盾卫, 剑士 (the dearest).</summary>
    private void 开战(int gold)
    {
        // The tuple gives wave, unit id and count. The only enemy belongs to wave 2, so the field
        // holds no enemy while these tests run and no loot disturbs the gold.
        _f.开战(0, 改任务: q => 战斗夹具.设定队伍(q, (2, 1001, 1)));
        _f.设定招募(1, 2, 3, 5, 8);
        _f.玩家.金币 = gold;
    }

    /// <summary>The price of offer <paramref name="k"/> of those five, from the unit table.</summary>
    private static int 价格(int k) => 资源.单例.单位数据.兵种字典[new[] { 1, 2, 3, 5, 8 }[k]].价格;

    /// <summary>
    /// Taken from the rule table, so that a change of prices there does not upset the tests.
    /// </summary>
    private static int 刷新价(int level) => 资源.单例.招募数据.刷新规则字典[level].消耗;

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_drop_on_a_free_cell_buys_when_the_gold_covers_the_price(int overPrice, bool bought)
    {
        开战(0);
        // Gold equal to the price is enough and leaves 0; one coin short, the drop must leave the
        // gold untouched.
        int gold = 价格(3) + overPrice, left = bought ? 0 : gold;
        _f.玩家.金币 = gold;
        _f.拖到格子(3, 7);
        Assert.Equal(left, _f.玩家.金币);
        Assert.Equal(bought, _f.玩家.队伍[7] != null);
        Assert.Equal(bought ? 0 : 1, _f.提示.Count(m => m == "你的金币不足"));
        Assert.Equal(bought, _f.卡牌(3) == null);
        Assert.Equal(bought ? 1 : 0, _f.模拟.存活数(阵营.玩家));
    }

    /// <summary>The price's colour on a card as the layout draws it.</summary>
    private static Color 版面价格色()
    {
        // Read from the layout file and not written down here, so that the layout may change its
        // colour freely. Single fails the test if the widget is missing or there are two of that
        // name.
        var xml = System.Xml.Linq.XDocument.Load(Path.Combine(游戏测试环境.资源目录, 资源路径.可招募单位池 + ".ui.xml"));
        var price = xml.Descendants("Widget").Single(w => (string?)w.Attribute("name") == "单位价格").Element("Text")!;
        return Color.ParseHtml((string)price.Attribute("color")!);
    }

    /// <summary>Every card shown looks as the gold now has it: veiled with a red price when the gold falls short, as the layout draws it otherwise.</summary>
    private void 卡牌看得出金币够不够()
    {
        int gold = _f.玩家.金币;
        var plain = 版面价格色();
        // A bought offer has no card, and OfType drops that null. The check below for at least one
        // card keeps the loop from passing over nothing.
        var cards = Enumerable.Range(0, 5).Select(_f.卡牌).OfType<可招募兵种脚本>().ToList();
        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            // Strictly less: with gold equal to the price the card counts as affordable and must
            // not be veiled.
            bool short_ = gold < card.v.价格;
            var price = card.组件<Text>("单位价格").Color;
            Assert.True(short_ == card.组件<Widget>("买不起遮罩").ActiveSelf, $"{card.v.名称} ({card.v.价格}) 在 {gold} 金币时遮罩不对");
            // Red is tested by range, so the exact shade may change as long as it stays clearly
            // red.
            if (short_) Assert.True(price.R > 0.8f && price.G < 0.5f && price.B < 0.5f, $"{card.v.名称} 买不起，价格却是 {price.ToHtml()}");
            else Assert.Equal(plain, price);
        }
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(0, 0)]
    [InlineData(2, -1)]
    [InlineData(2, 0)]
    [InlineData(4, -1)]
    [InlineData(4, 0)]
    public void A_card_the_gold_does_not_cover_is_veiled_with_its_price_in_red(int card, int overPrice)
    {
        开战(0);
        _f.玩家.金币 = 价格(card) + overPrice;
        // The gold was set directly on the player, so a frame has to run before the cards can show
        // it.
        _f.Host.Tick();
        Assert.Equal(overPrice >= 0, _f.卡牌(card)!.买得起);
        卡牌看得出金币够不够();
    }

    [Fact]
    public void The_cards_follow_the_gold_through_loot_a_purchase_and_a_refresh_in_the_frame_it_changes()
    {
        _f.开战(0, 金币: 0, 改任务: q => 战斗夹具.设定队伍(q, (1, 1013, 1), (2, 1001, 1)));
        _f.设定招募(1, 2, 3, 5, 8);
        int loot = (int)MathF.Floor(资源.单例.单位数据.兵种字典[1013].价格 * 战场模拟.战利品比例);
        // With a loot of 0 the gold would never move, and the wait further down could not end as
        // meant.
        Assert.True(loot > 0);
        // The loot of the wolf is just what the dearest of the cheap cards still lacks.
        _f.玩家.金币 = 价格(3) - loot;
        _f.Host.Tick();
        Assert.False(_f.卡牌(3)!.买得起);
        卡牌看得出金币够不够();

        _f.Host.Tap("加速按钮");
        // Places without a unit drop out in OfType, and Single states that the wolf is the only
        // unit on the field.
        var wolf = Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i)).OfType<战斗单位>().Single();
        while (wolf.活着)
        {
            // A draw of 0 makes the attack hit. It is queued anew for each attack, since one hit
            // need not kill.
            _f.环境.预设随机数().Floats(0f);
            _f.模拟.被攻击(wolf, 1000);
        }
        int before = _f.玩家.金币;
        // The loot travels as a coin and is paid some frames after the kill. The cards are checked
        // right after the frame in which the gold moved, without another Tick, so a display one
        // frame behind would fail.
        _f.Host.RunUntil(() => _f.玩家.金币 != before, 120);
        Assert.True(_f.卡牌(3)!.买得起);
        卡牌看得出金币够不够();

        // Bought, the unit takes every coin: the cards left are all veiled.
        _f.拖到格子(3, 7);
        Assert.Equal(0, _f.玩家.金币);
        卡牌看得出金币够不够();

        // After the refresh is paid, the price of one 见习剑士 is left. The new cards are not known in
        // advance, so each is judged by its own price.
        _f.玩家.金币 = 刷新价(0) + 价格(0);
        _f.Host.Tap("刷新放置单位按钮");
        Assert.Equal(价格(0), _f.玩家.金币);
        卡牌看得出金币够不够();
    }

    [Fact]
    public void A_filled_cell_refuses_and_the_gold_is_tested_first()
    {
        开战(0);
        // After the first purchase the gold is one coin less than the dearest card costs. That
        // covers card 1, which therefore gets as far as the filled cell and is refused there. Card
        // 4 fails on both counts, and the message it gets shows that gold is tested before the
        // cell.
        _f.玩家.金币 = 价格(0) + 价格(4) - 1;
        _f.拖到格子(0, 4);
        Assert.Equal(价格(4) - 1, _f.玩家.金币);
        _f.拖到格子(1, 4);
        Assert.Equal("该位置已有人", _f.提示[^1]);
        Assert.Equal(价格(4) - 1, _f.玩家.金币);
        Assert.NotNull(_f.卡牌(1));
        _f.拖到格子(4, 4);
        Assert.Equal("你的金币不足", _f.提示[^1]);
    }

    [Fact]
    public void A_card_dimmed_the_grid_while_held_and_dropped_elsewhere_snaps_back_without_a_word()
    {
        开战(100_000);
        var card = _f.卡牌(2)!;
        var basePlate = card.组件<Widget>("单位底板");
        var home = basePlate.WorldRect.Center;
        // The press gets a frame of its own before the pointer moves. The first move, of 40 units,
        // is already enough to turn it into a drag, as the dimmed cells and 拖拽了 show.
        _f.Host.Engine.Input.Press(home);
        _f.Host.Tick();
        _f.Host.Engine.Input.Move(home + new Vector2(0, 40));
        _f.Host.Tick();
        Assert.Equal(0.5f, S.战场格子字典[0].cg.Alpha);
        Assert.True(card.拖拽了);
        // From the moment the drag began, the base keeps its offset from the pointer.
        var offset = _f.Host.Engine.Input.Position - basePlate.WorldRect.Center;
        _f.Host.Engine.Input.Move(home + new Vector2(-100, 300));
        _f.Host.Tick();
        Assert.Equal(home + new Vector2(-100, 300) - offset, basePlate.WorldRect.Center);
        // While held, the base hangs on the scene's widget and not on the card. After the drop it
        // has to return to the card at offset zero, or it would stay where it was let go.
        Assert.Same(S.Widget, basePlate.Parent);
        // Back over the card row itself.
        _f.Host.Engine.Input.Move(home + new Vector2(200, 0));
        _f.Host.Engine.Input.Release(home + new Vector2(200, 0));
        _f.Host.Tick();
        Assert.Empty(_f.提示);
        Assert.Equal(1f, S.战场格子字典[0].cg.Alpha);
        Assert.Same(card.Widget, basePlate.Parent);
        Assert.Equal(Vector2.Zero, basePlate.AnchoredPosition);
        Assert.False(card.拖拽了);
    }

    [Fact]
    public void After_a_refused_drop_a_tap_on_the_card_shows_its_unit()
    {
        开战(0);
        // One coin short, so the drop on a free cell is refused and the card stays. The drag must
        // leave nothing behind that would swallow the tap that follows.
        _f.玩家.金币 = 价格(0) - 1;
        _f.拖到格子(0, 0);
        Assert.Equal("你的金币不足", _f.提示[^1]);
        _f.Host.Tap(_f.卡牌(0)!.组件<Widget>("单位底板"));
        Assert.True(_f.Host.Find("兵种详情面板").ActiveSelf);
        Assert.StartsWith("见习剑士\n等级：1\n", _f.文字("单位信息文本").Value);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(2, true, true)]
    [InlineData(3, true, true)]
    [InlineData(4, true, false)]
    public void Each_refresh_level_shows_its_price_and_only_the_buttons_that_can_move(int level, bool down, bool up)
    {
        开战(0);
        // Goes one level too far and then back, so that both arrows are used: for level 2 the path
        // is 0, 1, 2, 3, 2. At level 4, the last, the extra tap changes nothing and no step back
        // is made.
        for (int i = 0; i < level; i++) _f.Host.Tap("下一个刷新类型按钮");
        _f.Host.Tap("下一个刷新类型按钮"); // ignored at level 4
        if (level < 4) _f.Host.Tap("上一个刷新类型按钮");
        Assert.Equal(level, S.招募等级);
        // The level is held in the scene and in the shared recruit data, and the two must agree.
        Assert.Equal(level, 资源.单例.招募数据.当前使用招募数据索引);
        Assert.Equal(刷新价(level) + "刷新", _f.文字("刷新价格文本").Value);
        Assert.Equal(down, S.组件<Button>("上一个刷新类型按钮").Interactable);
        Assert.Equal(up, S.组件<Button>("下一个刷新类型按钮").Interactable);
        // Each arrow tells the price of the level it leads to, and no price where it leads nowhere.
        string below = _f.文字("上一个刷新类型价格").Value, above = _f.文字("下一个刷新类型价格").Value;
        if (down) Assert.Equal(刷新价(level - 1).ToString(), below);
        else Assert.DoesNotContain(below, char.IsDigit);
        if (up) Assert.Equal(刷新价(level + 1).ToString(), above);
        else Assert.DoesNotContain(above, char.IsDigit);
        // The box between them says the current price once, and nothing else.
        var box = S.组件<Widget>("刷新档位").SelfAndDescendants().Where(w => w.ActiveInHierarchy)
            .Select(w => w.GetComponent<Text>()?.Value).OfType<string>().Where(t => t.Length > 0).ToList();
        Assert.Equal(new[] { _f.文字("刷新价格文本").Value }, box);
    }

    [Fact]
    public void A_paid_refresh_brings_five_new_cards_and_never_a_bought_offer_back()
    {
        开战(0);
        _f.玩家.金币 = 价格(0) + 刷新价(0);
        _f.拖到格子(0, 0);
        // Fetched before the refresh, which puts new offers under the keys. Until then the bought
        // offer stays in the dictionary with 未招募 off, and only its card is gone.
        var bought = 资源.单例.招募数据.可招募兵种字典[0];
        Assert.False(bought.未招募);
        Assert.Null(_f.卡牌(0));
        _f.Host.Tap("刷新放置单位按钮");
        Assert.Equal(0, _f.玩家.金币);
        Assert.Equal(5, Enumerable.Range(0, 5).Count(k => _f.卡牌(k) != null));
        Assert.DoesNotContain(bought, 资源.单例.招募数据.可招募兵种字典.Values);
        _f.Host.Tap("刷新放置单位按钮");
        // A refresh that cannot be paid has its own wording, 余额, where a purchase says 金币.
        Assert.Equal("你的余额不足", _f.提示[^1]);
        Assert.Equal(0, _f.玩家.金币);
    }

    [Fact]
    public void Two_purchases_of_one_offer_kind_are_independent_records_and_the_cell_shows_the_slots_health()
    {
        开战(100_000);
        _f.设定招募(1, 1, 1, 1, 1);
        _f.拖到格子(0, 0);
        _f.拖到格子(1, 1);
        var a = _f.玩家.队伍[0]!;
        var b = _f.玩家.队伍[1]!;
        // Each slot needs a record of its own. If two slots shared one, or shared it with the
        // offer, a wound on one unit would show on the others.
        Assert.NotSame(a, b);
        Assert.NotSame(资源.单例.招募数据.可招募兵种字典[0], a);
        // The swordsman's health as the table has it, whatever its tuning.
        int max = 资源.单例.单位数据.兵种字典[1].血量上限;
        // Keeps the health above 0 once the 3 points are taken.
        Assert.True(max > 3);
        a.血量 -= 3;
        _f.Host.Tap(_f.格子(0));
        Assert.Contains($"血量：{max - 3}/{max}", _f.文字("单位信息文本").Value);
        _f.Host.Tap(_f.格子(1));
        Assert.Contains($"血量：{max}/{max}", _f.文字("单位信息文本").Value);
        // Cell 2 is empty, so the tap shows nothing new and the panel keeps the text of cell 1.
        _f.Host.Tap(_f.格子(2));
        Assert.Contains($"血量：{max}/{max}", _f.文字("单位信息文本").Value);
    }

    [Fact]
    public void When_the_unit_on_a_cell_falls_the_cell_takes_a_new_card()
    {
        开战(100_000);
        _f.拖到格子(1, 7);
        var unit = Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i)).OfType<战斗单位>().Single();
        while (unit.活着)
        {
            _f.环境.预设随机数().Floats(0f);
            _f.模拟.被攻击(unit, 100);
        }
        // The slot is freed by the killing attack itself, before another frame runs. The Tick
        // after it lets the screen follow before the next drag.
        Assert.Null(_f.玩家.队伍[7]);
        _f.Host.Tick();
        _f.拖到格子(0, 7);
        Assert.Equal("见习剑士", _f.玩家.队伍[7]!.名称);
    }

    [Fact]
    public void The_detail_panel_shows_every_number_of_the_record_and_none_for_a_missing_active_skill()
    {
        开战(0);
        var record = 资源.单例.单位数据.兵种字典[2];
        S.兵种详情(方法.深拷贝(record));
        // Written out in full, so it pins the order of the lines as well as the values in row 2 of
        // the table; retuning 猎弓手 means changing this text too.
        Assert.Equal("猎弓手\n等级：1\n种族：人族\n职业：弓箭手\n血量：13/13\n蓝量：0/0\n战力：60\n防御：5\n蓄魔速度：0/s\n价格：20",
            _f.文字("单位信息文本").Value);
        Assert.Equal(record.被动技能.名称, _f.文字("被动技能名称文本").Value);
        Assert.Equal(record.被动技能.技能介绍, _f.文字("被动技能信息").Value);
        // This unit has no active skill: the name reads 无 and the description has to be empty.
        Assert.Equal("无", _f.文字("主动技能名称文本").Value);
        Assert.Equal("", _f.文字("主动技能信息").Value);
        // A copy, because the charge speed is changed below and the table is shared through the
        // singleton.
        var caster = 方法.深拷贝(资源.单例.单位数据.兵种字典[1]);
        caster.蓄魔速度 = 1.5f;
        S.兵种详情(caster);
        Assert.Contains("蓄魔速度：1.5/s", _f.文字("单位信息文本").Value);
        Assert.Equal(caster.主动技能!.技能介绍, _f.文字("主动技能信息").Value);
        _f.Host.Tap("兵种详情面板关闭按钮");
        // A closed panel is only hidden, not removed, so the search has to include hidden widgets.
        Assert.False(_f.Host.TryFind("兵种详情面板", includeHidden: true)!.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_a_unit_on_the_field_shows_that_units_record_and_a_new_hit_shows_on_its_bar()
    {
        _f.开战(0, 改任务: q => 战斗夹具.设定队伍(q, (1, 1023, 1)));
        _f.Host.Tap("加速按钮");
        _f.Host.RunFrames(30);
        var enemy = Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i)).OfType<战斗单位>().Single();
        var widget = ((Component)enemy.视图!).Widget;
        _f.Host.Tap(widget.WorldRect.Center);
        Assert.StartsWith("熊王\n", _f.文字("单位信息文本").Value);
        _f.环境.预设随机数().Floats(0f);
        _f.模拟.被攻击(enemy, 100);
        _f.Host.Tick();
        var bar = widget.FindChild("血条")!.GetComponent<Image>()!;
        // The hit takes one point of health although the attack passed in is 100, and the bar
        // shows the share that is left.
        Assert.Equal((enemy.b.血量上限 - 1) / (float)enemy.b.血量上限, bar.FillAmount, 5);
        Assert.Equal("敌人兵种", widget.Tag);
    }

    [Fact]
    public void Every_projectile_and_coin_in_flight_has_its_widget_and_none_outlives_its_flight()
    {
        _f.开战(0, 金币: 0, 改任务: q => 战斗夹具.设定队伍(q, (1, 1001, 6), (1, 1013, 6)));
        _f.设定招募(4, 4, 2, 2, 1);
        _f.玩家.金币 = 100_000;
        for (int k = 0; k < 5; k++) _f.拖到格子(k, k + 1);
        _f.Host.Tap("加速按钮");
        var view = S.视图!;
        int most = 0, coins = 0;
        // The condition also carries the checks, so the limits are tested as the battle goes on
        // and not just at its end. It gives up after 7200 frames, two minutes of battle.
        _f.Host.RunUntil(() =>
        {
            // A projectile that ended in the step it was launched in never needed one.
            Assert.InRange(view.子弹控件数, 0, _f.模拟.子弹数);
            // A coin worth nothing flies unseen.
            Assert.InRange(view.金币控件数, 0, _f.模拟.飞行金币数);
            most = Math.Max(most, view.子弹控件数);
            coins = Math.Max(coins, view.金币控件数);
            return S.已结束;
        }, 60 * 120);
        // The battle can end with shots or coins still in the air; ten more seconds let them
        // finish.
        _f.Host.RunFrames(60 * 10);
        // The limits above would hold even if no widget were ever made, so at least one of each
        // kind must have been seen.
        Assert.True(most > 0 && coins > 0, $"{most} {coins}");
        Assert.Equal((0, 0, 0), (view.子弹控件数, view.金币控件数, _f.模拟.子弹数));
        // The labels went back to their pool, shown by nobody.
        Assert.DoesNotContain(S.组件<Widget>("战场").Children, c => c.ActiveSelf && c.Name == 资源路径.子弹池);
    }

    [Fact]
    public void Every_shot_and_every_kill_a_step_reports_is_heard_in_that_frame()
    {
        音效.单例.初始化();
        _f.开战(0, 金币: 0, 改任务: q => 战斗夹具.设定队伍(q, (1, 1001, 2)));
        _f.Host.Tap("加速按钮");
        var enemies = Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i)).OfType<战斗单位>().ToList();
        string[] Heard() => 音效.单例.音效播放器列表.Select(p => p.Clip!.Path).ToArray();
        // Clears whatever the start of the battle and the tap may have set playing. The frame
        // after it shows that a step without shot or kill adds no sound.
        音效.单例.停止音效();
        _f.Host.Tick();
        Assert.Empty(Heard());

        _f.环境.预设随机数().Floats(0f);
        _f.模拟.被攻击(enemies[0], 1000);   // a hit that does not kill is not heard
        _f.Host.Tick();
        Assert.DoesNotContain("音效/击杀", Heard());
        while (enemies[0].活着)
        {
            _f.环境.预设随机数().Floats(0f);
            _f.模拟.被攻击(enemies[0], 1000);
        }
        // The kill and this shot are both made between two frames, so the single Tick that follows
        // has to let both be heard.
        _f.模拟.创建子弹(enemies[1], "啃", out _);
        _f.Host.Tick();
        // Counted and not just looked for: hits before the last one must not sound as kills.
        Assert.Equal(1, Heard().Count(c => c == "音效/击杀"));
        Assert.Contains("音效/射击", Heard());
    }

    [Fact]
    public void A_slain_enemy_drops_its_loot_as_a_coin_that_reaches_the_gold_half_a_second_later()
    {
        // Two enemies in wave 1 and one in wave 2. Hence the counts checked below: three in all,
        // two brought out, two slain.
        _f.开战(0, 金币: 0, 改任务: q => 战斗夹具.设定队伍(q, (1, 1001, 1), (1, 1013, 1), (2, 1001, 1)));
        _f.Host.Tap("加速按钮");
        var enemies = Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i)).OfType<战斗单位>().ToList();
        void Kill(战斗单位 u)
        {
            while (u.活着)
            {
                _f.环境.预设随机数().Floats(0f);
                _f.模拟.被攻击(u, 1000);
            }
        }
        int Loot(战斗单位 u) => (int)MathF.Floor(u.b.价格 * 战场模拟.战利品比例);
        // What a kill brings is carried out after the simulation's next step, in the frame's update. The first
        // enemy is worth nothing: its coin is counted but not shown.
        Assert.Equal(0, Loot(enemies[0]));
        var layer = S.组件<Widget>("金币层");
        Widget[] Coins() => layer.Children.Where(c => c.ActiveSelf && c.Name == "掉落金币").ToArray();
        Kill(enemies[0]);
        _f.Host.Tick();
        Assert.Empty(Coins());
        Kill(enemies[1]);
        _f.Host.Tick();
        // Coins fly under the screen's panels, from where the enemy fell to the gold display.
        var coin = Assert.Single(Coins());
        Assert.Equal("*" + Loot(enemies[1]), coin.FindChild("文本")!.GetComponent<Text>()!.Value);
        var layers = S.Widget.Children.Select(c => c.Name).ToList();
        Assert.True(layers.IndexOf("金币层") < layers.IndexOf("兵种详情面板"), "金币画在了兵种详情面板上面");
        var gold = 资源.单例.金币UI!.WorldPosition;
        float before = Vector2.Distance(coin.WorldPosition, gold);
        _f.Host.RunFrames(15);
        // Fifteen frames are half of the flight; the factor 0.6 asks for clear progress toward the
        // gold display without prescribing the exact curve.
        Assert.True(Vector2.Distance(coin.WorldPosition, gold) < before * 0.6f, "金币没有飞向金币栏");
        Assert.Equal("全部敌人：3\n刷出敌人：2\n消灭敌人：2", _f.文字("计数").Value);
        // Counted from the frame in which the coin appeared. After 28 frames the player has only
        // the first enemy's loot, which is 0; two frames later, at 30 or half a second, the second
        // coin has been paid in.
        _f.Host.RunFrames(28 - 15);
        Assert.Equal(Loot(enemies[0]), _f.玩家.金币);
        _f.Host.RunFrames(2);
        Assert.True(Loot(enemies[1]) > 0);
        Assert.Equal(Loot(enemies[0]) + Loot(enemies[1]), _f.玩家.金币);
        // The round's own total of loot grows along with the gold; the two are equal here because
        // the player started with 0.
        Assert.Equal(Loot(enemies[0]) + Loot(enemies[1]), 资源.单例.本轮怪物战利品);
        Assert.Equal("挂了", ((Component)enemies[1].视图!).Widget.Tag);
    }

    [Fact]
    public void The_battle_map_builder_lays_out_thirty_named_cells()
    {
        var root = _f.Host.Engine.Instantiate(Template.Parse("""
            <Widget name="地图" anchor="bottomLeft" pos="0,0" size="10,10"><Script type="战场地图" cell="战场_子弹" /></Widget>
            """));
        _f.Host.Tick();
        var map = root.GetComponent<战场地图>()!;
        Assert.Equal(30, map.战场格子字典.Count);
        // The key is (row, column), so its X is the row and not a horizontal position. Columns lie
        // 1.5 apart around x = 0 and rows go down by 1.5: (4, 5) gives x = -3.75 + 5 * 1.5 = 3.75
        // and y = -4 * 1.5 = -6.
        Assert.Equal("0行,0列", map.战场格子字典[new Vector2(0, 0)].Name);
        Assert.Equal(new Vector2(-3.75f, 0), map.战场格子字典[new Vector2(0, 0)].WorldPosition);
        Assert.Equal("4行,5列", map.战场格子字典[new Vector2(4, 5)].Name);
        Assert.Equal(new Vector2(3.75f, -6), map.战场格子字典[new Vector2(4, 5)].WorldPosition);
        // Five rows of six cells, and the builder adds no other child to the widget.
        Assert.Equal(30, root.ChildCount);
    }
}
