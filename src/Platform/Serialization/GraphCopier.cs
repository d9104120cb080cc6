using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Platform.Serialization;

/// <summary>
/// Fast in-memory deep copy of save-style object graphs (no serialization round trip).
/// </summary>
/// <remarks>
/// Supported shapes are the ones the save serializer handles: classes (fields of any
/// accessibility, base-class fields included), strings and primitives, enums, DateTime and
/// other structs without object references, single-dimension arrays, <see cref="List{T}"/>
/// and <see cref="Dictionary{TKey,TValue}"/> using the default key comparer.
/// Every object reachable from the root is copied exactly once, so objects shared inside
/// the graph stay shared in the copy and cycles are fine. Strings are immutable and are not
/// copied. Lists and dictionaries keep their element order (and a list keeps its capacity).
/// The walk uses an explicit work list, so deep chains cannot overflow the stack.
/// A dictionary is filled with keys whose own object fields may not be copied yet; keys
/// hashing on nested object state would need a different strategy (save keys hash by reference).
/// Other framework types (HashSet, delegates, ...) are refused with <see cref="NotSupportedException"/>.
/// </remarks>
public static class GraphCopier
{
    private static readonly ConcurrentDictionary<Type, TypeCopier> Copiers = new();

    private static readonly Func<object, object> ShallowClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Func<object, object>>();

    /// <summary>
    /// Returns a deep copy of <paramref name="obj"/>; null gives null, strings and primitives are returned as they are.
    /// </summary>
    /// <exception cref="NotSupportedException">The graph holds a type this copier does not handle.</exception>
    public static T DeepCopy<T>(T obj)
    {
        if (obj is null)
        {
            return obj;
        }

        object source = obj;
        if (source is string || source.GetType().IsPrimitive || source.GetType().IsEnum)
        {
            return obj;
        }

        var context = new CopyContext();
        object copy = context.Copy(source)!;
        context.Drain();
        return (T)copy;
    }

    private static TypeCopier GetCopier(Type type) => Copiers.GetOrAdd(type, static t => TypeCopier.Create(t));

    /// <summary>State of one copy: the original-to-copy map and the objects still waiting for their fields.</summary>
    internal sealed class CopyContext
    {
        private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
        private readonly Stack<(object Source, object Copy, TypeCopier Copier)> _pending = new();

        /// <summary>Copy (or the existing copy) of <paramref name="source"/>; its contents are filled in later by <see cref="Drain"/>.</summary>
        public object? Copy(object? source)
        {
            if (source is null || source is string)
            {
                return source;
            }

            if (_copies.TryGetValue(source, out object? existing))
            {
                return existing;
            }

            TypeCopier copier = GetCopier(source.GetType());
            object copy = copier.CreateShell(source);
            _copies.Add(source, copy);
            if (copier.NeedsFill)
            {
                _pending.Push((source, copy, copier));
            }

            return copy;
        }

        public void Drain()
        {
            while (_pending.TryPop(out var item))
            {
                item.Copier.Fill(item.Source, item.Copy, this);
            }
        }
    }

    /// <summary>Per-type copy plan: how to make the new object and how to fill its object references.</summary>
    internal abstract class TypeCopier
    {
        public abstract bool NeedsFill { get; }

        public abstract object CreateShell(object source);

        public abstract void Fill(object source, object copy, CopyContext context);

        public static TypeCopier Create(Type type)
        {
            if (type.IsArray)
            {
                if (!type.IsSZArray)
                {
                    throw new NotSupportedException($"GraphCopier: multi-dimensional array type {type} is not supported.");
                }

                Type element = type.GetElementType()!;
                CheckMemberType(element, type);
                return (TypeCopier)Activator.CreateInstance(typeof(ArrayCopier<>).MakeGenericType(element))!;
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                Type element = type.GetGenericArguments()[0];
                CheckMemberType(element, type);
                return (TypeCopier)Activator.CreateInstance(typeof(ListCopier<>).MakeGenericType(element))!;
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                Type[] args = type.GetGenericArguments();
                CheckMemberType(args[0], type);
                CheckMemberType(args[1], type);
                return (TypeCopier)Activator.CreateInstance(typeof(DictionaryCopier<,>).MakeGenericType(args))!;
            }

            if (type.IsValueType && !HoldsObjectReferences(type))
            {
                // A boxed primitive, enum or plain struct (reached through an object-typed field) is immutable here.
                return BoxCopier.Instance;
            }

            if (IsFrameworkType(type) || type.IsValueType || type.IsPointer || typeof(Delegate).IsAssignableFrom(type))
            {
                throw new NotSupportedException($"GraphCopier: type {type} is not supported.");
            }

            return ClassCopier.Build(type);
        }

        /// <summary>Fails early for field/element types no copy plan exists for.</summary>
        internal static void CheckMemberType(Type member, Type owner)
        {
            if (member.IsPointer || member.IsByRef || typeof(Delegate).IsAssignableFrom(member))
            {
                throw new NotSupportedException($"GraphCopier: {owner} holds a {member}, which cannot be copied.");
            }

            if (member.IsValueType && HoldsObjectReferences(member))
            {
                throw new NotSupportedException(
                    $"GraphCopier: struct {member} (in {owner}) holds object references; only reference-free structs are supported.");
            }
        }

