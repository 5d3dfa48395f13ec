using Engine.Backends;
using Engine.Core;
using tolvApp.models.types;

namespace tolvApp.ui;

/// <summary>Keeps the one off-screen emblem renderer and feeds it queued drawings, one at a time, in request order.</summary>
public sealed class GroupImageTextureRendererManager : Component
{
    private int _offscreenRenderingLayer;

    public Func<Node, GroupImageTextureRenderer>? rendererTemplate;
    private GroupImageTextureRenderer? _staticRenderer;
    private readonly Queue<(GroupImageData data, RenderTextureHandle texture)> _renderQueue = new();

    public GroupImageTextureRenderer? Renderer => _staticRenderer;
    public int QueuedCount => _renderQueue.Count;
    /// <summary>Whether a texture is still out of the shared pool; a released one is skipped when its turn comes.</summary>
    public Func<RenderTextureHandle, bool> TextureExists { get; set; } =
        t => t.IsValid && GroupImageTextureRegistry.CacheEntries.Values.Any(e => e.texture.Id == t.Id);

    protected override void Awake() => _offscreenRenderingLayer = Layers.NameToLayer("GroupImageTextureRendering");

    public void GetStaticTexture(GroupImageData data, RenderTextureHandle target)
    {
        if (_staticRenderer is not { IsAlive: true })
        {
            _staticRenderer = rendererTemplate!(Node);
            _staticRenderer.Hide();
            _staticRenderer.Rendered += HideAndBumpQueue;
        }
        _renderQueue.Enqueue((data, target));
        BumpQueue();
    }

    private void BumpQueue()
    {
        if (_staticRenderer == null || _staticRenderer.IsPreparingRendering) return;
        while (_renderQueue.TryDequeue(out var next))
        {
            if (!TextureExists(next.texture)) continue;
            _staticRenderer.SetData(_offscreenRenderingLayer, next.data, next.texture);
            return;
        }
    }

    private void HideAndBumpQueue()
    {
        _staticRenderer?.Hide();
        BumpQueue();
    }
}
