namespace TallyDash.Platform;

internal static class Lists
{
    /// <summary>
    /// Removes <paramref name="item"/> itself (the last entry that is it), comparing references.
    /// A list's own Remove asks the type's default equality comparer, which .NET makes at its
    /// first use: in whatever frame of play first removes one.
    /// </summary>
    public static bool RemoveByReference<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
