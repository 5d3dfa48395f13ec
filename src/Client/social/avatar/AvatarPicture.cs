using Engine;
using Engine.UI;

namespace tolvApp.social.avatar;

/// <summary>Draws a composed avatar from its shared texture: one quad, nothing until the texture is drawn.</summary>
public sealed class AvatarPicture : Graphic
{
    [Engine.Core.NotCopied] internal AvatarTextures.Entry? entry;

    public AvatarPicture() => RaycastTarget = false;

    public bool IsShowing => entry is { rendered: true };

    protected override void OnDraw(in DrawContext ctx, Rect worldRect, Color color)
    {
        if (entry is not { rendered: true } e) return;
        var tex = e.texture.Texture;
        ctx.Graphics.DrawTexture(tex, new Rect(0, 0, tex.Width, tex.Height), ctx.ToTarget(worldRect), color);
    }
}
