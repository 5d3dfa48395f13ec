using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models.types;
using tolvApp.resources;

namespace tolvApp.social.avatar;

/// <summary>An avatar drawn as ten image widgets, one per layer, filled from a look slot by slot.</summary>
public abstract class AbstractAvatarImage : Component
{
    /// <summary>The slots in drawing order: a later slot wins a layer it shares with an earlier one.</summary>
    public static readonly IReadOnlyList<Slot> DrawOrder =
        [Slot.body, Slot.shirt, Slot.legs, Slot.hair, Slot.glasses, Slot.tattoo, Slot.mask, Slot.accessory, Slot.vest];

    public Image? hairBack, avatar, tattoo, legs, shirt, accessory, mask, glasses, vest, hairFront;

    [NotCopied] private HashSet<int>? _warnedDefs;

    public void DisableOptionalImages()
    {
        Hide(tattoo);
        Hide(glasses);
        Hide(mask);
        Hide(accessory);
        Hide(hairBack);
        Hide(vest);
    }

    private static void Hide(Image? image) => image?.Node.SetActive(false);

    public Image? GetImage(AvatarLayer layer) => layer switch
    {
        AvatarLayer.Body => avatar,
        AvatarLayer.HairFront => hairFront,
        AvatarLayer.HairBack => hairBack,
        AvatarLayer.Glasses => glasses,
        AvatarLayer.Mask => mask,
        AvatarLayer.Legs => legs,
        AvatarLayer.Shirt => shirt,
        AvatarLayer.Accessory => accessory,
        AvatarLayer.Tattoo => tattoo,
        AvatarLayer.Vest => vest,
        _ => throw new ArgumentOutOfRangeException(nameof(layer), layer, "no avatar layer"),
    };

    public void SetAllImages(Look look)
    {
        ArgumentNullException.ThrowIfNull(look);
        DisableOptionalImages();
        foreach (var slot in DrawOrder)
        {
            var id = look.BySlot(slot);
            if (id > 0) Draw(ResourceHolder.AvatarItemDefsNamed[id]);
            // Looks from the server may lack a required item (club members without shirt or legs): that slot
            // shows nothing, never the item of a look drawn before on this (pooled) image.
            else if (slot.IsRequired) HideWidgetsOf(slot);
        }
    }

    private void HideWidgetsOf(Slot slot)
    {
        if (slot == Slot.body) Hide(avatar);
        else if (slot == Slot.shirt) Hide(shirt);
        else if (slot == Slot.legs) Hide(legs);
        else if (slot == Slot.hair) Hide(hairFront);
    }

    private void Draw(AvatarItemDef def)
    {
        foreach (var entry in def.images)
        {
            // Data read from a file may name a layer this build does not know: drawn without it, never thrown mid-list.
            if (!Enum.IsDefined(entry.layer) || entry.image == null)
            {
                if ((_warnedDefs ??= []).Add(def.id))
                    Debug.LogWarning("avatar item " + def.id + " has a picture on unknown layer " + (int)entry.layer + " - skipped");
                continue;
            }
            var widget = GetImage(entry.layer);
            if (widget == null) continue;
            widget.SetAssetSprite(entry.image);
            widget.Node.SetActive(true);
        }
    }
}
