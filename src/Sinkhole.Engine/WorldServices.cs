namespace Sinkhole.Engine;

/// <summary>
/// The world's own services and registries: one object of each type per world. The game keeps everything that lives
/// as long as a run here (its registries, its one-of-a-kind menus, its settings, its event hubs) rather than in static
/// fields, so several worlds can run at once, each on its own thread, and a dropped world takes all of it with it.
/// </summary>
/// <remarks>
/// A slot is named by its type. <see cref="Get{T}"/> makes the object the first time it is asked for (a service);
/// <see cref="Set{T}"/> and <see cref="Find{T}"/> hold one that the game makes itself (a menu that registers itself when
/// created). A type is used either way, not both. The slots may be read and written from several threads of one world
/// (a host loading the scene on a second thread); each object is made once.
/// </remarks>
public sealed partial class World
{
    // Every type ever asked for gets a number once per process; each world keeps an array indexed by those numbers, so
    // a look-up is an array read rather than a search (the arena reads its registries every frame).
    private static int _slotTypes;

    private static class Slot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref _slotTypes) - 1;
    }

    private volatile object?[] _services = new object?[32];
    private readonly object _servicesGate = new();

    /// <summary>This world's <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        var slots = _services;
        if (i < slots.Length && slots[i] is T found) return found;
        lock (_servicesGate)
        {
            slots = Grown(i);
            if (slots[i] is T made) return made;
            made = new T();
            slots[i] = made;
            return made;
        }
    }

    /// <summary>This world's <typeparamref name="T"/> if one was set (or made by <see cref="Get{T}"/>), else null.</summary>
    public T? Find<T>() where T : class
    {
        int i = Slot<T>.Index;
        var slots = _services;
        return i < slots.Length ? slots[i] as T : null;
    }

    /// <summary>Holds <paramref name="value"/> as this world's <typeparamref name="T"/> (null empties the slot).</summary>
    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        lock (_servicesGate) Grown(i)[i] = value;
    }

    // Called under the gate: the array with room for slot i (a new array is published whole, so readers never see a
    // half-copied one).
    private object?[] Grown(int i)
    {
        var slots = _services;
        if (i < slots.Length) return slots;
        var bigger = new object?[Math.Max(i + 1, slots.Length * 2)];
        Array.Copy(slots, bigger, slots.Length);
        _services = bigger;
        return bigger;
    }

    /// <summary>
    /// Makes this the current world of the calling thread: a host that works on the world from a thread of its own (a
    /// scene built while the window opens) calls it first, so what the game reaches through <see cref="Current"/> is
    /// this world's.
    /// </summary>
    public void MakeCurrent() => Current = this;
}