        private static bool IsFrameworkType(Type type) => type.Assembly == typeof(object).Assembly;
    }

    /// <summary>True when copying a value of <paramref name="type"/> bit for bit would share an object (strings excepted).</summary>
    private static bool HoldsObjectReferences(Type type)
    {
        if (type == typeof(string))
        {
            return false;
        }

        if (!type.IsValueType)
        {
            return true;
        }

        if (type.IsPrimitive || type.IsEnum)
        {
            return false;
        }

        foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (HoldsObjectReferences(field.FieldType))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Classes: a member-wise clone, then every field holding an object (other than a string)
    /// is pointed at that object's copy by a compiled method.
    /// </summary>
    private sealed class ClassCopier : TypeCopier
    {
        private readonly Action<object, object, CopyContext>? _fill;

        private ClassCopier(Action<object, object, CopyContext>? fill) => _fill = fill;

        public override bool NeedsFill => _fill is not null;

        public override object CreateShell(object source) => ShallowClone(source);

        public override void Fill(object source, object copy, CopyContext context) => _fill!(source, copy, context);

        public static ClassCopier Build(Type type)
        {
            var referenceFields = new List<FieldInfo>();
            for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    CheckMemberType(field.FieldType, type);
                    if (!field.FieldType.IsValueType && field.FieldType != typeof(string))
                    {
                        referenceFields.Add(field);
                    }
                }
            }

            if (referenceFields.Count == 0)
            {
                return new ClassCopier(null);
            }

            // (source, copy, context) => { copy.f = (F)context.Copy(source.f); ... }
            // Emitted as IL because expression trees cannot store into readonly fields.
            var method = new DynamicMethod(
                "CopyFields_" + type.Name,
                null,
                [typeof(object), typeof(object), typeof(CopyContext)],
                typeof(GraphCopier).Module,
                skipVisibility: true);
            MethodInfo copyMethod = typeof(CopyContext).GetMethod(nameof(CopyContext.Copy))!;
            ILGenerator il = method.GetILGenerator();
            LocalBuilder src = il.DeclareLocal(type);
            LocalBuilder dst = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, src);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, dst);
            foreach (FieldInfo field in referenceFields)
            {
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, field);
                il.Emit(OpCodes.Callvirt, copyMethod);
                il.Emit(OpCodes.Castclass, field.FieldType);
                il.Emit(OpCodes.Stfld, field);
            }

            il.Emit(OpCodes.Ret);
            return new ClassCopier(method.CreateDelegate<Action<object, object, CopyContext>>());
        }
    }

    private sealed class BoxCopier : TypeCopier
    {
        public static readonly BoxCopier Instance = new();

        public override bool NeedsFill => false;

        public override object CreateShell(object source) => source;

        public override void Fill(object source, object copy, CopyContext context)
        {
        }
    }

    private sealed class ArrayCopier<T> : TypeCopier
    {
        private static readonly bool ElementsAreObjects = !typeof(T).IsValueType && typeof(T) != typeof(string);

        public override bool NeedsFill => ElementsAreObjects;

        public override object CreateShell(object source) => ((T[])source).Clone();

        public override void Fill(object source, object copy, CopyContext context)
        {
            var from = (T[])source;
            var to = (T[])copy;
            for (int i = 0; i < from.Length; i++)
            {
                to[i] = (T)context.Copy(from[i])!;
            }
        }
    }

    private sealed class ListCopier<T> : TypeCopier
    {
        private static readonly bool ElementsAreObjects = !typeof(T).IsValueType && typeof(T) != typeof(string);

        public override bool NeedsFill => true;

        public override object CreateShell(object source) => new List<T>(((List<T>)source).Capacity);

        public override void Fill(object source, object copy, CopyContext context)
        {
            var from = (List<T>)source;
            var to = (List<T>)copy;
            if (!ElementsAreObjects)
            {
                to.AddRange(from);
                return;
            }

            foreach (T item in from)
            {
                to.Add((T)context.Copy(item)!);
            }
        }
    }

    private sealed class DictionaryCopier<TKey, TValue> : TypeCopier
        where TKey : notnull
    {
        private static readonly bool KeysAreObjects = !typeof(TKey).IsValueType && typeof(TKey) != typeof(string);
        private static readonly bool ValuesAreObjects = !typeof(TValue).IsValueType && typeof(TValue) != typeof(string);

        public override bool NeedsFill => true;

        public override object CreateShell(object source)
        {
            var from = (Dictionary<TKey, TValue>)source;
            if (!ReferenceEquals(from.Comparer, EqualityComparer<TKey>.Default))
            {
                throw new NotSupportedException(
                    $"GraphCopier: {source.GetType()} uses a custom key comparer; only the default comparer is supported.");
            }

            return new Dictionary<TKey, TValue>(from.Count);
        }

        public override void Fill(object source, object copy, CopyContext context)
        {
            var from = (Dictionary<TKey, TValue>)source;
            var to = (Dictionary<TKey, TValue>)copy;
            foreach (KeyValuePair<TKey, TValue> pair in from)
            {
                TKey key = KeysAreObjects ? (TKey)context.Copy(pair.Key)! : pair.Key;
                TValue value = ValuesAreObjects ? (TValue)context.Copy(pair.Value)! : pair.Value;
                to.Add(key, value);
            }
        }
    }
}
