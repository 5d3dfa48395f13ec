using System.Numerics;
using Engine.Backends;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its node as squares (or the sprite) at their
/// projected screen positions, with the shared material and this renderer's own property overrides; or, with
/// <see cref="InWorld"/>, in the 3D pass as depth-tested squares facing each camera that draws its layer.
/// </summary>
public sealed class ParticleSystemRenderer : Component, IWorldDrawable
{
    private readonly MaterialPropertyBlock _block = new();
    private ParticleSystem? _system;
    private Billboard[] _billboards = [];
    private bool _inWorld;

    /// <summary>The material shared with other renderers; a property block never changes it.</summary>
    public Material? SharedMaterial { get; set; }
    public Sprite? Sprite { get; set; }
    /// <summary>Screen pixels per world unit of a particle's size.</summary>
    public float PixelsPerUnit { get; set; } = 1;
    /// <summary>World (x, y, z) to screen (x, y up; z ignored); null uses <see cref="WorldCamera"/>, then x and y as they are.</summary>
    public Func<Vector3, Vector3?>? WorldToScreen { get; set; }
    /// <summary>The camera that projects the particles onto the screen when no projection is given.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Draw in the 3D pass (world units) instead of over the screen.</summary>
    public bool InWorld
    {
        get => _inWorld;
        set
        {
            if (_inWorld == value) return;
            if (IsActiveAndEnabled) OnDisable();
            _inWorld = value;
            if (IsActiveAndEnabled) OnEnable();
        }
    }
    public bool HasPropertyBlock => !_block.IsEmpty;

    /// <summary>Gives this renderer its own values over the shared material's (copied).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) _block.Clear();
        else _block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into) => into.CopyFrom(_block);

    protected internal override void OnEnable()
    {
        if (_inWorld) Runtime.Current.Rendering.Register(this);
        else ParticleRenderSystem.Ensure().Register(this);
    }

    protected internal override void OnDisable()
    {
        Runtime.CurrentOrNull?.Rendering.Unregister(this);
        Runtime.CurrentOrNull?.GetSystem<ParticleRenderSystem>()?.Unregister(this);
    }

    void IWorldDrawable.DrawWorld(IGraphics3D g, Camera camera, ref int drawCalls)
    {
        _system ??= GetComponent<ParticleSystem>();
        if (_system == null || !_system.IsAlive || _system.ParticleCount == 0) return;
        var ps = _system.Particles;
        if (_billboards.Length < ps.Length) _billboards = new Billboard[_system.MaxParticles];
        for (var i = 0; i < ps.Length; i++)
            _billboards[i] = new Billboard { Position = ps[i].Position, Size = ps[i].Size, Color = ps[i].Color };
        var tex = Sprite?.Texture ?? default;
        var uv = Sprite == null || !tex.IsValid
            ? new Rect(0, 0, 1, 1)
            : new Rect(Sprite.SourceRect.X / tex.Width, Sprite.SourceRect.Y / tex.Height, Sprite.SourceRect.Width / tex.Width, Sprite.SourceRect.Height / tex.Height);
        g.DrawBillboards(_billboards.AsSpan(0, ps.Length), tex, uv);
        drawCalls++;
    }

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
        var project = WorldToScreen;
        var cam = WorldCamera is { IsAlive: true } c ? c : null;
        foreach (ref readonly var p in _system.Particles)
        {
            var s = project != null ? project(p.Position) : cam != null ? cam.WorldToScreenPoint(p.Position) : p.Position;
            if (s == null) continue;
            var half = p.Size * PixelsPerUnit * 0.5f;
            var dst = new Rect(s.Value.X - half, screenHeight - s.Value.Y - half, half * 2, half * 2);
            if (Sprite != null) g.DrawTexture(Sprite.Texture, Sprite.SourceRect, dst, p.Color);
            else g.FillRect(dst, p.Color);
        }
        SharedMaterial?.End(g);
    }
}
