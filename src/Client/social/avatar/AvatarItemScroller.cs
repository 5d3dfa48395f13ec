using AssetUtility;
using tolvApp.ui;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.resources;
using Vark.Shared.UI;

namespace tolvApp.social.avatar;

/// <summary>The builder's item list: a recycling list of the open tab's items, one row each.</summary>
public sealed class AvatarItemScroller : VariableSizeInfiniteScroller<AvatarItemScroller.Data>
{
    public new sealed record Data(Constants.AvatarItem item, Action<Constants.AvatarItem> clickCallback, AvatarPreviewModel cartPreviewModel);

    public AvatarItemScrollerEntry? template;

    protected override Entry EntryTemplate => template ?? throw new InvalidOperationException("avatar item list without an entry template");

    /// <summary>Shows the rows: at the first row with a jump, else where the list stands; an empty list has no rows.</summary>
    public void Show(Data[] rows, bool jump) => ScrollerRows.Show(this, rows, jump);
}

/// <summary>How the builder's and the checkout's lists take new rows.</summary>
internal static class ScrollerRows
{
    public static void Show<T>(VariableSizeInfiniteScroller<T> scroller, T[] rows, bool jump)
    {
        if (rows.Length == 0) scroller.SetEmpty();
        else if (jump) scroller.SetData(rows, 0, 0);
        else
        {
            scroller.RefreshData(rows, true);
            scroller.SettleImmediately();
        }
    }
}

/// <summary>One item of the builder's grid: its icon and whether it is worn in the cart, owned or on sale for a limited time.</summary>
public sealed class AvatarItemScrollerEntry : VariableSizeInfiniteScroller<AvatarItemScroller.Data>.Entry
{
    public Button? button;
    public Image? previewImage;
    public Node? equippedImage, ownedImage, limitedAvailabilityHighlight;
    public Label? nameText;

    private AvatarItemScroller.Data? _data;

    public AvatarItemScroller.Data? CurrentData => _data;

    protected override void Awake()
    {
        base.Awake();
        button?.OnClick.AddListener(() => { if (_data is { } d) d.clickCallback(d.item); });
    }

    public override void Render(AvatarItemScroller.Data data)
    {
        _data = data;
        var item = data.item;
        if (previewImage != null) ShowIcon(previewImage, item);
        if (nameText != null) nameText.Text = item.name.NoParse();
        var inCart = item.slot is { } slot && data.cartPreviewModel.GetItemForSlot(slot)?.id == item.id;
        equippedImage?.SetActive(inCart);
        ownedImage?.SetActive(item.IsBought() && !inCart);
        limitedAvailabilityHighlight?.SetActive(!item.IsBought() && item.dtEnd != null);
    }

    public static void ShowIcon(Image image, Constants.AvatarItem item) =>
        image.SetAssetSprite(ResourceHolder.AvatarItemDefsNamed[item.id].ShopIcon);
}
