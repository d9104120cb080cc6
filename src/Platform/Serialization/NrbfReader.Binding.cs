using System.Text;

namespace Platform.Serialization;

/// <summary>
/// Type binding: what the records of a file become. A class record's member list is bound once to the shape its class
/// name stands for in the map (a registered class or enum, or a list, dictionary or pair the registered classes reach;
/// any other class is read and dropped), and each member to the field or slot it fills; an array record to an allowed
/// array shape. Every value is checked against the place it fills before it is stored: a field takes a value of
/// exactly its type (an int field an Int32, a class field a record of that class or of a class derived from it).
/// </summary>
internal sealed partial class NrbfReader
{
    private readonly NrbfShape _int32;

    /// <summary>What a member list of a class record comes to for the shape it is read as.</summary>
    private enum Role : byte
    {
        Class,
        List,
        Dictionary,
        Pair,
        Enum,
        Drop,
    }

    /// <summary>The member list of a class record, bound to what it fills. Shared by the records naming it (ClassWithId).</summary>
    private sealed class Layout(string name, NrbfShape? shape, Role role, Member[] members)
    {
        public readonly string Name = name;
        public readonly NrbfShape? Shape = shape;
        public readonly Role Role = role;
        public readonly Member[] Members = members;
        public readonly NrbfField[]? Fields = role == Role.Class ? shape!.Fields : null;

        private Layout? _dropped;

        /// <summary>The same member list with every value dropped (for a record nothing receives).</summary>
        public Layout AsDropped()
        {
            if (Role == Role.Drop)
            {
                return this;
            }

            if (_dropped is null)
            {
                var members = (Member[])Members.Clone();
                for (int i = 0; i < members.Length; i++)
                {
                    members[i].Slot = -1;
                    members[i].Direct = false;
                }

                _dropped = new Layout(Name, null, Role.Drop, members);
            }

            return _dropped;
        }

        /// <summary>An enum whose only member, value__, is written in place with the enum's own primitive.</summary>
        public bool SimpleEnum => Role == Role.Enum && Members.Length == 1 && Members[0].Type == WireBinaryType.Primitive
            && Members[0].Primitive == Shape!.Primitive;
    }

    /// <summary>One member of a class record: its type as the record gives it, and where its value goes once bound.</summary>
    private struct Member
    {
        public WireBinaryType Type;
        public WirePrimitive Primitive;
        /// <summary>The field (Class) or the role's slot the value fills; -1 when it is read and dropped.</summary>
        public int Slot;
        /// <summary>An in-place primitive of exactly the field's type: stored straight from its bits.</summary>
        public bool Direct;
        public uint Allowed;
    }

    private enum ValueKind : byte
    {
        Null,
        Primitive,
        String,
        Object,
        Enum,
        Dropped,
    }

    /// <summary>A value read at a member or element position, before it is stored.</summary>
    private struct Value
    {
        public ValueKind Kind;
        public WirePrimitive Primitive;
        public ulong Bits;
        public object? Object;
        public NrbfShape? Shape;
        public int Entry;
        public string? Name;
        /// <summary>A dropped record of a class the map does not read (as opposed to a value out of place).</summary>
        public bool Unknown;
    }

    /// <summary>Where a value is stored: a class's field, an array's element, or the key or value of a dictionary's pair.</summary>
    private enum PlaceKind : byte
    {
        Field,
        Element,
        Key,
        PairValue,
    }

    // ------------------------------------------------------------------ class records: what the name stands for, the members bound

    /// <summary>The shape a class record's name stands for: a registered class or enum, or a framework shape the map reaches; null for any other name.</summary>
    private NrbfShape? ShapeOfClass(string name)
    {
        if (_map.TryGetType(name, out Type type))
        {
            return ShapeOf(type, name);
        }

        NrbfShape? shape = _map.FindShape(CheckTypeName(name).Canonical);
        return shape?.Kind is NrbfShapeKind.List or NrbfShapeKind.Dictionary or NrbfShapeKind.KeyValuePair or NrbfShapeKind.Enum ? shape : null;
    }

    private NrbfShape ShapeOf(Type type, string name)
    {
        try
        {
            NrbfShape shape = _map.GetShape(type);
            if (shape.Kind == NrbfShapeKind.Class)
            {
                foreach (NrbfField field in shape.Fields)
                {
                    _ = field.Shape;
                }
            }

            return shape;
        }
        catch (NotSupportedException error)
        {
            throw new NrbfUnreadableException($"Save file unreadable: class {name} cannot be read ({error.Message}).", error);
        }
    }

