namespace PoseStack.Engine;

/// <summary>Taking an object out of a list without the list's own <c>Remove</c>.</summary>
internal static class ListRemoval
{
    /// <summary>
    /// Removes the first entry that is <paramref name="item"/> itself. A list's <c>Remove</c> makes
    /// its type's equality comparer at its first use, which landed in a steady frame of a process's
    /// first round; the engine's lists hold each object once and compare by reference anyway.
    /// </summary>
    public static bool RemoveSame<T>(List<T> list, T item)
        where T : class
    {
        for (var i = 0; i < list.Count; i++)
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
