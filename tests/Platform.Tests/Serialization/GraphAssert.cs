/*
 * Walks two object graphs in step and fails an xUnit assertion at the first differing pair it
 * meets, naming that pair's path from the root. SameGraph keeps a stack of pending pairs; its
 * local function Compare checks one pair and pushes the pairs found beneath it. Two identity maps,
 * one for each direction, record which object stands for which, so cycles end and sharing is
 * checked. CompareValue settles strings and value types, which are compared by content instead of
 * identity.
 */
using System.Collections;
using System.Reflection;

namespace Platform.Tests.Serialization;

/// <summary>
/// Compares two object graphs field by field and checks they have the same shape: an object
/// reached twice in one graph must be one object reached at the same places in the other.
/// </summary>
internal static class GraphAssert
{
    /// <param name="expected">the original graph</param>
    /// <param name="actual">the copy or the graph read back</param>
    /// <param name="disjoint">also require that no object (other than strings) is shared between the two graphs</param>
    public static void SameGraph(object? expected, object? actual, bool disjoint = true)
    {
        // Both maps compare keys by reference, so two distinct objects that are equal by an
        // overridden Equals still count as two.
        var forward = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var backward = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Pending pairs live on an explicit stack, so a deeply nested graph does not deepen the
        // call stack. The last pair pushed is compared first: in an array, the highest index is
        // checked before index 0.
        var work = new Stack<(object? E, object? A, string Path)>();
        work.Push((expected, actual, "root"));
        while (work.TryPop(out var item))
        {
            Compare(item.E, item.A, item.Path);
        }

        void Compare(object? e, object? a, string path)
        {
            if (e is null || a is null)
            {
                Assert.True(e is null && a is null, $"{path}: expected {Describe(e)}, got {Describe(a)}");
                return;
            }

            Type type = e.GetType();
            Assert.True(type == a.GetType(), $"{path}: expected type {type}, got {a.GetType()}");
            if (type.IsValueType || e is string)
            {
                CompareValue(e, a, path);
                return;
            }

            // A pair met before is not descended into again, which ends cycles. For expected [x,
            // x] against actual [y, z], index 1 maps x to z, then index 0 finds y where z is
            // required and fails.
            if (forward.TryGetValue(e, out object? mapped))
            {
                Assert.True(ReferenceEquals(mapped, a), $"{path}: an object shared in the original is not shared the same way");
                return;
            }

            // The reverse case: for expected [x, w] against actual [y, y], index 1 ties y to w, so
            // x at index 0 finds y already taken.
            Assert.False(backward.ContainsKey(a), $"{path}: two distinct originals became one object");
            if (disjoint)
            {
                Assert.False(ReferenceEquals(e, a), $"{path}: the copy reuses the original object");
            }

            forward.Add(e, a);
            backward.Add(a, e);

            switch (e)
            {
                case Array ea:
                    var aa = (Array)a;
                    Assert.True(ea.Length == aa.Length, $"{path}: length {ea.Length} vs {aa.Length}");
                    for (int i = 0; i < ea.Length; i++)
                    {
                        work.Push((ea.GetValue(i), aa.GetValue(i), $"{path}[{i}]"));
                    }

                    return;
                // Entries are paired by enumeration position, not by lookup, because a copied key
                // may be a different object from its original. Two dictionaries with equal entries
                // in a different order therefore do not match.
                case IDictionary ed:
                    var ad = (IDictionary)a;
                    Assert.True(ed.Count == ad.Count, $"{path}: count {ed.Count} vs {ad.Count}");
                    var ek = ed.Keys.Cast<object>().ToList();
                    var ak = ad.Keys.Cast<object>().ToList();
                    var ev = ed.Values.Cast<object?>().ToList();
                    var av = ad.Values.Cast<object?>().ToList();
                    for (int i = 0; i < ek.Count; i++)
                    {
                        work.Push((ek[i], ak[i], $"{path}.key#{i}"));
                        work.Push((ev[i], av[i], $"{path}[#{i}]"));
                    }

                    return;
                // Handled apart from the field walk so that spare slots in the backing array and
                // internal counters are not compared; capacity is still required to match.
                case IList el when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
                    var al = (IList)a;
                    Assert.True(el.Count == al.Count, $"{path}: count {el.Count} vs {al.Count}");
                    int capacity = (int)type.GetProperty("Capacity")!.GetValue(e)!;
                    Assert.True(capacity == (int)type.GetProperty("Capacity")!.GetValue(a)!, $"{path}: capacity not kept");
                    for (int i = 0; i < el.Count; i++)
                    {
                        work.Push((el[i], al[i], $"{path}[{i}]"));
                    }

                    return;
            }

            // Reflection on a derived type leaves out the private fields of its base types, so
            // each level is visited in turn. DeclaredOnly keeps inherited fields from being queued
            // twice.
            for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    work.Push((f.GetValue(e), f.GetValue(a), $"{path}.{f.Name}"));
                }
            }
        }
    }

    /// <summary>
    /// Expects both arguments to have the same runtime type, which Compare has already asserted;
    /// the casts of the second argument rely on it.
    /// </summary>
    private static void CompareValue(object e, object a, string path)
    {
        switch (e)
        {
            // DateTime equality looks at ticks alone, so Kind is compared separately.
            case DateTime ed:
                var ad = (DateTime)a;
                Assert.True(ed.Ticks == ad.Ticks && ed.Kind == ad.Kind, $"{path}: {ed:O} ({ed.Kind}) vs {ad:O} ({ad.Kind})");
                return;
            case float ef:
                // Comparing bits tells 0.0 from -0.0 and one NaN pattern from another, which
                // Equals would treat as equal.
                Assert.True(BitConverter.SingleToInt32Bits(ef) == BitConverter.SingleToInt32Bits((float)a), $"{path}: {ef} vs {a}");
                return;
            case double ed2:
                Assert.True(BitConverter.DoubleToInt64Bits(ed2) == BitConverter.DoubleToInt64Bits((double)a), $"{path}: {ed2} vs {a}");
                return;
            default:
                Assert.True(Equals(e, a), $"{path}: expected {Describe(e)}, got {Describe(a)}");
                return;
        }
    }

    private static string Describe(object? o) => o is null ? "null" : $"{o} ({o.GetType().Name})";
}