    /// <summary>
    /// Matches the member names (bytes <paramref name="namesAt"/> to <paramref name="namesEnd"/>) against what
    /// <paramref name="shape"/> needs: its fields, or the members of a list, dictionary, pair or enum record.
    /// </summary>
    private Layout BindMembers(string name, NrbfShape? shape, Member[] members, int namesAt, int namesEnd)
    {
        Role role = shape?.Kind switch
        {
            NrbfShapeKind.Class => Role.Class,
            NrbfShapeKind.List => Role.List,
            NrbfShapeKind.Dictionary => Role.Dictionary,
            NrbfShapeKind.KeyValuePair => Role.Pair,
            NrbfShapeKind.Enum => Role.Enum,
            _ => Role.Drop,
        };
        NrbfField[]? fields = role == Role.Class ? shape!.Fields : null;
        string[]? roleNames = role switch
        {
            Role.List => NrbfShape.ListMembers,
            Role.Dictionary => NrbfShape.DictionaryMembers,
            Role.Pair => NrbfShape.PairMembers,
            Role.Enum => NrbfShape.EnumMembers,
            _ => null,
        };
        int wanted = fields?.Length ?? roleNames?.Length ?? 0;
        Span<bool> seen = wanted <= 256 ? stackalloc bool[wanted] : new bool[wanted];
        HashSet<string>? others = null;

        int at = namesAt;
        for (int i = 0; i < members.Length; i++)
        {
            int saved = _pos;
            _pos = at;
            ReadOnlySpan<byte> memberName = ReadTextBytes();
            at = _pos;
            _pos = saved;

            int slot = -1;
            if (fields is not null)
            {
                slot = i < fields.Length && memberName.SequenceEqual(fields[i].Utf8Name) ? i : shape!.FieldIndex(Decode(memberName));
            }
            else if (roleNames is not null)
            {
                slot = Array.IndexOf(roleNames, Decode(memberName));
            }

            if (slot < 0)
            {
                // A member the shape does not have (or a record that is dropped): read and dropped, but names repeat never.
                if (!(others ??= new HashSet<string>(StringComparer.Ordinal)).Add(Decode(memberName)))
                {
                    throw Fail($"class {Shorten(name)} names member {Decode(memberName)} twice");
                }

                members[i].Slot = -1;
                continue;
            }

            if (seen[slot])
            {
                throw Fail($"class {Shorten(name)} names member {Decode(memberName)} twice");
            }

            seen[slot] = true;
            members[i].Slot = slot;
            members[i].Direct = fields is not null && members[i].Type == WireBinaryType.Primitive
                && fields[slot].Shape.Kind == NrbfShapeKind.Primitive && fields[slot].Primitive == members[i].Primitive;
        }

        if (at != namesEnd)
        {
            throw Fail($"the member names of class {Shorten(name)} do not add up");
        }

        for (int slot = 0; slot < wanted; slot++)
        {
            if (!seen[slot] && !(role == Role.Dictionary && slot == 3))
            {
                string missing = fields is not null ? fields[slot].Name : roleNames![slot];
                throw Fail($"{name}: member {missing} is missing");
            }
        }

        return new Layout(name, shape, role, members);
    }

    private string Decode(ReadOnlySpan<byte> text)
    {
        try
        {
            return StrictUtf8.GetString(text);
        }
        catch (DecoderFallbackException)
        {
            throw Fail("a member name is not valid UTF-8");
        }
    }

    // ------------------------------------------------------------------ records by what they are bound to

