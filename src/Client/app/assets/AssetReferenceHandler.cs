using Engine.Assets;
using tolvApp.core;

namespace AssetUtility.Handler;

/// <summary>
/// Shows the asset of the current key to one consumer. The asset on display stays held until the asset of a
/// new key has arrived, so a view never goes empty while its key changes. Both handles go back through
/// <see cref="AssetFrameSync.Release"/>.
/// </summary>
public sealed class AssetReferenceHandler<T> : IDisposable
{
    private readonly Action<T> _applyAction;
    private readonly Action? _failedAction;
    private AssetHandle<T>? _handle;
    private AssetHandle<T>? _oldHandle;
    private object? _key;

    public AssetReferenceHandler(Action<T> applyAction)
    {
        ArgumentNullException.ThrowIfNull(applyAction);
        _applyAction = applyAction;
    }

    /// <param name="failedAction">Run after the failure is logged, for a consumer that must not wait for the asset forever.</param>
    public AssetReferenceHandler(Action<T> applyAction, Action failedAction) : this(applyAction)
    {
        ArgumentNullException.ThrowIfNull(failedAction);
        _failedAction = failedAction;
    }

    /// <summary>The asset of the current handle; default while there is none or it is loading.</summary>
    public T Result => _handle is { IsValid: true } h ? h.Result : default!;

    internal object? Key => _key;
    internal AssetHandle<T>? Handle => _handle;
    internal AssetHandle<T>? OldHandle => _oldHandle;

    public void SetAssetReference(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Equals(key, _key)) return;
        var handle = AssetFrameSync.LoadAsset<T>(key);
        _key = key;
        var previous = _handle;
        if (previous is { IsValid: true }) previous.Completed -= OnComplete;
        if (_oldHandle is not { IsValid: true }) _oldHandle = previous;
        else if (previous != null)
        {
            // A key replaced before its asset arrived: its load was never shown, while the old handle still
            // holds the asset on display. Give the pending one back instead of dropping either.
            AssetFrameSync.Release(previous);
        }
        _handle = handle;
        if (handle.IsDone) ApplyReference(handle);
        else handle.Completed += OnComplete;
    }

    internal void OnComplete(AssetHandle<T> handle)
    {
        handle.Completed -= OnComplete;
        if (!ReferenceEquals(handle, _handle))
        {
            Debug.LogError("This shouldn't happen!");
            return;
        }
        ApplyReference(handle);
    }

    internal void ApplyReference(AssetHandle<T> handle)
    {
        if (handle.IsValid && handle.Status == AssetStatus.Succeeded)
        {
            _applyAction(handle.Result);
            if (_oldHandle is { IsValid: true }) AssetFrameSync.Release(_oldHandle);
            _oldHandle = null;
            return;
        }
        Debug.LogError("Couldn't load result for key " + (_key?.ToString() ?? " [no key]"));
        if (handle.IsValid && handle.IsDone) AssetFrameSync.Release(handle);
        _failedAction?.Invoke();
    }

    public void Dispose()
    {
        _key = null;
        if (_handle is { IsValid: true })
        {
            _handle.Completed -= OnComplete;
            AssetFrameSync.Release(_handle);
        }
        _handle = null;
        if (_oldHandle is { IsValid: true })
        {
            _oldHandle.Completed -= OnComplete;
            AssetFrameSync.Release(_oldHandle);
        }
        _oldHandle = null;
    }
}
