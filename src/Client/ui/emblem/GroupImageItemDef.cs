using AssetUtility;
using Engine.Backends;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>
/// One part of a club emblem (one item of one layer): the sprites it stacks, the materials it brings to the
/// emblem, its particle effects and an optional picture for choosers.
/// </summary>
public sealed class GroupImageItemDef
{
    public SpriteDef[] sprites = [];
    public MaterialDef[] materials = [];
    /// <summary>Particle effect templates created with the part.</summary>
    public Template<UIParticleEmitter>[] particles = [];
    public bool useOptionalPreviewSprite;
    public AtlasedSpriteReference? optionalPreviewSprite;

    public SpriteDef[] Sprites => sprites;
    public MaterialDef[] Materials => materials;
    public Template<UIParticleEmitter>[] Particles => particles;
    public bool UseOptionalPreviewSprite => useOptionalPreviewSprite;
    public AtlasedSpriteReference? OptionalPreviewSprite => optionalPreviewSprite;

    public sealed class SpriteDef
    {
        public AtlasedSpriteReference sprite;
        /// <summary>The material type the image is drawn with; none takes the default UI material.</summary>
        public LogoLayerTypeRef? material;
        public CustomMaterialMap[] customMaps = [];

        public SpriteDef(AtlasedSpriteReference sprite, LogoLayerTypeRef? material = null)
        {
            this.sprite = sprite;
            this.material = material;
        }

        public AtlasedSpriteReference Sprite => sprite;
        public LogoLayerTypeRef? Material => material;
        public CustomMaterialMap[] CustomMaps => customMaps;
    }

    public sealed class MaterialDef(LogoLayerTypeRef materialTypeRef, Material material)
    {
        public LogoLayerTypeRef materialTypeRef = materialTypeRef;
        public Material material = material;

        public LogoLayerTypeRef MaterialTypeRef => materialTypeRef;
        public Material Material => material;
    }

    public sealed class CustomMaterialMap(string propertyName, TextureHandle texture)
    {
        public string propertyName = propertyName;
        public TextureHandle texture = texture;

        public string PropertyName => propertyName;
        public TextureHandle Texture => texture;
    }
}

/// <summary>A material type of emblem layers. Compared by identity: two instances are two types, whatever their names.</summary>
public sealed class LogoLayerTypeRef(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}
