namespace Beatfield.Game.engine;

/// <summary>The tracked touches by key, walked in the order the keys were inserted (a key that is
/// removed and added again counts as new). It holds a handful of entries, so lookups are linear and
/// nothing is allocated once its capacity is reached.</summary>
public sealed class TouchMap
{
    private int[] keys = new int[16];
    private MyTouchId[] values = new MyTouchId[16];
    private int count;

    public int Count => count;

    public int KeyAt(int index) => keys[index];

    public MyTouchId ValueAt(int index) => values[index];

    public bool ContainsKey(int key) => IndexOf(key) >= 0;

    public bool TryGetValue(int key, out MyTouchId value)
    {
        var i = IndexOf(key);
        value = i >= 0 ? values[i] : null!;
        return i >= 0;
    }

    public MyTouchId this[int key] =>
        TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"no touch with key {key}");

    /// <summary>Adds an entry at the end of the order, or replaces the entry of a key that is present.</summary>
    public void Set(int key, MyTouchId value)
    {
        var i = IndexOf(key);
        if (i >= 0)
        {
            values[i] = value;
            return;
        }
        if (count == keys.Length)
        {
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref values, count * 2);
        }
        keys[count] = key;
        values[count] = value;
        count++;
    }

    public bool Remove(int key)
    {
        var i = IndexOf(key);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    internal void RemoveAt(int index)
    {
        count--;
        Array.Copy(keys, index + 1, keys, index, count - index);
        Array.Copy(values, index + 1, values, index, count - index);
        values[count] = null!;
    }

    public void Clear()
    {
        Array.Clear(values, 0, count);
        count = 0;
    }

    private int IndexOf(int key)
    {
        for (var i = 0; i < count; i++)
            if (keys[i] == key) return i;
        return -1;
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the entries in key order without allocating.</summary>
    public struct Enumerator
    {
        private readonly TouchMap map;
        private int index;

        internal Enumerator(TouchMap map)
        {
            this.map = map;
            index = -1;
        }

        public readonly KeyValuePair<int, MyTouchId> Current => new(map.keys[index], map.values[index]);

        public bool MoveNext() => ++index < map.count;
    }
}
