namespace Rollway.Engine;

/// <summary>
/// Distinct items in the order they were added, with adding, removing and asking for one costing a constant however
/// many there are (a plain list scans for each): what the engine's registries of bodies, colliders and renderers need
/// when a level of thousands of objects loads and unloads. Iteration order is the order of adding, never a hash
/// order, so whatever walks the items does so the same way in every run.
/// </summary>
/// <remarks>
/// A removal leaves an empty slot that is closed, in order, when <see cref="Items"/> is next read or once holes are half
/// the list. <see cref="Items"/> is a view of the items, good until the set next changes: a loop over it that may
/// remove must skip the emptied slots (nulls).
/// </remarks>
internal sealed class OrderedSet<T> where T : class
{
    private const int CompactAfter = 16;

    private readonly List<T> items;
    private readonly Dictionary<T, int> slots;
    private int holes;

    public OrderedSet(int capacity = 16)
    {
        items = new List<T>(capacity);
        slots = new Dictionary<T, int>(capacity, ReferenceEqualityComparer.Instance);
    }

    /// <summary>How many items the set holds.</summary>
    public int Count => slots.Count;

    /// <summary>The items in the order they were added, with no holes.</summary>
    public List<T> Items
    {
        get
        {
            if (holes > 0)
            {
                Compact();
            }
            return items;
        }
    }

    public bool Contains(T item) => slots.ContainsKey(item);

    /// <summary>Adds the item at the end; false when it is already in.</summary>
    public bool Add(T item)
    {
        if (!slots.TryAdd(item, items.Count))
        {
            return false;
        }
        items.Add(item);
        return true;
    }

    /// <summary>Takes the item out; false when it was not in.</summary>
    public bool Remove(T item)
    {
        if (!slots.Remove(item, out int slot))
        {
            return false;
        }
        // Emptied at once: a removed item is not kept reachable by the set until the next compaction.
        items[slot] = null!;
        holes++;
        if (holes > CompactAfter && holes * 2 > items.Count)
        {
            Compact();
        }
        return true;
    }

    public void Clear()
    {
        items.Clear();
        slots.Clear();
        holes = 0;
    }

    /// <summary>Closes the holes, keeping the order.</summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var item = items[r];
            if (item is null)
            {
                continue;
            }
            if (w != r)
            {
                slots[item] = w;
                items[w] = item;
            }
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
