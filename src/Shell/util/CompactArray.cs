namespace QuorinHot;

/// <summary>
/// An array-backed list with explicit capacity control. Removal blanks a slot (<see cref="SetNull"/>) and
/// <see cref="Compact"/> squeezes the blanks out later, keeping the order. Blank slots hold null, so elements
/// are objects. Not thread-safe.
/// </summary>
public sealed class CompactArray<T>
    where T : class
{
    public delegate void IterationHandler(T item);

    public delegate void IterationHandler2(T item, int index);

    /// <summary>Returns true to stop the iteration.</summary>
    public delegate bool IterationBreakHandler(T item);

    /// <summary>Returns true to stop the iteration.</summary>
    public delegate bool IterationBreakHandler2(T item, int index);

    private T?[] items;
    private int capacity;
    private int count;
    private bool needCompact;

    public CompactArray()
        : this(4)
    {
    }

    /// <param name="capacity">The number of slots; an array of capacity 0 must be resized before adding.</param>
    public CompactArray(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        this.capacity = capacity;
        items = new T?[capacity];
    }

    public int Count => count;

    public int Capacity => capacity;

    public bool IsEmpty => count == 0;

    public bool IsFull => count == capacity;

    public T? First => count > 0 ? items[0] : null;

    public T? Last => count >= 1 ? items[count - 1] : null;

    /// <summary>Any slot below the capacity; slots at or beyond <see cref="Count"/> read as null.</summary>
    public T? this[int index]
    {
        get => items[index];
        set => Set(index, value);
    }

    public T? Get(int index) => items[index];

    /// <summary>Writes a slot below the capacity without growing; writing past the count extends it over empty slots.</summary>
    public void Set(int index, T? item)
    {
        items[index] = item;
        if (index >= count)
        {
            count = index + 1;
        }
    }

    public void Add(T item)
    {
        GrowIfFull();
        items[count] = item;
        count++;
    }

    public void AddFirst(T item) => Insert(0, item);

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Insert position must lie within 0..{count}.");
        }

        GrowIfFull();
        for (int i = count; i > index; i--)
        {
            items[i] = items[i - 1];
        }

        items[index] = item;
        count++;
    }

    public void AddRange(IEnumerable<T>? collection)
    {
        if (collection is null)
        {
            return;
        }

        foreach (T item in collection)
        {
            Add(item);
        }
    }

    /// <summary>Makes this array a copy of the other's elements, blank slots included.</summary>
    public void Set(CompactArray<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
        {
            return;
        }

        Clear();
        for (int i = 0; i < other.count; i++)
        {
            GrowIfFull();
            items[count] = other.items[i];
            count++;
        }

        // Blanks come along with the elements, so the copy must still know to squeeze them out.
        needCompact = other.needCompact;
    }

    /// <summary>Blanks a slot; the count stays until <see cref="Compact"/>.</summary>
    public void SetNull(int index)
    {
        items[index] = null;
        needCompact = true;
    }

    /// <summary>Squeezes out the blank slots, keeping the order; false when nothing was blanked since the last time.</summary>
    public bool Compact()
    {
        if (!needCompact)
        {
            return false;
        }

        int blanks = 0;
        for (int j = 0; j < count; j++)
        {
            if (items[j] is null)
            {
                blanks++;
            }
            else if (blanks > 0)
            {
                items[j - blanks] = items[j];
                items[j] = null;
            }
        }

        count -= blanks;
        needCompact = false;
        return true;
    }

    /// <summary>Empties the array; the capacity stays.</summary>
    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    public bool Contains(T? x) => IndexOf(x) >= 0;

    public int IndexOf(T? x)
    {
        for (int i = 0; i < count; i++)
        {
            T? item = items[i];
            if (item is not null && item.Equals(x))
            {
                return i;
            }
        }

        return -1;
    }

    public int LastIndexOf(T? x)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            T? item = items[i];
            if (item is not null && item.Equals(x))
            {
                return i;
            }
        }

        return -1;
    }

    public bool ContainsStrict(T? x) => IndexOfStrict(x) >= 0;

    public int IndexOfStrict(T? x)
    {
        if (x is null)
        {
            return -1;
        }

        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(items[i], x))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The first element that is a <typeparamref name="U"/>, or null.</summary>
    public U? TryGet<U>()
        where U : class
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] is U found)
            {
                return found;
            }
        }

        return null;
    }

    public bool Remove(T? x)
    {
        int index = IndexOf(x);
        if (index < 0)
        {
            return false;
        }

        SetNull(index);
        Compact();
        return true;
    }

    public void RemoveAt(int index)
    {
        if (index >= 0 && index < count)
        {
            SetNull(index);
            Compact();
        }
    }

    public T? RemoveLast()
    {
        if (count == 0)
        {
            return null;
        }

        count--;
        T? item = items[count];
        items[count] = null;
        return item;
    }

    /// <summary>Changes the number of slots; elements beyond a smaller capacity are dropped.</summary>
    public void Resize(int newCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newCapacity);
        if (newCapacity == capacity)
        {
            return;
        }

        if (newCapacity < count)
        {
            count = newCapacity;
        }

        var resized = new T?[newCapacity];
        Array.Copy(items, resized, count);
        items = resized;
        capacity = newCapacity;
    }

    /// <summary>A new array of exactly <see cref="Count"/> slots, blank ones included.</summary>
    public T?[] ToArray()
    {
        var copy = new T?[count];
        Array.Copy(items, copy, count);
        return copy;
    }

    /// <summary>Sorts the used slots; equal elements may change places.</summary>
    public void Sort(IComparer<T?> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        Array.Sort(items, 0, count, comparer);
    }

    // The loops read the count before every step: a handler that adds extends a forward run, one that removes
    // shortens it. Blank slots are not elements and are passed over.
    public void Foreach(IterationHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        for (int i = 0; i < count; i++)
        {
            if (items[i] is { } item)
            {
                handler(item);
            }
        }
    }

    public void Foreach(IterationHandler2 handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        for (int i = 0; i < count; i++)
        {
            if (items[i] is { } item)
            {
                handler(item, i);
            }
        }
    }

    public void ForeachBreak(IterationBreakHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        for (int i = 0; i < count; i++)
        {
            if (items[i] is { } item && handler(item))
            {
                return;
            }
        }
    }

    public void ForeachBreak(IterationBreakHandler2 handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        for (int i = 0; i < count; i++)
        {
            if (items[i] is { } item && handler(item, i))
            {
                return;
            }
        }
    }

    public void ForeachReverse(IterationHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        for (int i = count - 1; i >= 0; i--)
        {
            if (i < count && items[i] is { } item)
            {
                handler(item);
            }
        }
    }

    public void ForeachReverse(IterationHandler2 handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        for (int i = count - 1; i >= 0; i--)
        {
            if (i < count && items[i] is { } item)
            {
                handler(item, i);
            }
        }
    }

    public void ForeachBreakReverse(IterationBreakHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        for (int i = count - 1; i >= 0; i--)
        {
            if (i < count && items[i] is { } item && handler(item))
            {
                return;
            }
        }
    }

    public void ForeachBreakReverse(IterationBreakHandler2 handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        for (int i = count - 1; i >= 0; i--)
        {
            if (i < count && items[i] is { } item && handler(item, i))
            {
                return;
            }
        }
    }

    private void GrowIfFull()
    {
        if (count < capacity)
        {
            return;
        }

        if (capacity == 0)
        {
            throw new InvalidOperationException("A CompactArray of capacity 0 cannot grow by doubling; call Resize first.");
        }

        Resize(2 * capacity);
    }
}
