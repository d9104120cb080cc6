namespace Platform.Serialization;

/// <summary>
/// Reference fix-ups. The formatter writes an object's record after the first reference to it, so a reference to a
/// record not read yet is kept waiting (a fix-up of the field, element or pair it fills) and stored when the record
/// arrives. A list's item array and a dictionary's pairs are joined to their collection at the end, once every object
/// exists, as the formatter did; by then no reference may still be waiting, and the root must be an object of a class
/// of the map.
/// </summary>
internal sealed partial class NrbfReader
{
    // Records referred to and not read yet (their entries are Pending); counted against the limit on records.
    private int _pending;

    // References waiting for their records, chained from each entry (Entry.Fixups, then Fixup.Next).
    private Fixup[] _fixups = [];
    private int _fixupCount;

    // Plain arrays rather than lists of these structs: nothing to compile for them on a run's first read.
    private ListFill[] _lists = new ListFill[16];
    private int _listCount;
    private DictionaryFill[] _dictionaries = new DictionaryFill[16];
    private int _dictionaryCount;

    /// <summary>A reference waiting for its record: where the object goes once it is read.</summary>
    private struct Fixup
    {
        public PlaceKind Kind;
        public object Target;
        public int Index;
        public NrbfShape Expected;
        public NrbfShape Owner;
        public int Next;
    }

    /// <summary>A list read, to be given its items (an entry, or the id of a record not read yet) at the end.</summary>
    private readonly record struct ListFill(object List, NrbfShape Shape, int Items, bool ItemsIsId, int Size);

    /// <summary>A dictionary read, to be given its pairs (an entry or an id) at the end, and whose comparer must be in the file.</summary>
    private readonly record struct DictionaryFill(object Dictionary, NrbfShape Shape, int Pairs, bool PairsIsId, bool HasPairs, int Comparer);

    // ------------------------------------------------------------------ references

    /// <summary>A reference read at a member or element: stored now when its record was read, else kept waiting for it.</summary>
    private void DeliverReference(int at, int slot, int id)
    {
        NrbfShape? expected = Expected(at, slot);
        if (expected is null)
        {
            return;
        }

        if (id < 0)
        {
            throw Fail($"{Place(at, slot)} refers to record {id}, a value written in place");
        }

        ref Frame frame = ref _frames[at];
        bool storage = frame.Kind == FrameKind.Record && frame.Layout!.Role is Role.List or Role.Dictionary;
        int entry = Find(id);
        if (entry >= 0 && _entries[entry].Kind != EntryKind.Pending)
        {
            var value = ValueOf(entry);
            Deliver(at, slot, ref value);
            return;
        }

        if (storage)
        {
            // A list's item array and a dictionary's pairs are joined to it at the end: the id is enough.
            if (slot is 0 or 3)
            {
                frame.Items = id;
                frame.ItemsIsId = true;
                frame.HasItems = true;
                return;
            }

            if (slot == 1 && frame.Layout!.Role == Role.Dictionary)
            {
                // The comparer is never made, but the record it names must be in the file.
                frame.Comparer = id;
                return;
            }

            throw Mismatch(at, slot, expected, "a reference");
        }

        if (expected.Kind is NrbfShapeKind.Primitive or NrbfShapeKind.Enum)
        {
            throw Mismatch(at, slot, expected, "a reference");
        }

        if (entry < 0)
        {
            if (_entryCount - _pending >= _limits.MaxRecords || _pending >= _limits.MaxRecords)
            {
                throw Fail($"the file refers to more than the limit of {_limits.MaxRecords} records");
            }

            entry = NewEntry();
            BindId(id, entry);
            _pending++;
        }

        if (_fixupCount == _fixups.Length)
        {
            // References waiting for their record are bounded like records: a save has one for about every 130 bytes.
            if (_fixupCount >= _limits.MaxRecords)
            {
                throw Fail($"more than the limit of {_limits.MaxRecords} references wait for their records");
            }

            Array.Resize(ref _fixups, (int)Math.Min(_fixups.Length * 2L, Math.Max(_limits.MaxRecords, 16)));
        }

        ref Fixup fixup = ref _fixups[_fixupCount];
        fixup.Kind = frame.Kind switch
        {
            FrameKind.Array => PlaceKind.Element,
            _ => frame.Layout!.Role == Role.Pair ? (slot == 0 ? PlaceKind.Key : PlaceKind.PairValue) : PlaceKind.Field,
        };
        fixup.Target = frame.Target!;
        fixup.Index = fixup.Kind switch
        {
            PlaceKind.Key or PlaceKind.PairValue => frame.Index,
            _ => slot,
        };
        fixup.Expected = expected;
        fixup.Owner = frame.Kind == FrameKind.Array ? frame.Shape! : frame.Layout!.Shape!;
        fixup.Next = _entries[entry].Fixups;
        _entries[entry].Fixups = _fixupCount++;
    }

    private Value ValueOf(int entry)
    {
        ref Entry e = ref _entries[entry];
        return e.Kind switch
        {
            EntryKind.String => new Value { Kind = ValueKind.String, Object = e.Value, Entry = entry },
            EntryKind.Object => new Value { Kind = ValueKind.Object, Object = e.Value, Shape = e.Shape, Entry = entry },
            EntryKind.Library => new Value { Kind = ValueKind.Dropped, Name = "library" },
            _ => new Value { Kind = ValueKind.Dropped, Name = e.Name, Unknown = e.Layout?.Role == Role.Drop },
        };
    }

