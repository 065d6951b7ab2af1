using System.Collections;

namespace Engine;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> runs on the list's own struct enumerator: walking a node's
/// children or components every frame allocates nothing (an <see cref="IReadOnlyList{T}"/> would box one
/// enumerator per walk). LINQ and the interfaces work as on any list.
/// </summary>
public readonly struct ReadOnlyListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ReadOnlyListView(List<T> list) => this.list = list;

    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
