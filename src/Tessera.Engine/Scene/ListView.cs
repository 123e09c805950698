using System.Collections;

namespace Tessera.Engine.Scene;

/// <summary>
/// A read-only view of a list the scene keeps (children, components, roots): walked by foreach
/// without a boxed enumerator, since the frame walks these for every object.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