    /// <summary>The record of <paramref name="entry"/> has arrived: the references that waited for it are stored.</summary>
    private void Resolve(int entry, int first)
    {
        var value = ValueOf(entry);
        for (int f = first; f >= 0; f = _fixups[f].Next)
        {
            ref Fixup fixup = ref _fixups[f];
            if (!Fits(ref value, fixup.Expected))
            {
                throw Fail($"{FixupPlace(ref fixup)} should be a {fixup.Expected.WireName}, the file has {Describe(ref value)}");
            }

            if (value.Kind == ValueKind.Object)
            {
                _entries[entry].Uses++;
            }

            Store(fixup.Kind, fixup.Target, fixup.Owner, fixup.Index, ref value);
            fixup.Target = null!;
        }
    }

    /// <summary>Counts a place holding an object: an array held by one list alone becomes that list's storage.</summary>
    private void Use(ref Value value)
    {
        if (value.Kind == ValueKind.Object)
        {
            _entries[value.Entry].Uses++;
        }
    }

    // ------------------------------------------------------------------ the end

    /// <summary>Keeps a list read to be joined to its items at the end.</summary>
    private void JoinAtEnd(ListFill fill)
    {
        if (_listCount == _lists.Length)
        {
            Array.Resize(ref _lists, _lists.Length * 2);
        }

        _lists[_listCount++] = fill;
    }

    /// <summary>Keeps a dictionary read to be joined to its pairs at the end.</summary>
    private void JoinAtEnd(DictionaryFill fill)
    {
        if (_dictionaryCount == _dictionaries.Length)
        {
            Array.Resize(ref _dictionaries, _dictionaries.Length * 2);
        }

        _dictionaries[_dictionaryCount++] = fill;
    }

    /// <summary>After the last record: no reference may still wait, the root must be a class object; then the lists and dictionaries are filled.</summary>
    private object Finish(int rootId)
    {
        if (_pending > 0)
        {
            for (int i = 0; i < _entryCount; i++)
            {
                if (_entries[i].Kind == EntryKind.Pending)
                {
                    throw Fail($"{FixupPlace(ref _fixups[_entries[i].Fixups])} refers to a record the file does not hold");
                }
            }
        }

        int root = Find(rootId);
        if (root < 0 || _entries[root].Kind == EntryKind.Pending)
        {
            throw Fail($"the root record {rootId} is not in the file");
        }

        ref Entry rootEntry = ref _entries[root];
        if (rootEntry.Kind != EntryKind.Object || rootEntry.Shape!.Kind != NrbfShapeKind.Class)
        {
            string what = rootEntry.Kind == EntryKind.Dropped && rootEntry.Layout is { Role: Role.Drop }
                ? $"class {rootEntry.Name} is not in the type map"
                : $"the root is {(rootEntry.Kind == EntryKind.Object ? "a " + rootEntry.Shape!.WireName : rootEntry.Name ?? rootEntry.Kind.ToString())}, not a class";
            throw Fail("root: " + what);
        }

        object result = rootEntry.Value!;
        FillLists();
        FillDictionaries();
        return result;
    }

    private int Storage(int items, bool isId, NrbfShape owner, string what)
    {
        int entry = isId ? Find(items) : items;
        if (entry < 0 || _entries[entry].Kind != EntryKind.Object || _entries[entry].Shape != owner.Storage)
        {
            string found = entry < 0 ? "nothing" : _entries[entry].Kind == EntryKind.Object ? "a " + _entries[entry].Shape!.WireName : "a " + (_entries[entry].Name ?? "record");
            throw Fail($"{owner.Type.Name}: the {what} are {found}, not a {owner.Storage!.WireName}");
        }

        return entry;
    }

    private void FillLists()
    {
        for (int i = 0; i < _listCount; i++)
        {
            ref ListFill fill = ref _lists[i];
            _entries[Storage(fill.Items, fill.ItemsIsId, fill.Shape, "items")].Uses++;
        }

        for (int i = 0; i < _listCount; i++)
        {
            ref ListFill fill = ref _lists[i];
            ref Entry items = ref _entries[Storage(fill.Items, fill.ItemsIsId, fill.Shape, "items")];
            var array = (Array)items.Value!;
            if (fill.Size < 0 || fill.Size > array.Length)
            {
                throw Fail($"{fill.Shape.Type.Name}: count {fill.Size} does not fit an item array of {array.Length}");
            }

            fill.Shape.Access!.Fill(fill.List, array, fill.Size, adopt: items.Uses == 1);
        }
    }

    private void FillDictionaries()
    {
        for (int i = 0; i < _dictionaryCount; i++)
        {
            ref DictionaryFill fill = ref _dictionaries[i];
            if (fill.Comparer != 0 && (Find(fill.Comparer) is var comparer && (comparer < 0 || _entries[comparer].Kind == EntryKind.Pending)))
            {
                throw Fail($"{fill.Shape.Type.Name}.Comparer refers to a record the file does not hold");
            }

            if (!fill.HasPairs)
            {
                continue;
            }

            int entry = Storage(fill.Pairs, fill.PairsIsId, fill.Shape, "pairs");
            var pairs = (NrbfPairBuffer)_entries[entry].Value!;
            if (fill.Shape.Access!.Fill(fill.Dictionary, pairs) is { } fault)
            {
                throw Fail($"{fill.Shape.Type.Name}: {fault}");
            }
        }
    }

    private static string FixupPlace(ref Fixup fixup) => fixup.Kind switch
    {
        PlaceKind.Field => fixup.Owner.WireName + "." + fixup.Owner.Fields[fixup.Index].Name,
        PlaceKind.Element => $"{fixup.Owner.WireName}[{fixup.Index}]",
        PlaceKind.Key => $"{fixup.Owner.Type.Name}[{fixup.Index}].key",
        _ => $"{fixup.Owner.Type.Name}[{fixup.Index}].value",
    };
}
