using System.Diagnostics;
using Game.Tests.Support;
using Platform.Serialization;
using Platform.Serialization.Testing;
using Xunit.Abstractions;

namespace Game.Tests.State;

/// <summary>
/// Seeded mutations of real saves through the whole load-and-play path: read at start, then generate every
/// quest's teams, refresh the offers, show the texts and save again. Nothing may throw or hang. A few
/// thousand mutations run by default; set RENZU_FUZZ_COUNT for a longer run (its figures are printed).
/// Each damaged file is also read by the reference reader (the framework's decoder with the old mapping of its
/// records): what the game's reader takes, the reference takes too with the same graph, and the one file only the
/// reference takes is a dictionary whose pairs member is gone (which the reference read as empty).
/// </summary>
public class 存档模糊Tests(ITestOutputHelper output) : IDisposable
{
    private readonly 游戏测试环境 _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>What a game does with a save it has read, short of a battle.</summary>
    internal static void 玩一遍(游戏存档数据 root)
    {
        var p = root.玩家;
        long texts = 0;
        foreach (var e in p.地图事件字典.Values)
        {
            e.开始生成敌人队伍();
            texts += e.名称.Length + e.d.名称.Length;
            foreach (var team in e.天数_兵种索引_数量_字典.Values)
                foreach (var (unit, number) in team)
                    texts += 文字(unit).Length + number;
        }
        if (p.当前接受任务索引 != -1) texts += p.当前接受任务.天数;
        资源.单例.招募数据.招募刷新();
        foreach (var offer in 资源.单例.招募数据.可招募兵种字典.Values) texts += 文字(offer).Length;
        foreach (var unit in p.队伍.Values)
            if (unit != null) texts += 文字(unit).Length;
        Assert.True(texts > 0);
        Assert.NotEmpty(NrbfSerializer.Serialize(root, 存档类型.映射));
    }

    private int _两者都读入, _两者都拒绝, _只有参照读入;

    /// <summary>Both readers on the same bytes: they must agree (see the class remarks).</summary>
    private void 对照(byte[] bytes, int i)
    {
        object? ours = null, reference = null;
        string? ourError = null, referenceError = null;
        try { ours = NrbfSerializer.Deserialize(bytes, 存档类型.映射, 存档类型.读取限制); }
        catch (NrbfUnreadableException ex) { ourError = ex.Message; }
        try { reference = DecoderReader.Deserialize(bytes, 存档类型.映射, 存档类型.读取限制); }
        catch (NrbfUnreadableException ex) { referenceError = ex.Message; }

        if (ours != null && reference != null)
        {
            图比较.相同(reference, ours);
            _两者都读入++;
        }
        else if (ours == null && reference == null) _两者都拒绝++;
        else
        {
            string path = Path.Combine(Path.GetTempPath(), $"renzu-fuzz-{i}.sav");
            File.WriteAllBytes(path, bytes);
            Assert.True(ours == null && ourError!.Contains("the pairs member is missing"),
                $"第 {i} 个变异存档两个读取器结论不同（{path}）：本读取器 {ourError ?? "读入"}，参照 {referenceError ?? "读入"}");
            _只有参照读入++;
        }
    }

    private static string 文字(兵种 u) => u.名称 + u.被动技能.技能介绍 + (u.主动技能?.技能介绍 ?? "");

    [Fact]
    public void Mutated_real_saves_are_taken_or_refused_and_what_is_taken_can_be_played()
    {
        int count = int.TryParse(Environment.GetEnvironmentVariable("RENZU_FUZZ_COUNT"), out int n) && n > 0 ? n : 2000;
        资源.单例.载入数据();
        var saves = 真实存档.全部().Select(r => NrbfSerializer.Serialize(r, 存档类型.映射)).ToArray();
        var 档 = 存档.单例;
        var rng = new Random(20261223);
        int taken = 0;
        long worstTicks = 0, worstBytes = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var bytes = FileDamage.Mutate(saves[i % saves.Length], rng);
            对照(bytes, i);
            File.WriteAllBytes(档.正式存档路径, bytes);
            资源.单例.cd = null;

            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            档.读取存档();
            worstTicks = Math.Max(worstTicks, Stopwatch.GetTimestamp() - start);
            worstBytes = Math.Max(worstBytes, GC.GetAllocatedBytesForCurrentThread() - before);

            var root = 资源.单例.cd;
            Assert.NotNull(root);
            if (!root.玩家.新手指引可触发 || root.玩家.金币 != 0) taken++;
            try
            {
                玩一遍(root);
            }
            catch (Exception ex)
            {
                File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"renzu-fuzz-{i}.sav"), bytes);
                throw new Xunit.Sdk.XunitException($"第 {i} 个变异存档被读入后游戏出错: {ex}");
            }
        }
        output.WriteLine($"{count} 个变异存档: {taken} 个被读入, {count - taken} 个被拒绝; 最慢一次读取 {worstTicks * 1000.0 / Stopwatch.Frequency:F2} ms, 最多分配 {worstBytes / 1024} KB; 共 {total.Elapsed.TotalSeconds:F1} s");
        output.WriteLine($"与参照读取器对照: {_两者都读入} 个两者都读入（图相同）, {_两者都拒绝} 个两者都拒绝, {_只有参照读入} 个只有参照读入（字典缺了键值对成员）");
        Assert.InRange(taken, 1, count - 1);
    }
}
