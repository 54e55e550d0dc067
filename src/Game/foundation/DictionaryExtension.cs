namespace Library.Extensions;

/// <summary>Adding, reading and shuffling dictionaries without key errors.</summary>
public static class DictionaryExtension
{
    /// <summary>Replaces the value of a present key, else adds the pair.</summary>
    public static void AddSafe<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue value) =>
        dictionary[key] = value;

    /// <summary>The stored value, or <paramref name="defValue"/> when the key is absent.</summary>
    public static TValue GetSafe<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue defValue) =>
        dictionary.TryGetValue(key, out var value) ? value : defValue;

    /// <summary>
    /// A new dictionary with the same pairs whose enumeration follows a random order; the source is left as it is.
    /// Each call seeds a generator of its own.
    /// </summary>
    public static Dictionary<TKey, TValue> Shuffle<TKey, TValue>(this IDictionary<TKey, TValue> source) where TKey : notnull
    {
        var random = new Random();
        // OrderBy is a stable sort, so equal draws keep their source order.
        var result = new Dictionary<TKey, TValue>(source.Count);
        foreach (var pair in source.OrderBy(_ => random.Next()))
            result.Add(pair.Key, pair.Value);
        return result;
    }
}
