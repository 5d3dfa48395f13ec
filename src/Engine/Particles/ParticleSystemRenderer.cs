using System.Numerics;
using Engine.Backends;
using Engine.Core;
using Engine.UI;

namespace Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its node as squares (or the sprite) at their
/// projected screen positions, with the shared material and this renderer's own property overrides.
/// </summary>
public sealed class ParticleSystemRenderer : Component
{
    private readonly MaterialPropertyBlock _block = new();
    private ParticleSystem? _system;

    /// <summary>The material shared with other renderers; a property block never changes it.</summary>
    public Material? SharedMaterial { get; set; }
    public Sprite? Sprite { get; set; }
    /// <summary>Screen pixels per world unit of a particle's size.</summary>
    public float PixelsPerUnit { get; set; } = 1;
    /// <summary>World (x, y, z) to screen (x, y up; z ignored); null uses the canvas default, then x and y as they are.</summary>
    public Func<Vector3, Vector3?>? WorldToScreen { get; set; }
    public bool HasPropertyBlock => !_block.IsEmpty;

    /// <summary>Gives this renderer its own values over the shared material's (copied).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) _block.Clear();
        else _block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into) => into.CopyFrom(_block);

    protected internal override void OnEnable() => ParticleRenderSystem.Ensure().Register(this);

    protected internal override void OnDisable() => Runtime.CurrentOrNull?.GetSystem<ParticleRenderSystem>()?.Unregister(this);

    internal void Draw(IGraphics g, float screenHeight)
    {
        _system ??= GetComponent<ParticleSystem>();
        if (_system == null || !_system.IsAlive || _system.ParticleCount == 0) return;
        var shader = SharedMaterial?.Shader ?? default;
        if (SharedMaterial != null)
        {
            SharedMaterial.Begin(g);
            // This renderer's values go over the shared material's for its draws only.
            if (shader.IsValid)
            {
                foreach (var (k, v) in _block.Floats) g.SetShaderFloat(shader, k, v);
                foreach (var (k, v) in _block.Colors) g.SetShaderColor(shader, k, v);
            }
        }
        var project = WorldToScreen ?? Canvas.DefaultWorldToScreen;
        foreach (ref readonly var p in _system.Particles)
        {
            var s = project == null ? p.Position : project(p.Position);
            if (s == null) continue;
            var half = p.Size * PixelsPerUnit * 0.5f;
            var dst = new Rect(s.Value.X - half, screenHeight - s.Value.Y - half, half * 2, half * 2);
            if (Sprite != null) g.DrawTexture(Sprite.Texture, Sprite.SourceRect, dst, p.Color);
            else g.FillRect(dst, p.Color);
        }
        SharedMaterial?.End(g);
    }
}
