/*
 * Shows one avatar item as a row of the item choice. SetData binds the row to its controller and
 * item, and a click goes back to that controller through ItemClicked, which can mark the row
 * through SetSelected.
 */
using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>An avatar item to choose, shown by its shop icon.</summary>
public sealed class SelectionAvatarItemEntry : Component
{
    public Image? icon, border;
    public Button? button;
    public Constants.AvatarItem? model;

    private SelectionAvatarItem? _controller;

    protected override void Awake() => button?.OnClick.AddListener(OnClick);

    public void SetData(SelectionAvatarItem controller, Constants.AvatarItem item)
    {
        _controller = controller;
        model = item;
        if (icon != null) icon.SetAssetSprite(ResourceHolder.AvatarItemDefsNamed[item.id].shopIcon);
        // Clears the border, so a row given another item does not keep an earlier mark.
        SetSelected(false);
    }

    public void SetSelected(bool selected)
    {
        if (border != null) border.Color = selected ? Colors.LightBlue : Colors.Black;
    }

    public void OnClick() => _controller?.ItemClicked(this);
}
