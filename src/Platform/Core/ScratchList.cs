namespace ArmoryDash.Platform;

/// <summary>
/// Reused lists for walking a snapshot of a list that the walk itself may change (components
/// and children while hooks run, the queue of objects to destroy). Each rent gets a list of its
/// own, so nested walks are safe; main thread only, like the rest of the runtime.
/// </summary>
internal static class ScratchList<T>
{
    private static readonly Stack<List<T>> Free = new();

    /// <summary>A list holding what <paramref name="items"/> holds now; give it back with <see cref="Return"/>.</summary>
    public static List<T> Copy(List<T> items)
    {
        var list = Free.Count > 0 ? Free.Pop() : [];
        list.AddRange(items);
        return list;
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        Free.Push(list);
    }
}