    /// <summary>
    /// Begins a class record bound to <paramref name="layout"/>, found at member or element <paramref name="slot"/> of
    /// frame <paramref name="at"/>: makes what it stands for (an object of a class, a list or dictionary to be filled at
    /// the end, an enum's value, a pair in the pairs array being read, or nothing) and pushes a frame for its members.
    /// Returns true when it pushed one.
    /// </summary>
    private bool BeginRecord(int id, Layout layout, int at, int slot)
    {
        NrbfShape? shape = layout.Shape;
        switch (layout.Role)
        {
            case Role.Class:
            {
                object instance = shape!.CreateInstance();
                int entry = Define(id, EntryKind.Object, instance, shape, layout);
                DeliverObject(at, slot, entry);
                if (layout.Members.Length == 0)
                {
                    return false;
                }

                ref Frame frame = ref Push(FrameKind.Record);
                frame.Layout = layout;
                frame.Target = instance;
                return true;
            }

            case Role.List:
            case Role.Dictionary:
            {
                object collection = layout.Role == Role.List ? shape!.Access!.NewList(0) : shape!.Access!.NewDictionary(0);
                int entry = Define(id, EntryKind.Object, collection, shape, layout);
                DeliverObject(at, slot, entry);
                ref Frame frame = ref Push(FrameKind.Record);
                frame.Layout = layout;
                frame.Target = collection;
                return true;
            }

            case Role.Enum:
            {
                Define(id, EntryKind.Dropped, null, shape, layout, layout.Name);
                NrbfShape? expected = Expected(at, slot);
                if (expected is not null && expected != shape)
                {
                    throw Mismatch(at, slot, expected, "a " + layout.Name + " record");
                }

                if (layout.SimpleEnum)
                {
                    ulong bits = ReadBits(shape!.Primitive);
                    if (expected is not null)
                    {
                        var value = new Value { Kind = ValueKind.Enum, Shape = shape, Bits = bits };
                        Deliver(at, slot, ref value);
                    }

                    return false;
                }

                ref Frame frame = ref Push(FrameKind.Record);
                frame.Layout = expected is null ? layout.AsDropped() : layout;
                frame.Index = slot;
                return true;
            }

            case Role.Pair:
            {
                Define(id, EntryKind.Dropped, null, shape, layout, layout.Name);
                if (at >= 0 && _frames[at].Kind == FrameKind.PairArray && _frames[at].Shape!.Element == shape)
                {
                    object buffer = _frames[at].Target!;
                    ref Frame frame = ref Push(FrameKind.Record);
                    frame.Layout = layout;
                    frame.Target = buffer;
                    frame.Index = slot;
                    return true;
                }

                return BeginDropped(at, slot, layout);
            }

            default:
                Define(id, EntryKind.Dropped, null, null, layout, layout.Name);
                return BeginDropped(at, slot, layout);
        }
    }

    /// <summary>A record nothing is made of: it is handed on as dropped (refused by any place that takes a value) and its members read.</summary>
    private bool BeginDropped(int at, int slot, Layout layout)
    {
        var dropped = new Value { Kind = ValueKind.Dropped, Name = layout.Name, Unknown = layout.Role == Role.Drop };
        Deliver(at, slot, ref dropped);
        if (layout.Members.Length == 0)
        {
            return false;
        }

        ref Frame frame = ref Push(FrameKind.Record);
        frame.Layout = layout.AsDropped();
        return true;
    }

    /// <summary>The record on top is complete: pops it and hands on what it gathered.</summary>
    private void Complete(int at)
    {
        ref Frame frame = ref _frames[at];
        Layout layout = frame.Layout!;
        switch (layout.Role)
        {
            case Role.Enum:
            {
                var value = new Value { Kind = ValueKind.Enum, Shape = layout.Shape, Bits = frame.Bits };
                _depth--;
                Deliver(at - 1, frame.Index, ref value);
                return;
            }

            case Role.List:
                JoinAtEnd(new ListFill(frame.Target!, layout.Shape!, frame.Items, frame.ItemsIsId, (int)frame.Bits));
                break;
            case Role.Dictionary:
            {
                // A dictionary that has buckets is written with its pairs (the formatter refuses one without them): one
                // whose pairs member is gone was damaged, and reading it as empty would lose its entries.
                int buckets = (int)frame.Bits;
                if (buckets != 0 && !frame.HasItems)
                {
                    throw Fail($"{layout.Shape!.Type.Name}: a bucket count of {buckets} and no pairs (the pairs member is missing)");
                }

                JoinAtEnd(new DictionaryFill(frame.Target!, layout.Shape!, frame.Items, frame.ItemsIsId, frame.HasItems, frame.Comparer));
                break;
            }
        }

        _depth--;
    }

    /// <summary>
    /// What an array record is, from its own element type: an allowed array shape, or null for one that is read and
    /// dropped (of arrays, of more than one dimension, of decimals, or of a type the map does not reach), and its name.
    /// </summary>
    private NrbfShape? ShapeOfArray(bool plain, WireBinaryType elementType, WirePrimitive primitive, string? elementName, out string arrayName)
    {
        if (!plain)
        {
            arrayName = "an array of arrays or of more than one dimension";
            return null;
        }

        string elementCanonical = elementType switch
        {
            WireBinaryType.Primitive => PrimitiveName(primitive),
            WireBinaryType.String => "System.String",
            WireBinaryType.Object => "System.Object",
            _ => elementName!,
        };
        arrayName = elementCanonical + "[]";
        return primitive == WirePrimitive.Decimal ? null : _map.FindShape(arrayName);
    }

