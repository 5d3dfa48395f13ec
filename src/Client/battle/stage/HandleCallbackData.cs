using Engine.Assets;

namespace tolvApp.battle;

/// <summary>One figure model's load and the completion callback registered on it; disposing removes the callback and releases the load.</summary>
public sealed class HandleCallbackData : IDisposable
{
    private Action<AssetHandle>? _callback;

    public HandleCallbackData(AssetHandle handle) => Handle = handle ?? throw new ArgumentNullException(nameof(handle));

    public AssetHandle Handle { get; }

    /// <summary>Registers the completion callback; a load already done calls it at once.</summary>
    public void Listen(Action<AssetHandle> callback)
    {
        _callback = callback;
        Handle.Completed += callback;
    }

    public bool HandleEquals(AssetHandle handle) => ReferenceEquals(Handle, handle);

    public void Dispose()
    {
        if (_callback != null) Handle.Completed -= _callback;
        _callback = null;
        Handle.Release();
    }
}
