namespace Norva.Runtime;

/// <summary>A loader record whose waiting callbacks are frozen before a dispatch, so callbacks added while
/// it runs wait for the next frame.</summary>
internal interface IFrozenCallbacks
{
    int FrozenCount { get; set; }
    int WaitingCount { get; }
}

/// <summary>The dispatch the asset and template loaders share.</summary>
internal static class FrozenCallbacks
{
    /// <summary>Freezes every listed record's callbacks first, then dispatches each, then drops the records
    /// dispatched (records listed meanwhile stay for the next frame).</summary>
    public static void DispatchAll<T>(List<T> ready, Action<T> dispatch) where T : IFrozenCallbacks
    {
        int n = ready.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
            ready[i].FrozenCount = ready[i].WaitingCount;
        for (int i = 0; i < n; i++)
            dispatch(ready[i]);
        ready.RemoveRange(0, n);
    }

    /// <summary>How many callbacks this dispatch of <paramref name="record"/> takes: the frozen ones, no more than
    /// are left (a record listed twice in one frame may have fewer); the freeze is then over.</summary>
    public static int Take(IFrozenCallbacks record)
    {
        int n = Math.Min(record.FrozenCount, record.WaitingCount);
        record.FrozenCount = 0;
        return n;
    }
}
