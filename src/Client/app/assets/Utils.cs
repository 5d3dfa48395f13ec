using Engine.Assets;

namespace AssetUtility;

public static class Utils
{
    /// <summary>
    /// Completes with the assets of every handle, in the handles' order, once all are done. A handle that was
    /// given back before it finished counts as done with an empty result, so the wait cannot hang on it.
    /// </summary>
    public static Task<T[]> AwaitAll<T>(AssetHandle<T>[] handles)
    {
        ArgumentNullException.ThrowIfNull(handles);
        var source = new TaskCompletionSource<T[]>();
        if (handles.Length == 0)
        {
            source.SetResult([]);
            return source.Task;
        }
        var counter = 0;
        var finished = false;
        void Check()
        {
            if (finished || counter != handles.Length) return;
            finished = true;
            var results = new T[handles.Length];
            for (var i = 0; i < handles.Length; i++) results[i] = handles[i].IsValid ? handles[i].Result : default!;
            source.SetResult(results);
        }
        foreach (var h in handles)
        {
            ArgumentNullException.ThrowIfNull(h, nameof(handles));
            if (h.IsDone || !h.IsValid) counter++;
            else ((AssetHandle)h).Completed += _ => { counter++; Check(); };
        }
        Check();
        return source.Task;
    }
}
