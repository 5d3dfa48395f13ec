namespace Engine.Backends;

/// <summary>
/// Temporary render textures: <see cref="Get"/> hands out a free one of the size (made when none is free),
/// <see cref="Release"/> returns it for reuse. Releasing one that is not out is an error.
/// </summary>
public sealed class RenderTexturePool(IGraphics graphics) : IDisposable
{
    private readonly List<RenderTextureHandle> _free = new();
    private readonly HashSet<int> _out = new();

    public int FreeCount => _free.Count;
    public int InUseCount => _out.Count;

    public RenderTextureHandle Get(int width, int height)
    {
        for (var i = 0; i < _free.Count; i++)
        {
            var t = _free[i];
            if (t.Width != width || t.Height != height) continue;
            _free.RemoveAt(i);
            _out.Add(t.Id);
            return t;
        }
        var made = graphics.CreateRenderTexture(width, height);
        if (made.IsValid) _out.Add(made.Id);
        return made;
    }

    public void Release(RenderTextureHandle texture)
    {
        if (!texture.IsValid) return;
        if (!_out.Remove(texture.Id)) throw new InvalidOperationException($"render texture {texture.Id} was not taken from this pool");
        _free.Add(texture);
    }

    /// <summary>Unloads the free textures (those in use stay with their users).</summary>
    public void Trim()
    {
        foreach (var t in _free) graphics.UnloadRenderTexture(t);
        _free.Clear();
    }

    public void Dispose() => Trim();
}
