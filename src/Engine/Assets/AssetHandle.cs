using Engine.Core;

namespace Engine.Assets;

public enum AssetStatus { None, Succeeded, Failed }

/// <summary>
/// One load of one asset by key. Every handle holds one reference to the asset; <see cref="Release"/> gives it
/// back, and the asset is unloaded when its last handle is released. A failed load still has a result: the
/// asset type's placeholder (a magenta/black checker texture, the default font, silence, an empty text).
/// </summary>
public abstract class AssetHandle
{
    private Action<AssetHandle>? _completed;

    internal AssetHandle(AssetSystem owner, string key, Type assetType)
    {
        Owner = owner;
        Key = key;
        AssetType = assetType;
    }

    internal AssetSystem Owner { get; }
    internal AssetEntry? Entry { get; set; }
    public string Key { get; }
    public Type AssetType { get; }
    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;
    public bool IsDone { get; private set; }
    public AssetStatus Status { get; private set; }
    /// <summary>0 while queued, 1 when done.</summary>
    public float PercentComplete => IsDone ? 1f : 0f;
    /// <summary>Why the load failed; null otherwise.</summary>
    public Exception? OperationException { get; private set; }
    public abstract object? UntypedResult { get; }

    /// <summary>Called once on the main thread when the load is done; at once when it already is.</summary>
    public event Action<AssetHandle> Completed
    {
        add
        {
            if (IsDone) Call(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Finishes the load now, on the calling (main) thread.</summary>
    public void WaitForCompletion()
    {
        if (!IsDone && IsValid) Owner.Complete(this);
    }

    /// <summary>Gives this handle's reference back. A second release is a no-op.</summary>
    public void Release()
    {
        if (!IsValid) return;
        IsValid = false;
        Owner.ReleaseHandle(this);
    }

    internal void Finish(bool ok, Exception? error)
    {
        if (IsDone) return;
        IsDone = true;
        Status = ok ? AssetStatus.Succeeded : AssetStatus.Failed;
        OperationException = error;
        var c = _completed;
        _completed = null;
        if (c != null)
            foreach (var d in c.GetInvocationList()) Call((Action<AssetHandle>)d);
        OnFinished();
    }

    private protected virtual void OnFinished() { }

    private protected void Call<TH>(Action<TH> listener) where TH : AssetHandle
    {
        try { listener((TH)this); }
        catch (Exception e) { EngineLog.Exception(e, $"completion listener of asset '{Key}' failed: {e.Message}"); }
    }

    public override string ToString() => $"{AssetType.Name} '{Key}' ({(IsDone ? Status.ToString() : "loading")})";
}

/// <summary>A load of an asset of type <typeparamref name="T"/>; see <see cref="AssetHandle"/>.</summary>
public sealed class AssetHandle<T> : AssetHandle
{
    private Action<AssetHandle<T>>? _typedCompleted;

    internal AssetHandle(AssetSystem owner, string key) : base(owner, key, typeof(T)) { }

    /// <summary>The asset once done (the placeholder after a failure); default before, and after the asset was unloaded.</summary>
    public T Result => IsDone && Entry?.Value is T value ? value : default!;
    public override object? UntypedResult => Result;

    public new event Action<AssetHandle<T>> Completed
    {
        add
        {
            if (IsDone) Call(value);
            else _typedCompleted += value;
        }
        remove => _typedCompleted -= value;
    }

    private protected override void OnFinished()
    {
        var c = _typedCompleted;
        _typedCompleted = null;
        if (c != null)
            foreach (var d in c.GetInvocationList()) Call((Action<AssetHandle<T>>)d);
    }
}
