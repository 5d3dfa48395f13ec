using Engine.Core;

namespace AssetUtility.Handler;

/// <summary>Instantiates the template loaded by key as a child of its own node, one instance at a time.</summary>
public sealed class AssetChildInstanceHandler : AAssetReferenceHandlerBehaviour<ITemplate>
{
    private Node? _instance;

    internal Node? Instance => _instance;

    protected override void DoApplyReference(ITemplate asset)
    {
        DestroyInstance();
        _instance = asset.InstantiateComponent(Node).Node;
    }

    protected override void DoSetEmpty() => DestroyInstance();

    protected override void OnDisable()
    {
        DestroyInstance();
        base.OnDisable();
    }

    private void DestroyInstance()
    {
        if (_instance is { IsAlive: true }) Node.Destroy(_instance);
        _instance = null;
    }
}
