using Engine.Core;

namespace AssetUtility.Handler;

/// <summary>
/// A component that shows the asset of one key for as long as it is active. The key survives deactivation,
/// so reactivation loads it again through a fresh handler.
/// </summary>
public abstract class AAssetReferenceHandlerBehaviour<T> : Component
{
    // A copied row loads through a handler of its own: a shared one would show its sprites on the original.
    [NotCopied] private AssetReferenceHandler<T>? _handler;
    private object? _key;

    public object? Key => _key;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_key != null) SetAssetReference(_key);
    }

    protected override void OnDisable()
    {
        _handler?.Dispose();
        _handler = null;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        _handler?.Dispose();
        base.OnDestroy();
    }

    protected abstract void DoApplyReference(T asset);
    protected abstract void DoSetEmpty();

    public void SetAssetReference(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _key = key;
        _handler ??= new AssetReferenceHandler<T>(DoApplyReference);
        _handler.SetAssetReference(key);
    }

    public void Clear()
    {
        _key = null;
        _handler?.Dispose();
        DoSetEmpty();
    }
}
