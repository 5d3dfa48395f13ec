/*
 * Draws the map's edge as one large textured rectangle whose pixels a shader colours by their
 * distance to the bounds and to the hero. The component registers with the world drawing system
 * while enabled, makes its shader and texture on the first DrawWorld, and releases them in
 * OnDestroy. The hero's position is read from the shared material on each draw, so whoever moves
 * the hero only has to update that material.
 */
using System.Numerics;
using Engine;
using Engine.Backends;
using Engine.Core;
using Engine.World2D;

namespace tolvApp.survival.map;

/// <summary>
/// The map's edge barrier: a band along the bounds drawn by a shader, brighter where the hero is near, with the
/// ground outside dimmed. The hero position comes through <see cref="SharedMaterial"/> ("_HeroPos").
/// </summary>
public sealed class BarrierRenderer : Component, IWorldDrawable2D
{
    /// <summary>
    /// sd is the signed distance to the bounds: negative inside, 0 on the edge, positive outside.
    /// The band fades out over 0.35 units on both sides. A hero 3.5 units away gives near = 0.5 and
    /// an alpha of 0.8 at the edge.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _HeroPos;
        uniform vec4 _Bounds;
        uniform vec4 _Rect;
        out vec4 finalColor;
        void main()
        {
            vec2 w = vec2(_Rect.x + fragTexCoord.x * _Rect.z, _Rect.y + _Rect.w - fragTexCoord.y * _Rect.w);
            vec2 c = (_Bounds.xy + _Bounds.zw) * 0.5;
            vec2 he = (_Bounds.zw - _Bounds.xy) * 0.5;
            vec2 q = abs(w - c) - he;
            float sd = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0);
            float band = 1.0 - smoothstep(0.0, 0.35, abs(sd));
            float near = 1.0 - clamp(distance(w, _HeroPos.xy) / 7.0, 0.0, 1.0);
            vec3 glow = mix(vec3(0.95, 0.45, 0.12), vec3(1.0, 0.95, 0.55), near);
            float a = band * (0.6 + 0.4 * near);
            vec3 rgb = glow;
            if (sd > 0.0 && band < 0.5) { rgb = vec3(0.10, 0.07, 0.05); a = 0.55; }
            finalColor = vec4(rgb, a);
        }
        """;

    public Rect bounds = new(-10, -10, 20, 20);
    public float margin = 30;
    public int sortingOrder = 100;

    private ShaderHandle _shader;
    private TextureHandle _white;
    private bool _made;

    public BarrierMaterial SharedMaterial { get; set; } = new();

    public int SortingOrder => sortingOrder;

    protected override void OnEnable() => World2DSystem.Ensure().AddDrawable(this);

    protected override void OnDisable() => World2DSystem.CurrentOrNull?.RemoveDrawable(this);

    protected override void OnDestroy()
    {
        var g = Runtime.CurrentOrNull?.Backend.Graphics;
        if (g == null || !_made) return;
        if (_shader.IsValid) g.UnloadShader(_shader);
        g.UnloadTexture(_white);
    }

    public void DrawWorld(IGraphics g, WorldCamera2D camera)
    {
        if (!_made)
        {
            // Set before the shader is known to be valid, so a failed creation is not tried again
            // every frame.
            _made = true;
            _shader = g.CreateShader(null, Fragment);
            _white = g.CreateTexture(1, 1, [Color.White]);
        }
        if (!_shader.IsValid) return;
        // The margin extends the dimmed ground past the bounds: the defaults give a square from
        // -40 to 40.
        var r = new Rect(bounds.X - margin, bounds.Y - margin, bounds.Width + 2 * margin, bounds.Height + 2 * margin);
        g.SetShaderVector(_shader, MapBarrier.HeroPos, SharedMaterial.GetVector(MapBarrier.HeroPos));
        g.SetShaderVector(_shader, "_Bounds", new Vector4(bounds.X, bounds.Y, bounds.XMax, bounds.YMax));
        g.SetShaderVector(_shader, "_Rect", new Vector4(r.X, r.Y, r.Width, r.Height));
        g.BeginShader(_shader);
        // The target's Y is negated, so the world's top edge becomes the rectangle's upper side;
        // the shader turns fragTexCoord.y back to recover world positions.
        g.DrawTexture(_white, new Rect(0, 0, 1, 1), new Rect(r.X, -r.YMax, r.Width, r.Height), Color.White);
        g.EndShader();
    }
}
