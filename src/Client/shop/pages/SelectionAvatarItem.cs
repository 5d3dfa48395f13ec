using tolvApp.models;

namespace tolvApp.shop.pages;

/// <summary>The choice of up to three avatar items for an item-choice reward.</summary>
public sealed class SelectionAvatarItem : ItemChoice<SelectionAvatarItemEntry, Constants.AvatarItem>
{
    protected override int IdOf(Constants.AvatarItem option) => option.id;

    protected override Constants.AvatarItem? OptionOf(SelectionAvatarItemEntry row) => row.model;

    protected override void Show(SelectionAvatarItemEntry row, Constants.AvatarItem option) => row.SetData(this, option);

    protected override void Mark(SelectionAvatarItemEntry row, bool selected) => row.SetSelected(selected);
}