    private static string PrimitiveName(WirePrimitive primitive) => primitive switch
    {
        WirePrimitive.Boolean => "System.Boolean",
        WirePrimitive.Byte => "System.Byte",
        WirePrimitive.Char => "System.Char",
        WirePrimitive.Decimal => "System.Decimal",
        WirePrimitive.Double => "System.Double",
        WirePrimitive.Int16 => "System.Int16",
        WirePrimitive.Int32 => "System.Int32",
        WirePrimitive.Int64 => "System.Int64",
        WirePrimitive.SByte => "System.SByte",
        WirePrimitive.Single => "System.Single",
        WirePrimitive.TimeSpan => "System.TimeSpan",
        WirePrimitive.DateTime => "System.DateTime",
        WirePrimitive.UInt16 => "System.UInt16",
        WirePrimitive.UInt32 => "System.UInt32",
        _ => "System.UInt64",
    };

    // ------------------------------------------------------------------ handing values to where they go

    /// <summary>
    /// What the member or element <paramref name="slot"/> of frame <paramref name="at"/> takes, or null when its value
    /// is dropped (at the top level, in a dropped record, a member a class does not have, a dictionary's comparer).
    /// </summary>
    private NrbfShape? Expected(int at, int slot)
    {
        if (at < 0 || slot < 0)
        {
            return null;
        }

        ref Frame frame = ref _frames[at];
        switch (frame.Kind)
        {
            case FrameKind.Array:
            case FrameKind.PairArray:
                return frame.Shape!.Element;
            case FrameKind.DropArray:
                return null;
        }

        Layout layout = frame.Layout!;
        return layout.Role switch
        {
            Role.Class => layout.Fields![slot].Shape,
            Role.List => slot == 0 ? layout.Shape!.Storage : _int32,
            Role.Dictionary => slot == 3 ? layout.Shape!.Storage : slot == 1 ? layout.Shape! : _int32,
            Role.Pair => slot == 0 ? layout.Shape!.Element : layout.Shape!.Value,
            Role.Enum => _map.GetShape(Enum.GetUnderlyingType(layout.Shape!.Type)),
            _ => null,
        };
    }

    private void DeliverObject(int at, int slot, int entry)
    {
        if (at < 0 || slot < 0)
        {
            return;
        }

        ref Entry e = ref _entries[entry];
        var value = new Value { Kind = ValueKind.Object, Object = e.Value, Shape = e.Shape, Entry = entry };
        Deliver(at, slot, ref value);
    }

    /// <summary>Stores <paramref name="value"/> at member or element <paramref name="slot"/> of frame <paramref name="at"/>, after checking it fits.</summary>
    private void Deliver(int at, int slot, ref Value value)
    {
        NrbfShape? expected = Expected(at, slot);
        if (expected is null)
        {
            return;
        }

        ref Frame frame = ref _frames[at];
        if (frame.Kind == FrameKind.PairArray)
        {
            throw Fail($"{ArrayPlace(ref frame, slot)} is not a pair written in place");
        }

        if (frame.Kind == FrameKind.Record && frame.Layout!.Role == Role.Dictionary && slot == 1)
        {
            return; // the comparer: any record will do, it is never made
        }

        if (!Fits(ref value, expected))
        {
            throw Mismatch(at, slot, expected, Describe(ref value));
        }

        if (value.Kind == ValueKind.Null)
        {
            if (frame.Kind == FrameKind.Record && ((frame.Layout!.Role == Role.List && slot == 0) || (frame.Layout.Role == Role.Dictionary && slot == 3)))
            {
                throw Mismatch(at, slot, expected, "null");
            }

            return; // every place starts out null
        }

        if (frame.Kind == FrameKind.Array)
        {
            Use(ref value);
            Store(PlaceKind.Element, frame.Target!, frame.Shape!, slot, ref value);
            return;
        }

        Layout layout = frame.Layout!;
        switch (layout.Role)
        {
            case Role.Class:
                Use(ref value);
                Store(PlaceKind.Field, frame.Target!, layout.Shape!, slot, ref value);
                return;
            case Role.Pair:
                Use(ref value);
                Store(slot == 0 ? PlaceKind.Key : PlaceKind.PairValue, frame.Target!, layout.Shape!, frame.Index, ref value);
                return;
            case Role.Enum:
                frame.Bits = value.Bits;
                return;
            case Role.List:
                if (slot == 0)
                {
                    frame.Items = value.Entry;
                    frame.HasItems = true;
                }
                else if (slot == 1)
                {
                    frame.Bits = value.Bits;
                }

                return;
            case Role.Dictionary:
                if (slot == 3)
                {
                    frame.Items = value.Entry;
                    frame.HasItems = true;
                }
                else if (slot == 2)
                {
                    frame.Bits = value.Bits;
                }

                return;
        }
    }

