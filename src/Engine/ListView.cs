using System.Collections;

namespace Engine;

/// <summary>A read-only view of a list whose enumeration allocates nothing (for the engine's per-frame loops).</summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> list;

    public ListView(List<T> list) => this.list = list;

    public int Count => list?.Count ?? 0;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => (list ?? []).GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public static implicit operator ListView<T>(List<T> list) => new(list);
}
