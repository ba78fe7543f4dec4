using System.Runtime.InteropServices;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// A growable list of plain values in unmanaged memory: scratch for baking vertices that is kept from bake to bake and
/// never reaches the garbage collector's heaps (a managed list the size of a batch would sit on its large-object heap
/// and bring on full collections). Main thread; freed with <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class NativeList<T> : IDisposable where T : unmanaged
{
    private T* items;
    private int capacity;

    public int Count { get; private set; }

    public Span<T> Span => new(items, Count);

    public void Add(in T item)
    {
        if (Count == capacity)
        {
            int grown = Math.Max(1024, capacity * 2);
            items = (T*)NativeMemory.Realloc(items, (nuint)(grown * sizeof(T)));
            capacity = grown;
        }
        items[Count++] = item;
    }

    public void Clear() => Count = 0;

    public void Dispose()
    {
        NativeMemory.Free(items);
        items = null;
        capacity = 0;
        Count = 0;
    }
}
