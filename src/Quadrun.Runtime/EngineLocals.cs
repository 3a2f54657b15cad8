namespace Quadrun.Runtime;

/// <summary>
/// State that game code reaches through static entry points (the single-instance slots, the global
/// event bus, the text library's managers) but that belongs to one game: each engine keeps its own
/// copy, so two engines in one process, on two threads, never see each other's state.
/// </summary>
public sealed class EngineLocals
{
    private static int s_nextSlot;
    // Room for every kind of local the process has seen and more, so a first use in play does not grow it.
    private object?[] _slots = new object?[Math.Max(64, Volatile.Read(ref s_nextSlot) + 32)];

    /// <summary>This engine's instance of <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new() => At<T>(Slot<T>.Index);

    /// <summary>The slot of <typeparamref name="T"/>, for callers that keep it (<see cref="EngineLocal{T}"/>).</summary>
    internal static int SlotOf<T>() => Slot<T>.Index;

    // Read on hot paths (the event bus, the text library's managers): a slot read here is only ever filled
    // here, with an instance of its own type (the key types of Value are never made), so it is returned
    // without a cast check.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal T At<T>(int slot) where T : class, new()
    {
        var slots = _slots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is { } held) return System.Runtime.CompilerServices.Unsafe.As<T>(held);
        return Make<T>(slot);
    }

    private T Make<T>(int slot) where T : class, new()
    {
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        return (T)(_slots[slot] ??= new T());
    }

    /// <summary>
    /// This engine's value kept under the key type <typeparamref name="TKey"/>, null until set: nothing is
    /// made on a first read, so a reference looked up first in play costs no allocation.
    /// </summary>
    // Read by every single-instance look-up (several a frame): the growth is kept out so this inlines.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public ref object? Value<TKey>()
    {
        int slot = Slot<TKey>.Index;
        var slots = _slots;
        // The array is always an object[] of our own making, so the element is reached without the
        // element-type check an array of references otherwise needs for a reference into it.
        if ((uint)slot < (uint)slots.Length)
            return ref System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(slots), slot);
        return ref Grown(slot);
    }

    private ref object? Grown(int slot)
    {
        Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        return ref _slots[slot];
    }

    /// <summary>Drops this engine's instance of <typeparamref name="T"/>; the next read makes a fresh one.</summary>
    public void Reset<T>() where T : class, new()
    {
        int slot = Slot<T>.Index;
        if (slot < _slots.Length) _slots[slot] = null;
    }

    // One index per type, handed out once for the whole process.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_nextSlot) - 1;
    }
}

/// <summary>
/// The running engine's instance of <typeparamref name="T"/> (see <see cref="EngineLocals"/>); outside
/// any engine (command-line tools, start-up before the first engine) one process-wide instance.
/// </summary>
public static class EngineLocal<T> where T : class, new()
{
    private static readonly T s_outsideAnyEngine = new();
    private static readonly int s_slot = EngineLocals.SlotOf<T>();

    // Inlined, a caller's own instantiation reads its slot as a constant, where the shared generic body
    // finds it through a look-up at every read.
    public static T Current
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => Engine.Current is { } engine ? engine.Locals.At<T>(s_slot) : s_outsideAnyEngine;
    }

    /// <summary>The instance of <paramref name="engine"/>: for per-frame callers that know their engine (the thread's engine is a slower read).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T In(Engine engine) => engine.Locals.At<T>(s_slot);
}
