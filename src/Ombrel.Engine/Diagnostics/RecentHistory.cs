using System.Collections;

namespace Ombrel.Engine.Diagnostics;

/// <summary>
/// A record of what happened that stays small however long a run is: the most recent entries (at least
/// <see cref="Keep"/> of them, once that many have been added) and, for every key, a running count of all of them.
/// </summary>
public sealed class RecentHistory<T> : IReadOnlyList<T>
{
    readonly List<T> items;
    readonly Dictionary<string, long> counts = new(StringComparer.Ordinal);
    readonly Func<T, string> keyOf;

    public RecentHistory(int keep, Func<T, string> keyOf)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        Keep = keep;
        this.keyOf = keyOf;
        // Made at its full size: a run that records steadily never grows the list (nor makes garbage doing so).
        items = new List<T>(2 * keep);
    }

    /// <summary>The fewest recent entries kept; at most twice as many are held.</summary>
    public int Keep { get; }

    /// <summary>Every entry ever added.</summary>
    public long Total { get; private set; }

    /// <summary>The number of the oldest entry still held (entries are numbered from 0 as they are added).</summary>
    public long FirstKept => Total - items.Count;

    /// <summary>Recent entries held, oldest first.</summary>
    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        var key = keyOf(item);
        counts[key] = counts.GetValueOrDefault(key) + 1;
        Total++;
        if (items.Count >= 2 * Keep)
        {
            items.RemoveRange(0, Keep);
        }
        items.Add(item);
    }

    /// <summary>How many entries of this key were ever added.</summary>
    public long CountOf(string key) => counts.GetValueOrDefault(key);

    /// <summary>The held entries numbered <paramref name="first"/> and later.</summary>
    public IEnumerable<T> Since(long first) => items.Skip((int)Math.Clamp(first - FirstKept, 0, items.Count));

    public IEnumerator<T> GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
