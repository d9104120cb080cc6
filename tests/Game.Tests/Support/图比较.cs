/*
 * Walks two object graphs in step by reflection and fails at the first difference, giving its path
 * from 根. Simple values are compared directly; other objects are first checked for sharing, then
 * entered. Two identity maps, one for each direction, last for the whole walk and hold the pairs
 * already matched.
 */
using System.Collections;
using System.Reflection;

namespace Game.Tests.Support;

/// <summary>
/// Asserts that two object graphs are the same graph: equal field values everywhere, maps and lists in the
/// same order, and the same sharing (two places that hold one object in the first hold one object in the second).
/// </summary>
public static class 图比较
{
    public static void 相同(object? expected, object? actual)
    {
        // Keys compare by reference, so distinct objects that happen to be equal are not taken for
        // shared ones.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var reverse = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Walk(expected, actual, "根", map, reverse);
    }

    private static void Walk(object? a, object? b, string path, Dictionary<object, object> map, Dictionary<object, object> reverse)
    {
        if (a == null || b == null)
        {
            Assert.True(a == null && b == null, $"{path}: 一边为空 ({a ?? "null"} / {b ?? "null"})");
            return;
        }
        var type = a.GetType();
        Assert.True(type == b.GetType(), $"{path}: 类型不同 {type} / {b.GetType()}");
        // Strings end here, so whether two places share one string instance is not checked.
        if (type.IsPrimitive || type.IsEnum || a is string || a is decimal)
        {
            Assert.True(a.Equals(b), $"{path}: {a} ≠ {b}");
            return;
        }
        if (a is DateTime da)
        {
            var db = (DateTime)b;
            // DateTime equality ignores Kind, so it is compared separately.
            Assert.True(da.Ticks == db.Ticks && da.Kind == db.Kind, $"{path}: {da:o}/{da.Kind} ≠ {db:o}/{db.Kind}");
            return;
        }
        if (map.TryGetValue(a, out var seen))
        {
            Assert.True(ReferenceEquals(seen, b), $"{path}: 共享的对象在复制后不再共享");
            return;
        }
        // Catches what the first map cannot: two objects in a that both lead to one object in b.
        Assert.False(reverse.ContainsKey(b), $"{path}: 两个不同的对象在复制后成了同一个");
        // Recorded before the children are walked, so a cycle back to a finds its pair and stops.
        map[a] = b;
        reverse[b] = a;

        if (a is IDictionary dictA)
        {
            var dictB = (IDictionary)b;
            Assert.True(dictA.Count == dictB.Count, $"{path}: 条目数 {dictA.Count} ≠ {dictB.Count}");
            var ea = dictA.GetEnumerator();
            var eb = dictB.GetEnumerator();
            int i = 0;
            // Entries pair up by enumeration order, so equal maps filled in a different order fail
            // at a key.
            while (ea.MoveNext() && eb.MoveNext())
            {
                Walk(ea.Key, eb.Key, $"{path}[#{i}].键", map, reverse);
                Walk(ea.Value, eb.Value, $"{path}[{ea.Key}]", map, reverse);
                i++;
            }
            return;
        }
        if (a is IList listA)
        {
            var listB = (IList)b;
            Assert.True(listA.Count == listB.Count, $"{path}: 长度 {listA.Count} ≠ {listB.Count}");
            for (int i = 0; i < listA.Count; i++) Walk(listA[i], listB[i], $"{path}[{i}]", map, reverse);
            return;
        }
        // Reading fields runs no getter, and auto-properties are still covered through their
        // backing fields.
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            Walk(f.GetValue(a), f.GetValue(b), $"{path}.{f.Name}", map, reverse);
    }
}
