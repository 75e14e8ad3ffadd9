namespace Ombrel.Engine.Scene;

/// <summary>Removal from the engine's lists of distinct objects, by reference.</summary>
internal static class ReferenceLists
{
    /// <summary>
    /// Removes <paramref name="item"/> from a list that holds it at most once. The search runs from the end, where
    /// the newest entries are, and compares references, with no call to Equals.
    /// </summary>
    public static bool RemoveReference<T>(this List<T> list, T item)
        where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }
}
