using System.Runtime.CompilerServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Values kept for keys that the game may drop: a key held nowhere else is collected, and a sweep then hands its
/// value to be released. Looked up by the key's identity.
/// </summary>
sealed class WeakKeyCache<TKey, TValue> where TKey : class
{
    readonly Dictionary<int, List<(WeakReference<TKey> Key, TValue Value)>> buckets = new();
    readonly List<int> emptied = new();

    public int Count { get; private set; }

    public bool TryGetValue(TKey key, out TValue value)
    {
        if (buckets.TryGetValue(RuntimeHelpers.GetHashCode(key), out var list))
            foreach (var (k, v) in list)
                if (k.TryGetTarget(out var alive) && ReferenceEquals(alive, key))
                {
                    value = v;
                    return true;
                }
        value = default!;
        return false;
    }

    public void Add(TKey key, TValue value)
    {
        int hash = RuntimeHelpers.GetHashCode(key);
        if (!buckets.TryGetValue(hash, out var list)) buckets[hash] = list = new List<(WeakReference<TKey>, TValue)>(1);
        list.Add((new WeakReference<TKey>(key), value));
        Count++;
    }

    public bool Remove(TKey key, out TValue value)
    {
        int hash = RuntimeHelpers.GetHashCode(key);
        if (buckets.TryGetValue(hash, out var list))
            for (int i = 0; i < list.Count; i++)
                if (list[i].Key.TryGetTarget(out var alive) && ReferenceEquals(alive, key))
                {
                    value = list[i].Value;
                    list.RemoveAt(i);
                    if (list.Count == 0) buckets.Remove(hash);
                    Count--;
                    return true;
                }
        value = default!;
        return false;
    }

    /// <summary>Hands every value whose key has been collected to <paramref name="release"/> and forgets it.</summary>
    public void Sweep(Action<TValue> release)
    {
        foreach (var (hash, list) in buckets)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].Key.TryGetTarget(out _)) continue;
                release(list[i].Value);
                list.RemoveAt(i);
                Count--;
            }
            if (list.Count == 0) emptied.Add(hash);
        }
        foreach (var hash in emptied) buckets.Remove(hash);
        emptied.Clear();
    }

    public IEnumerable<TValue> Values => buckets.Values.SelectMany(l => l.Select(e => e.Value));

    public void Clear()
    {
        buckets.Clear();
        Count = 0;
    }
}