    private static bool Fits(ref Value value, NrbfShape expected) => value.Kind switch
    {
        ValueKind.Null => expected.Kind is not (NrbfShapeKind.Primitive or NrbfShapeKind.Enum),
        ValueKind.Primitive => expected.Kind == NrbfShapeKind.Primitive && expected.Primitive == value.Primitive,
        ValueKind.String => expected.Kind == NrbfShapeKind.String,
        ValueKind.Enum => expected == value.Shape,
        ValueKind.Object => expected == value.Shape
            || (expected.Kind == NrbfShapeKind.Class && value.Shape!.Kind == NrbfShapeKind.Class && expected.Type.IsAssignableFrom(value.Shape.Type)),
        _ => false,
    };

    private static void Store(PlaceKind kind, object target, NrbfShape owner, int index, ref Value value)
    {
        bool bits = value.Kind is ValueKind.Primitive or ValueKind.Enum;
        switch (kind)
        {
            case PlaceKind.Field:
                NrbfField field = owner.Fields[index];
                if (bits)
                {
                    field.SetBits(target, value.Bits);
                }
                else
                {
                    field.Set(target, value.Object);
                }

                return;
            case PlaceKind.Element:
                if (bits)
                {
                    owner.Access!.SetBits(target, index, value.Bits);
                }
                else
                {
                    owner.Access!.SetItem(target, index, value.Object);
                }

                return;
            case PlaceKind.Key:
                if (bits)
                {
                    ((NrbfPairBuffer)target).SetKeyBits(index, value.Bits);
                }
                else
                {
                    ((NrbfPairBuffer)target).SetKey(index, value.Object!);
                }

                return;
            default:
                if (bits)
                {
                    ((NrbfPairBuffer)target).SetValueBits(index, value.Bits);
                }
                else
                {
                    ((NrbfPairBuffer)target).SetValue(index, value.Object!);
                }

                return;
        }
    }

    /// <summary>Whether an element of the array being read may be null: one of an array of a class, string, list, dictionary or array type (never a primitive, an enum or a dictionary's pair).</summary>
    private static bool ElementMayBeNull(ref Frame frame) =>
        frame.Kind == FrameKind.Array && frame.Shape!.Element!.Kind is not (NrbfShapeKind.Primitive or NrbfShapeKind.Enum);

    // ------------------------------------------------------------------ failure texts (built only on failure)

    private NrbfUnreadableException Mismatch(int at, int slot, NrbfShape expected, string found) =>
        Fail($"{Place(at, slot)} should be a {expected.WireName}, the file has {found}");

    private static string Describe(ref Value value) => value.Kind switch
    {
        ValueKind.Null => "null",
        ValueKind.Primitive => "a " + value.Primitive,
        ValueKind.String => "a string",
        ValueKind.Enum => "a " + value.Shape!.WireName,
        ValueKind.Object => "a " + value.Shape!.WireName,
        _ => value.Unknown ? $"a {value.Name} record (class {value.Name} is not in the type map)" : $"a {value.Name ?? "dropped"} record",
    };

    private string Place(int at, int slot)
    {
        ref Frame frame = ref _frames[at];
        if (frame.Kind != FrameKind.Record)
        {
            return ArrayPlace(ref frame, slot);
        }

        Layout layout = frame.Layout!;
        return layout.Role switch
        {
            Role.Class => layout.Shape!.WireName + "." + layout.Fields![slot].Name,
            Role.List => layout.Shape!.Type.Name + "." + NrbfShape.ListMembers[slot],
            Role.Dictionary => layout.Shape!.Type.Name + "." + NrbfShape.DictionaryMembers[slot],
            Role.Pair => $"{layout.Shape!.Type.Name}[{frame.Index}].{NrbfShape.PairMembers[slot]}",
            _ => layout.Name + "." + NrbfShape.EnumMembers[0],
        };
    }

    private static string ArrayPlace(ref Frame frame, int slot) => $"{frame.Shape?.WireName ?? frame.Name}[{slot}]";
}
