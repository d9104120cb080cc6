namespace Platform;

/// <summary>
/// The services one engine owns besides its own parts: one slot per class, filled by whoever needs the service
/// (the game keeps its singletons here). Two engines never share a slot, so two games can run side by side in
/// one process. Used on the engine's frame thread only.
/// </summary>
public sealed class EngineServices
{
    private object?[] _slots = new object?[16];

    /// <summary>The service of class T, or null when none has been set.</summary>
    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < _slots.Length ? (T?)_slots[i] : null;
    }

    /// <summary>Sets (or with null clears) the service of class T.</summary>
    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        _slots[i] = value;
    }

    /// <summary>The service of class T, made by <paramref name="make"/> when there is none yet.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        var found = Get<T>();
        if (found != null) return found;
        var made = make();
        // The maker may itself have filled the slot (a constructor that asks for its own singleton): the first one stays.
        found = Get<T>();
        if (found != null) return found;
        Set(made);
        return made;
    }

    /// <summary>Every class gets a fixed slot number the first time any engine asks for it.</summary>
    private static class Slot<T>
    {
        public static readonly int Index = SlotNumbers.Next();
    }

    private static class SlotNumbers
    {
        private static int _next = -1;

        public static int Next() => Interlocked.Increment(ref _next);
    }
}
