using System.Buffers;

namespace Engine;

/// <summary>
/// A copy of a list to walk while callbacks change the list, in a pooled array: objects are shown and hidden many
/// times a second (icons in flight), and a fresh copy each time is garbage.
/// </summary>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    readonly T[] _array;
    readonly int _count;

    public Snapshot(List<T> list)
    {
        _count = list.Count;
        _array = _count == 0 ? [] : ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_array);
    }

    public ReadOnlySpan<T> Items => _array.AsSpan(0, _count);

    public void Dispose()
    {
        if (_count == 0) return;
        Array.Clear(_array, 0, _count);
        ArrayPool<T>.Shared.Return(_array);
    }
}

internal static class Snapshot
{
    public static Snapshot<T> Of<T>(List<T> list) where T : class => new(list);
}
