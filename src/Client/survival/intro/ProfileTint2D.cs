using Engine;
using Engine.Core;
using Engine.World2D;
using Material = Engine.UI.Material;

namespace tolvApp.survival.intro;

/// <summary>
/// Paints a sprite with a profile material's colour (see <see cref="town.ProfileMaterialsEntry"/>): an individual
/// material's colour as it stands, a replace material's colour laid over the sprite's own colour by its alpha,
/// so the neutral replace colour (no alpha) leaves the sprite as painted.
/// </summary>
public sealed class ProfileTint2D : Component
{
    public SpriteRenderer2D? target;
    public Material? material;
    public bool replace;
    public Color ownColor = Color.White;

    public static Color Tint(Color own, Color profile, bool replace)
    {
        if (!replace) return profile;
        var mixed = Color.Lerp(own, profile, profile.A / 255f);
        return new Color(mixed.R, mixed.G, mixed.B, own.A);
    }

    protected override void LateUpdate()
    {
        if (target == null || material == null) return;
        target.Color = Tint(ownColor, material.Color, replace);
    }
}
