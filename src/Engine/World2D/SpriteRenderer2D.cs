using System.Numerics;
using Engine.Backends;
using Engine.Core;

namespace Engine.World2D;

/// <summary>A region of a texture (an atlas) drawn at its node in world units, turned with the node's z rotation.</summary>
public sealed class SpriteRenderer2D : Component
{
    public TextureHandle Texture { get; set; }
    /// <summary>The region in texture pixels.</summary>
    public Engine.Rect Source { get; set; }
    /// <summary>World size before the node's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;
    /// <summary>Lower orders draw first; within an order the camera's sort decides.</summary>
    public int SortingOrder { get; set; }
    public bool Rotates { get; set; } = true;
    /// <summary>Mirrors the region; a negative node scale mirrors it too.</summary>
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    internal float SortKey;
    internal Vector3 DrawPosition;
    internal Vector3 DrawScale;
    /// <summary>The z and w of the node's world rotation, turned into an angle only for a sprite that is drawn.</summary>
    internal Vector2 DrawTurn;

    protected internal override void OnEnable() => World2DSystem.Ensure().Add(this);

    protected internal override void OnDisable() => World2DSystem.CurrentOrNull?.Remove(this);
}
